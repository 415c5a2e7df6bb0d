using System.Net;

namespace MeritPk.Game.Tests.Shell;

/// <summary>Server addresses of the shell's tests, 127.0.6.1 to 127.0.6.254, one per rig: the links' ports are fixed.</summary>
internal static class ShellAddresses
{
    private static int _last;

    public static IPAddress Next()
    {
        int n = (Interlocked.Increment(ref _last) - 1) % 254 + 1;
        return new IPAddress([127, 0, 6, (byte)n]);
    }
}
