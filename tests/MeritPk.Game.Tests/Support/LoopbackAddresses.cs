using System.Net;

namespace MeritPk.Game.Tests.Support;

/// <summary>
/// Hands each test server of this project its own loopback address in 127.1.0.1 to 127.1.255.254: the server
/// ports are fixed, so servers running at the same time must differ by address. The tests share one process,
/// so one counter keeps them apart.
/// </summary>
internal static class LoopbackAddresses
{
    private const int PerBlock = 254;
    private const int Count = 256 * PerBlock;

    private static int _last;

    public static IPAddress Next()
    {
        int n = (Interlocked.Increment(ref _last) - 1) % Count;
        return new IPAddress([127, 1, (byte)(n / PerBlock), (byte)(n % PerBlock + 1)]);
    }
}
