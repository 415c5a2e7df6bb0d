using System.Net;

namespace MeritPk.Game.Tests.Screens;

/// <summary>Each game screen under test talks to its own server address in 127.0.5.1 to 127.0.5.254.</summary>
internal static class ScreenAddresses
{
    private static int _last;

    public static IPAddress Next()
    {
        int n = (Interlocked.Increment(ref _last) - 1) % 254 + 1;
        return new IPAddress([127, 0, 5, (byte)n]);
    }
}
