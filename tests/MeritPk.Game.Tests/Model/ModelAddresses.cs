using System.Net;

namespace MeritPk.Game.Tests.Model;

/// <summary>
/// Gives each model under test its own server address in 127.0.2.1 to 127.0.2.254: the server ports are
/// fixed, so peers running at the same time must differ by address.
/// </summary>
internal static class ModelAddresses
{
    private static int _last;

    public static IPAddress Next()
    {
        int n = (Interlocked.Increment(ref _last) - 1) % 254 + 1;
        return new IPAddress([127, 0, 2, (byte)n]);
    }
}
