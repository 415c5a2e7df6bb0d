/*
 * Checks which host settings ServerAddress.Parse accepts and what a rejected one does to the
 * links. Two theories call the parser alone, once with the TCP port and once with the UDP port.
 * The last test builds both clients on a host name and compares their Connect calls: UDP stays
 * silent, TCP throws.
 */
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Tests.Net;

public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("10.20.30.40", true)]
    [InlineData("", false)]
    [InlineData("localhost", false)]
    [InlineData("1", false)]
    [InlineData("127.1", false)]
    [InlineData("::1", false)]
    [InlineData("127.0.0.256", false)]
    [InlineData("127.0.0.1:9000", false)]
    [InlineData(" 127.0.0.1", false)]
    [InlineData("0127.0.0.1", false)]
    public void Only_a_dotted_IPv4_address_names_the_server(string host, bool valid)
    {
        Assert.Equal(valid, ServerAddress.Parse(host, TCPClient.Port) is not null);
    }

    [Theory]
    [InlineData("010.0.0.1", "10.0.0.1")]
    [InlineData("127.000.000.001", "127.0.0.1")]
    [InlineData("192.168.1.9", "192.168.1.9")]
    public void Every_part_of_the_address_is_read_as_decimal(string host, string address)
    {
        // A leading zero must not mean octal: 010 gives 10, not 8.
        Assert.Equal(address, ServerAddress.Parse(host, UDPClient.Port)?.Address.ToString());
    }

    [Fact]
    public void A_setting_that_names_no_address_leaves_both_links_offline_and_only_the_connect_says_why()
    {
        var log = new MemoryLog();
        var context = new LinkContext("game.example", new ManualClock(), log, new MemoryDiagnosticLog(), new RecordingInbox());

        var tcp = new TCPClient(context);
        var udp = new UDPClient(context);
        udp.Connect(); // the keep-alive tick has no one to tell
        Assert.Empty(log.Lines);

        var refused = Assert.Throws<InvalidOperationException>(tcp.Connect);
        Assert.Equal(ServerAddress.NotIPv4("game.example"), refused.Message);
        Assert.False(tcp.Send(MessageCodec.Encode(new BaseProto())));
    }
}
