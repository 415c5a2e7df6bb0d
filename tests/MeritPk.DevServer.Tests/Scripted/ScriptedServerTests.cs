/*
 * Drives a ScriptedServer with plain sockets, so what it records and sends is checked byte by byte
 * without the game's own client. A test connects, takes the server's end of that connection from
 * WaitForClient, and then acts on one end and observes the other. Time comes from a manual clock,
 * which moves only when a test advances it, so recorded times can be compared exactly.
 */
using System.Net;
using System.Net.Sockets;
using MeritPk.DevServer.Scripted;
using MeritPk.DevServer.Tests.Net;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Tests.Scripted;

public sealed class ScriptedServerTests : IDisposable
{
    /// <summary>
    /// Bounds the waits, so that a message that never comes fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    private readonly ManualClock _clock = new();
    private readonly ScriptedServer _server;
    private readonly List<Socket> _sockets = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own server, address and clock.
    /// </summary>
    public ScriptedServerTests() => _server = ScriptedServer.Start(LoopbackAddresses.Next(), _clock);

    public void Dispose()
    {
        foreach (var socket in _sockets) socket.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task What_the_client_sends_is_recorded_payload_by_payload_with_its_time()
    {
        var client = await Connect();
        var connection = await _server.WaitForClient(Wait);
        byte[] login = FrameCodec.Frame(MessageCodec.Encode(new LoginProto { UserId = "u1" }));
        byte[] both = [.. login, .. FrameCodec.Frame([0x07])];
        // Nine bytes stop inside the login frame; its rest goes out later together with the second
        // frame. The server therefore has to join a split frame and part two that arrive as one.
        client.Send(both.AsSpan(0, 9));
        // Gives the server time to read the first piece while the clock still stands at its start.
        // The expected time of 0.5 then shows that a message is stamped when it is complete, not
        // when its first bytes come.
        await Task.Delay(50);
        _clock.Advance(0.5);
        client.Send(both.AsSpan(9));

        var first = await connection.Received.WaitFor(ProtoMSG.Login, Wait);
        Assert.Equal("u1", first.Decode<LoginProto>().UserId);
        Assert.Equal(0.5, first.Time);
        var second = await connection.Received.WaitForItem(1, Wait);
        // A payload of one byte yields no message id, yet it is still recorded as it came.
        Assert.Null(second.MsgID);
        Assert.Equal([0x07], second.Payload);
        Assert.Equal(client.LocalEndPoint, connection.Remote);
    }

    [Fact]
    public async Task Messages_and_raw_bytes_reach_the_client_as_given()
    {
        var client = await Connect();
        var connection = await _server.WaitForClient(Wait);
        connection.Send(new WorldStartProto());
        // Goes out without a frame around it, so the client sees these five bytes bare, straight
        // after the framed message.
        connection.SendRaw([0xFF, 0xFF, 0xFF, 0xFF, 0x01]);
        byte[] expected = [.. FrameCodec.Frame(MessageCodec.Encode(new WorldStartProto())), 0xFF, 0xFF, 0xFF, 0xFF, 0x01];
        Assert.Equal(expected, await ReadExactly(client, expected.Length));
    }

    [Fact]
    public async Task Refused_connects_fail_and_open_connections_stay_until_accepting_again()
    {
        var kept = await Connect();
        var connection = await _server.WaitForClient(Wait);
        _server.RefuseConnections();
        var refused = await Assert.ThrowsAsync<SocketException>(() => Connect());
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        connection.Send(new BaseProto());
        // ReadExactly throws when the stream ends or the wait runs out, so its return shows that
        // the kept connection still delivers.
        Assert.Equal(23, (await ReadExactly(kept, 23)).Length);

        _server.AcceptConnections();
        await Connect();
        await _server.WaitForClient(Wait);
        // The kept connection and the new one; the refused attempt never became a connection.
        Assert.Equal(2, _server.Connections.Count);
    }

    [Fact]
    public async Task A_close_ends_the_stream_and_a_reset_breaks_it()
    {
        var closedClient = await Connect();
        // Taken before the next client connects, so that each server end is matched with the right
        // socket.
        var closed = await _server.WaitForClient(Wait);
        var resetClient = await Connect();
        var reset = await _server.WaitForClient(Wait);
        closed.Close();
        reset.Reset();
        // An orderly close reads as zero bytes, whereas a reset surfaces as an exception.
        Assert.Equal(0, await closedClient.ReceiveAsync(new byte[16]));
        var error = await Assert.ThrowsAsync<SocketException>(async () => await resetClient.ReceiveAsync(new byte[16]));
        Assert.Equal(SocketError.ConnectionReset, error.SocketErrorCode);
        await closed.Closed.WaitAsync(Wait);
    }

    [Fact]
    public async Task The_client_closing_completes_the_connection()
    {
        var client = await Connect();
        var connection = await _server.WaitForClient(Wait);
        client.Shutdown(SocketShutdown.Both);
        await connection.Closed.WaitAsync(Wait);
    }

    [Fact]
    public async Task Datagrams_are_recorded_with_their_sender_and_sent_back_as_given()
    {
        var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _sockets.Add(udp);
        udp.Bind(new IPEndPoint(IPAddress.Any, 0));
        udp.SendTo(MessageCodec.Encode(new BaseProto()), new IPEndPoint(_server.Address, ScriptedServer.UdpPort));
        var keepAlive = await _server.Datagrams.WaitFor(BaseProto.HeartbeatMsgId, Wait);
        // Only the port is compared: the socket is bound to any address, so its local address is
        // not the one the server sees.
        Assert.Equal(((IPEndPoint)udp.LocalEndPoint!).Port, keepAlive.From.Port);

        var state = new WorldStateProto { TimeStamp = 9 };
        _server.SendDatagram(state, keepAlive.From);
        _server.SendDatagram([0x02], keepAlive.From);
        var buffer = new byte[65_536];
        int first = await udp.ReceiveAsync(buffer);
        Assert.Equal(9, MessageCodec.Decode<WorldStateProto>(buffer.AsSpan(0, first)).TimeStamp);
        // One receive returns one datagram, so a length of 1 shows that the second was sent alone
        // and unframed.
        Assert.Equal(1, await udp.ReceiveAsync(buffer));
        Assert.Equal(0x02, buffer[0]);
    }

    private async Task<Socket> Connect()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Listed before connecting, so a socket whose connect is refused is disposed too.
        _sockets.Add(socket);
        await socket.ConnectAsync(_server.Address, ScriptedServer.TcpPort);
        return socket;
    }

    /// <summary>
    /// TCP may deliver the bytes in pieces, so it reads on until count is reached. If 23 are wanted
    /// and 4 come first, the next read fills from index 4 and asks for the other 19.
    /// </summary>
    private static async Task<byte[]> ReadExactly(Socket socket, int count)
    {
        var bytes = new byte[count];
        for (int read = 0; read < count;)
        {
            int n = await socket.ReceiveAsync(bytes.AsMemory(read)).AsTask().WaitAsync(Wait);
            // Zero means the other side has closed; without this the loop would spin forever.
            if (n == 0) throw new EndOfStreamException();
            read += n;
        }
        return bytes;
    }
}
