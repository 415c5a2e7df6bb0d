using System.Net;

namespace MeritPk.DevServer.Tests.Net;

/// <summary>Each server of this test project gets its own loopback address of 127.0.3.1 to 127.0.3.254.</summary>
internal static class TestAddresses
{
    private static int _last;

    public static IPAddress Next()
    {
        int n = Interlocked.Increment(ref _last);
        if (n > 254) throw new InvalidOperationException("out of test addresses");
        return IPAddress.Parse($"127.0.3.{n}");
    }
}
