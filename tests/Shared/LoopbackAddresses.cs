using System.Net;
using System.Net.Sockets;

namespace MeritPk.TestSupport;

/// <summary>
/// Hands each test server its own loopback address. The game's ports are fixed, so servers that run at the same
/// time must differ by address: between the tests of one process, between the test projects of one run, and
/// between two clones' runs on one machine. Each process claims a block 127.B.0.0/16 of its own, B picked at
/// random, by holding a listener on the block's last address for as long as it runs; a block another process
/// holds is passed over. All of 127.0.0.0/8 reaches this machine on Linux.
/// </summary>
public static class LoopbackAddresses
{
    private const int ClaimPort = 8199;
    private const int RowsPerBlock = 255; // third byte 0..254; 127.B.255.254 is the claim
    private const int AddressesPerRow = 254;

    private static readonly Lazy<(byte Block, TcpListener Claim)> Claimed = new(ClaimBlock);
    private static int _last;

    public static IPAddress Next()
    {
        int n = (Interlocked.Increment(ref _last) - 1) % (RowsPerBlock * AddressesPerRow);
        return new IPAddress([127, Claimed.Value.Block, (byte)(n / AddressesPerRow), (byte)(n % AddressesPerRow + 1)]);
    }

    public static string NextString() => Next().ToString();

    private static (byte, TcpListener) ClaimBlock()
    {
        // 127.0.x.x holds the machine's own 127.0.0.1 and whatever a person runs by hand: never used here.
        for (int attempt = 0; attempt < 200; attempt++)
        {
            byte block = (byte)Random.Shared.Next(2, 255);
            var claim = new TcpListener(new IPAddress([127, block, 255, 254]), ClaimPort);
            try
            {
                claim.Start();
                return (block, claim); // held until the process ends
            }
            catch (SocketException)
            {
                claim.Dispose();
            }
        }
        throw new InvalidOperationException("no free loopback block for the tests' servers in 127.2.0.0 to 127.254.255.255");
    }
}
