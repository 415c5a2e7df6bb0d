/*
 * Checks how a listening socket claims its port: which option is chosen for each platform, and
 * what the current system then does with real sockets. One port passes through three of them in
 * turn: the first listens, the second is refused, and the third binds after the first has closed.
 */
using System.Net;
using System.Net.Sockets;
using MeritPk.DevServer.Net;
using MeritPk.Engine;

namespace MeritPk.DevServer.Tests.Net;

public sealed class PortClaimTests
{
    [Theory]
    [InlineData(HostPlatform.Windows, SocketOptionName.ExclusiveAddressUse)]
    [InlineData(HostPlatform.Linux, null)]
    [InlineData(HostPlatform.MacOS, null)]
    public void Windows_claims_the_port_exclusively_and_the_others_set_nothing(HostPlatform platform, SocketOptionName? option) =>
        Assert.Equal(option, PortClaim.OptionFor(platform));

    [Fact]
    public void Here_a_second_server_on_a_listening_port_is_refused_and_a_restart_is_not()
    {
        IPAddress host = LoopbackAddresses.Next();
        using var first = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Applied before Bind, because the option has to be in place when the address is claimed.
        PortClaim.Apply(first, HostPlatforms.Current);
        first.Bind(new IPEndPoint(host, GameServer.TcpPort));
        first.Listen();

        using var second = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        PortClaim.Apply(second, HostPlatforms.Current);
        var refused = Assert.Throws<SocketException>(() => second.Bind(new IPEndPoint(host, GameServer.TcpPort)));
        Assert.Equal(SocketError.AddressAlreadyInUse, refused.SocketErrorCode);

        // The server closes first, so its side of the connection waits out its time; a restart binds all the same.
        using (var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            client.Connect(new IPEndPoint(host, GameServer.TcpPort));
            using Socket served = first.Accept();
            // Shutting down the accepted side while the client is still open makes it the active
            // closer, whose port TCP holds in TIME_WAIT. Were the client to close first, the wait
            // would fall on its own port and the rebind below would prove little.
            served.Shutdown(SocketShutdown.Both);
        }
        first.Close();
        using var restart = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        PortClaim.Apply(restart, HostPlatforms.Current);
        restart.Bind(new IPEndPoint(host, GameServer.TcpPort));
        restart.Listen();
    }
}
