/*
 * Checks how long a UDP endpoint is remembered under a limit of 30 seconds. Times are passed in as
 * plain seconds, so no test waits, and an expired endpoint leaves All when Sweep runs with a late
 * enough time.
 */
using System.Net;
using MeritPk.DevServer.Net;

namespace MeritPk.DevServer.Tests.Net;

public sealed class UdpEndpointsTests
{
    private static readonly IPAddress Home = IPAddress.Parse("10.0.0.5");
    private static readonly IPEndPoint Client = new(Home, 40000);

    [Fact]
    public void An_endpoint_stays_while_a_connection_from_its_address_is_open()
    {
        var endpoints = new UdpEndpoints(30);
        endpoints.TcpOpened(Home, 0);
        endpoints.TcpOpened(Home, 1);
        endpoints.Heard(Client, 2);
        endpoints.Sweep(1000);
        // Two connections were opened and one closes here, so the other still holds the address at
        // the sweep 1000 seconds later.
        endpoints.TcpClosed(Home, 1000);
        endpoints.Sweep(2000);
        Assert.Contains(Client, endpoints.All);
    }

    [Fact]
    public void It_is_forgotten_thirty_seconds_after_the_last_connection_closed()
    {
        var endpoints = new UdpEndpoints(30);
        endpoints.TcpOpened(Home, 0);
        endpoints.Heard(Client, 0);
        endpoints.TcpClosed(Home, 100);
        // 130 - 100 is exactly 30 and still within the limit; 130.1 is past it.
        endpoints.Sweep(130);
        Assert.Contains(Client, endpoints.All);
        endpoints.Sweep(130.1);
        Assert.Empty(endpoints.All);
    }

    [Fact]
    public void Without_any_connection_it_lasts_thirty_seconds_from_its_last_keep_alive()
    {
        var endpoints = new UdpEndpoints(30);
        var other = new IPEndPoint(IPAddress.Parse("10.0.0.6"), 40000);
        endpoints.Heard(Client, 0);
        endpoints.Heard(other, 0);
        endpoints.TcpOpened(other.Address, 10);
        endpoints.Heard(Client, 20);
        // Client was heard 25 seconds ago; at 50.5 it is 30.5 and goes. The other, last heard at
        // 0, is kept by its open connection.
        endpoints.Sweep(45);
        Assert.Equal([Client, other], endpoints.All.OrderBy(e => e.Address.ToString()));
        endpoints.Sweep(50.5);
        Assert.Equal([other], endpoints.All);
    }
}
