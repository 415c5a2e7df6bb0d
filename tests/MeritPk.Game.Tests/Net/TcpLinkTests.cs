/*
 * Exercises TCPClient against a scripted server on a loopback address: connecting, routing
 * received payloads, framing errors, concurrent sends, and the reconnect series after a drop. The
 * client hands messages and connect notices to a RecordingInbox and writes to two in-memory logs,
 * and the tests read their results from these. Reconnect waits go to RecordedWaits, which returns
 * at once, so a whole series runs without real delays. The server refuses connections until a test
 * lets it accept, and each test that connects must take the connect notice out of the inbox before
 * it looks for messages.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using MeritPk.DevServer.Scripted;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Tests.Support;
using static MeritPk.Game.Tests.Net.WireBytes;

namespace MeritPk.Game.Tests.Net;

public sealed class TcpLinkTests : IDisposable
{
    private readonly ScriptedServer _server = ScriptedServer.Start(LoopbackAddresses.Next());
    private readonly MemoryLog _log = new();
    private readonly MemoryDiagnosticLog _diagnostics = new();
    private readonly RecordingInbox _inbox = new();
    private readonly RecordedWaits _waits = new();
    private readonly TCPClient _client;

    public TcpLinkTests()
    {
        // Each test starts with the server down.
        _server.RefuseConnections();
        _client = new TCPClient(
            new LinkContext(_server.Address.ToString(), new ManualClock(), _log, _diagnostics, _inbox),
            new ReconnectPolicy(_waits.Wait, TimeSpan.FromMilliseconds(500)));
    }

    public void Dispose() => _server.Dispose();

    private string PeerLine(string what) => $"客户端：{_server.Address}:8200{what}";

    /// <summary>
    /// The server has to accept before Connect is called, because a refused first connect throws.
    /// The connect notice is left in the inbox for the caller to take.
    /// </summary>
    private ScriptedConnection ConnectOnline()
    {
        _server.AcceptConnections();
        _client.Connect();
        return NextClient();
    }

    /// <summary>
    /// Takes the next connection not yet handed out, so after a reconnect a second call returns the
    /// new connection, not the dropped one.
    /// </summary>
    private ScriptedConnection NextClient() => _server.WaitForClient(RecordingInbox.Patience).GetAwaiter().GetResult();

    /// <summary>
    /// A timeout is the expected answer for tests that want no further connection, so it becomes
    /// false instead of failing the test.
    /// </summary>
    private bool AnotherClientWithin(int milliseconds)
    {
        try
        {
            _server.WaitForClient(TimeSpan.FromMilliseconds(milliseconds)).GetAwaiter().GetResult();
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>The payload at <paramref name="index"/> (0 the first) that the client sent on <paramref name="connection"/>.</summary>
    private static byte[] Received(ScriptedConnection connection, int index = 0) =>
        connection.Received.WaitForItem(index, RecordingInbox.Patience).GetAwaiter().GetResult().Payload;

    private void CloseClients()
    {
        foreach (ScriptedConnection connection in _server.Connections) connection.Close();
    }

    [Fact]
    public void Connect_reports_the_connect_before_it_returns_and_sends_frames()
    {
        _server.AcceptConnections();

        _client.Connect();

        Assert.True(_client.IsOnline);
        // Read straight after Connect returns, with no waiting, so this fails if the notice were
        // handed over later from another thread.
        Assert.Equal(1, _inbox.Pending);
        Assert.Same(RecordingInbox.Connected, _inbox.Next());
        Assert.Contains(PeerLine("已连接"), _log.Lines);

        _client.Send(MessageCodec.Encode(new AddTeamProto { TeamID = 2 }));
        Assert.Equal(2, MessageCodec.Decode<AddTeamProto>(Received(NextClient())).TeamID);
    }

    [Fact]
    public void Connect_while_online_touches_nothing()
    {
        ConnectOnline();
        _inbox.Next();

        _client.Connect();

        Assert.False(AnotherClientWithin(200));
        Assert.Equal(0, _inbox.Pending);
    }

    [Fact]
    public void A_refused_first_connect_fails_at_once_with_the_timeout_error_and_nothing_retries()
    {
        var failure = Assert.Throws<TimeoutException>(_client.Connect);

        Assert.Equal("The operation has timed out.", failure.Message);
        Assert.False(_client.IsOnline);
        // Sending while offline must not throw. The server then starts accepting, so that a hidden
        // retry would get through and be noticed.
        _client.Send(MessageCodec.Encode(new BaseProto()));
        _server.AcceptConnections();
        Assert.False(AnotherClientWithin(300));
        Assert.Empty(_waits.Taken);
        Assert.Equal(0, _inbox.Pending);
    }

    [Fact]
    public void An_unanswered_first_connect_fails_after_its_timeout()
    {
        // A connect that gets no answer must end in the same exception and message as a refused
        // one, and must not start the reconnect series either.
        using var unanswered = new UnansweredListener(_server.Address);

        var failure = Assert.Throws<TimeoutException>(_client.Connect);

        Assert.Equal("The operation has timed out.", failure.Message);
        Assert.False(_client.IsOnline);
        Assert.Empty(_waits.Taken);
    }

    [Fact]
    public void Received_payloads_are_routed_by_identifier_and_the_rest_ignored()
    {
        ScriptedConnection server = ConnectOnline();
        _inbox.Next();
        // Seven payloads that must not reach the inbox: two with ids that are not routed, one with
        // no id, the heartbeat, one with an unknown id, and two that cannot be parsed. The one
        // without an id is logged as 100, as the heartbeat is.
        byte[] ignored20001 = MessageCodec.Encode(new WorldStateProto());
        byte[] ignored20102 = Payload(Member("Chat", Text("x")), MsgId(ProtoMSG.WorldShouting));
        byte[] withoutId = Payload(Member("Chat", Text("x")));
        byte[] heartbeat = MessageCodec.Encode(new BaseProto());
        byte[] unknown = Payload(MsgId(123456));
        byte[][] routed = TCPControl.Routes.Values.Select(c => MessageCodec.Encode((BaseProto)ProtoFixture.Filled(c))).ToArray();

        byte[][] sent = [ignored20001, ignored20102, withoutId, heartbeat, unknown, [], [0x02, 1, 2], .. routed];
        // All frames go out in a single write, so the client has to separate frames that arrive
        // back to back.
        server.SendRaw(Join(sent.Select(p => FrameCodec.Frame(p)).ToArray()));

        // The expected order is that of the routes, which also set the sending order. Any of the
        // seven others handed over would come first and fail the type or content check.
        foreach (Type messageClass in TCPControl.Routes.Values)
        {
            BaseProto message = Assert.IsAssignableFrom<BaseProto>(_inbox.Next());
            ProtoFixture.AssertSame(ProtoFixture.Filled(messageClass), message);
        }
        _inbox.AssertQuiet();
        // The first log line is the connect notice; the next seven belong to the payloads that are
        // not routed, in sending order.
        string[] lines = _log.Lines.Skip(1).Take(7).ToArray();
        Assert.Equal(
            [$"msgID:20001len:{ignored20001.Length}", $"msgID:20102len:{ignored20102.Length}", $"msgID:100len:{withoutId.Length}",
             "msgID:100len:19", $"msgID:123456len:{unknown.Length}", "数据流解析错误", "数据流解析错误"],
            lines);
        Assert.True(_client.IsOnline);
    }

    [Fact]
    public void A_routed_payload_that_fails_to_decode_is_logged_and_the_link_stays_up()
    {
        ScriptedConnection server = ConnectOnline();
        _inbox.Next();
        // Merit is written as a 32-bit integer where the message class wants 64 bits, so decoding
        // fails after routing has found the class. The good frame sent right behind it shows that
        // reading goes on.
        byte[] broken = Payload(Member("Merit", I32(5)), MsgId(ProtoMSG.SelfState));

        server.SendRaw([.. FrameCodec.Frame(broken), .. FrameCodec.Frame(MessageCodec.Encode(new WorldStartProto()))]);

        Assert.IsType<WorldStartProto>(_inbox.Next());
        Assert.Contains(_log.Lines, l => l.StartsWith("int64", StringComparison.Ordinal));
    }

    [Fact]
    public void A_framing_error_is_logged_to_the_diagnostic_log_and_the_connection_stays()
    {
        ScriptedConnection server = ConnectOnline();
        _inbox.Next();

        // The leading 0xFF bytes give a length that the codec rejects.
        server.SendRaw([0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x01]);
        // The error drops the rest of its read: the good frame goes out once the bad one was read.
        SpinWait.SpinUntil(() => _diagnostics.Entries.Count > 0, RecordingInbox.Patience);
        server.SendRaw(FrameCodec.Frame(MessageCodec.Encode(new WorldStartProto())));

        Assert.IsType<WorldStartProto>(_inbox.Next());
        Assert.Equal(["接收数据长度错误，已放弃接收"], _diagnostics.Entries.Select(e => e.Text));
    }

    [Fact]
    public void Two_threads_sending_at_once_each_frame_arrives_whole()
    {
        ScriptedConnection server = ConnectOnline();
        const int perThread = 150;
        // The letter depends on the thread and the length on i, so bytes mixed between two frames
        // or a frame cut short would change the payload.
        byte[] Shout(int thread, int i) => MessageCodec.Encode(new ShoutingProto { Chat = $"{thread}:{i}:" + new string((char)('a' + thread), 2000 + i) });

        Parallel.For(0, 2, new ParallelOptions { MaxDegreeOfParallelism = 2 }, thread =>
        {
            for (int i = 0; i < perThread; i++) _client.Send(Shout(thread, i));
        });

        // Holds the next message number due from each thread. The two threads may interleave in
        // any way, but the messages of one thread must arrive in the order it sent them.
        int[] next = new int[2];
        for (int n = 0; n < 2 * perThread; n++)
        {
            string chat = MessageCodec.Decode<ShoutingProto>(Received(server, n)).Chat;
            // The text starts with the thread number: "1:0:bbb..." is message 0 of thread 1.
            int thread = chat[0] - '0';
            Assert.Equal(Shout(thread, next[thread]), MessageCodec.Encode(new ShoutingProto { Chat = chat }));
            next[thread]++;
        }
        Assert.Empty(_server.Diagnostics.Entries);
    }

    [Fact]
    public void A_drop_with_the_server_staying_down_tries_five_times_then_gives_up()
    {
        ConnectOnline();
        _inbox.Next();

        // Refusing comes before closing; the other way round, the first retry could still find the
        // server accepting.
        _server.RefuseConnections();
        CloseClients();

        // A wait precedes each try, and a sixth follows the fifth failure before the client gives
        // up. Once the sixth is recorded, all five failures are therefore in the diagnostic log.
        _waits.AwaitCount(6);
        Assert.Equal([1000, 1000, 1000, 1000, 1000, 1000], _waits.Taken.Select(w => (int)w.TotalMilliseconds));
        // The drop's thread logs the disconnect after it has started the series, which may be over by then.
        Assert.True(SpinWait.SpinUntil(() => _log.Contains(PeerLine("已断开连接")), RecordingInbox.Patience));
        Assert.Equal(Enumerable.Repeat("断线重连失败。", 5), _diagnostics.Entries.Select(e => e.Text));
        Assert.All(_diagnostics.Entries, e => Assert.IsType<TimeoutException>(e.Error));
        Assert.False(_client.IsOnline);
        // After giving up, a send is dropped without an exception, and a server that accepts again
        // is not contacted.
        _client.Send(MessageCodec.Encode(new BaseProto()));
        _server.AcceptConnections();
        Assert.False(AnotherClientWithin(300));
        Assert.Equal(6, _waits.Taken.Count);
        Assert.Equal(0, _inbox.Pending);
    }

    [Fact]
    public void A_server_back_within_the_series_is_reconnected_and_the_connect_handed_over_again()
    {
        ConnectOnline();
        _inbox.Next();
        // The callback runs inside the second wait, before the try that follows it. The first try
        // therefore fails and the second connects, which gives two waits and one logged failure.
        _waits.OnWait = count =>
        {
            if (count == 2) _server.AcceptConnections();
        };

        _server.RefuseConnections();
        CloseClients();

        Assert.Same(RecordingInbox.Connected, _inbox.Next());
        Assert.True(_client.IsOnline);
        Assert.Equal(2, _log.Count(PeerLine("已连接")));
        // The drop's thread logs the disconnect after it has started the series, which may have reconnected by then.
        Assert.True(SpinWait.SpinUntil(() => _log.Count(PeerLine("已断开连接")) == 1, RecordingInbox.Patience));
        Assert.Equal(["断线重连失败。"], _diagnostics.Entries.Select(e => e.Text));
        Assert.Equal(2, _waits.Taken.Count);

        ScriptedConnection again = NextClient();
        // The send must use the new connection, so it is read from the one accepted last.
        _client.Send(MessageCodec.Encode(new RankProto()));
        Assert.Equal(ProtoMSG.Rank, MessageCodec.Decode<BaseProto>(Received(again)).MsgID);
    }

    [Fact]
    public void Sends_racing_drops_and_reconnects_fail_only_as_not_connected_never_on_a_disposed_socket()
    {
        ConnectOnline();
        _inbox.Next();
        var failures = new ConcurrentBag<Exception>();
        using var stop = new CancellationTokenSource();
        Thread[] senders = [.. Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            byte[] payload = MessageCodec.Encode(new ShoutingProto { Chat = new string('x', 2000) });
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    _client.Send(payload);
                }
                catch (Exception e) when (e is not IOException { Message: TcpConnection.NotConnected })
                {
                    // Collects everything except the not-connected IOException, which the next
                    // handler swallows. An IOException with another message also lands here and
                    // fails the type check at the end.
                    failures.Add(e);
                }
                catch (IOException)
                {
                    // The link dropped under this send: that is what it reports.
                }
            }
        }))];
        foreach (Thread sender in senders) sender.Start();

        // The waits are taken at once, so every drop is followed by a reconnect right away.
        for (int drop = 0; drop < 40; drop++)
        {
            foreach (ScriptedConnection connection in _server.Connections) connection.Reset();
            // Takes this round's connection from the server, so that the next round does not
            // mistake it for a new one.
            NextClient();
            // Online again before the next drop: a reset in the middle of a connect would only fail that try.
            Assert.Same(RecordingInbox.Connected, _inbox.Next());
        }
        stop.Cancel();
        // The senders must have ended before the failures are checked, or one could still be added
        // afterwards.
        foreach (Thread sender in senders) sender.Join();

        // The socket's own error (a reset under a write) may still reach a sender; a disposed socket never does.
        Assert.DoesNotContain(failures, e => e is ObjectDisposedException);
        Assert.All(failures, e => Assert.IsType<SocketException>(e));
    }

    /// <summary>The reconnection waits, taken at once and recorded.</summary>
    private sealed class RecordedWaits
    {
        /// <summary>
        /// Also serves as the lock and as the monitor that AwaitCount sleeps on.
        /// </summary>
        private readonly List<TimeSpan> _taken = [];

        /// <summary>
        /// Receives the number of waits so far, the current one included, so the first call passes
        /// 1.
        /// </summary>
        public Action<int>? OnWait { get; set; }

        public IReadOnlyList<TimeSpan> Taken
        {
            // Returns a copy made under the lock, because the client's reconnect thread may add a
            // wait while a test reads the list.
            get { lock (_taken) return [.. _taken]; }
        }

        public void Wait(TimeSpan wait)
        {
            int count;
            lock (_taken)
            {
                _taken.Add(wait);
                count = _taken.Count;
                Monitor.PulseAll(_taken);
            }
            // Called outside the lock, so a slow callback does not block readers of the list.
            OnWait?.Invoke(count);
        }

        public void AwaitCount(int count)
        {
            lock (_taken)
            {
                while (_taken.Count < count)
                {
                    // Monitor.Wait gives up the lock while it sleeps, which lets Wait add its
                    // entry and pulse. The loop then checks the count again, and the patience
                    // applies to each pulse, not to the whole series.
                    Assert.True(Monitor.Wait(_taken, RecordingInbox.Patience), $"only {_taken.Count} waits");
                }
            }
        }
    }
}
