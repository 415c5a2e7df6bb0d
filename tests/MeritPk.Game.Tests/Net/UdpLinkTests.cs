/*
 * Checks when the UDP link sends keep-alives and which datagrams it takes in, against a
 * UdpTestPeer on loopback. The constructor connects once and reads the keep-alive, which also
 * teaches the peer the client's endpoint; before that the peer has nowhere to send. Each further
 * Connect is one tick, and Ticks checks after it whether the peer heard something. Tests take the
 * message from _inbox before ticking, so the datagram has been handled by then.
 */
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Tests.Support;
using static MeritPk.Game.Tests.Net.WireBytes;

namespace MeritPk.Game.Tests.Net;

public sealed class UdpLinkTests : IDisposable
{
    /// <summary>
    /// Milliseconds without a datagram after which a tick counts as silent; a silent tick takes
    /// this long in full.
    /// </summary>
    private const int Quiet = 150;

    private static readonly byte[] KeepAlive = MessageCodec.Encode(new BaseProto());

    private readonly UdpTestPeer _server = new(LoopbackAddresses.Next());
    private readonly MemoryLog _log = new();
    private readonly MemoryDiagnosticLog _diagnostics = new();
    private readonly RecordingInbox _inbox = new();
    private readonly UDPClient _client;

    public UdpLinkTests()
    {
        _client = new UDPClient(new LinkContext(_server.Host, new ManualClock(), _log, _diagnostics, _inbox));
        // The first tick's keep-alive tells the server where the client is.
        _client.Connect();
        Assert.Equal(KeepAlive, _server.NextDatagram());
    }

    public void Dispose() => _server.Dispose();

    private void Ticks(int count, bool sending)
    {
        for (int i = 0; i < count; i++)
        {
            _client.Connect();
            // An expected keep-alive ends the wait on arrival, so its long limit costs nothing
            // when the test passes.
            Assert.True(_server.HeardWithin(sending ? 5000 : Quiet) == sending, $"tick {i + 1} of {count}: expected {(sending ? "a keep-alive" : "silence")}");
        }
    }

    private static byte[] State(long stamp) => MessageCodec.Encode(new WorldStateProto { TimeStamp = stamp, TimeSec = 12 });

    [Fact]
    public void Unheard_the_link_sends_a_19_byte_keep_alive_every_tick()
    {
        for (int i = 0; i < 3; i++)
        {
            _client.Connect();
            byte[] datagram = _server.NextDatagram();
            // Marker 1, record length 4, name length 1, the name MsgID 5, value length 4 and value
            // 4 make 19.
            Assert.Equal(19, datagram.Length);
            Assert.Equal(BaseProto.HeartbeatMsgId, MessageCodec.Decode<BaseProto>(datagram).MsgID);
        }
    }

    [Fact]
    public void After_a_datagram_ticks_1_to_11_are_silent_and_12_on_send()
    {
        _server.Send(State(5));
        Assert.Equal(5, _inbox.Next<WorldStateProto>().TimeStamp);

        Ticks(6, sending: false);
        // The second datagram must restart the count. Without that, the sixth of the next eleven
        // ticks would be the twelfth and would send.
        _server.Send(State(6));
        _inbox.Next<WorldStateProto>();

        Ticks(11, sending: false);
        Ticks(2, sending: true);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Datagrams_from_another_port_or_host_have_no_effect()
    {
        _server.SendFromAnotherPort(State(1));
        _server.SendFromAnotherHost(LoopbackAddresses.Next(), State(2));
        _server.SendFromAnotherPort([0x02]);

        // Had a foreign datagram counted as heard, these ticks would be silent.
        Ticks(2, sending: true);
        _server.Send(State(3));
        Assert.Equal(3, _inbox.Next<WorldStateProto>().TimeStamp);
        _inbox.AssertQuiet();
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_broken_datagram_from_the_server_is_logged_and_still_counts_as_heard()
    {
        // First byte 2 instead of the marker 1, then an empty datagram, then a one-byte TimeSec
        // where an int32 is read.
        _server.Send([0x02, 0x0E, 0, 0, 0]);
        _server.Send([]);
        _server.Send(Payload(Member("TimeSec", Value([1])), MsgId(ProtoMSG.WorldState)));
        _server.Send(State(9));

        Assert.Equal(9, _inbox.Next<WorldStateProto>().TimeStamp);
        Assert.Equal("数据流解析错误", _log.Lines[0]);
        Assert.Equal("数据流解析错误", _log.Lines[1]);
        Assert.StartsWith("int32", _log.Lines[2], StringComparison.Ordinal);
        Ticks(1, sending: false);
    }

    [Fact]
    public void Other_identifiers_are_ignored_without_a_line_but_heard()
    {
        _server.Send(MessageCodec.Encode(new WorldStartProto()));
        _server.Send(KeepAlive);
        _server.Send(State(4));

        Assert.Equal(4, _inbox.Next<WorldStateProto>().TimeStamp);
        _inbox.AssertQuiet();
        Assert.Empty(_log.Lines);
        Ticks(1, sending: false);
    }
}
