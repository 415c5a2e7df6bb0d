using System.Net;

namespace MeritPk.Game.Tests.Net;

/// <summary>
/// Hands each test server its own loopback address in 127.0.1.1 to 127.0.1.254: the ports are fixed,
/// so servers running at the same time must differ by address.
/// </summary>
internal static class LoopbackAddresses
{
    private static int _last;

    public static IPAddress Next()
    {
        int n = (Interlocked.Increment(ref _last) - 1) % 254 + 1;
        return new IPAddress([127, 0, 1, (byte)n]);
    }
}
