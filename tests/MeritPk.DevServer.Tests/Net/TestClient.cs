using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Tests.Net;

/// <summary>A bare client of the game protocol: one TCP connection and one UDP socket, recording what arrives.</summary>
internal sealed class TestClient : IDisposable
{
    private readonly Socket _tcp = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly Socket _udp = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _serverUdp;
    /// <summary>
    /// Unbounded, so TryWrite in OnPayload does not fail when a test is slow to read.
    /// </summary>
    private readonly Channel<BaseProto> _messages = Channel.CreateUnbounded<BaseProto>();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private readonly List<WorldStateProto> _states = [];

    private TestClient(IPAddress server)
    {
        _serverUdp = new IPEndPoint(server, 8400);
        // One mebibyte, so that a burst of states can wait in the socket while ReadUdp is busy;
        // UDP drops what does not fit.
        _udp.ReceiveBufferSize = 1 << 20;
        // Port 0 lets the system choose a free port. Keep-alives leave from this same socket,
        // which is how the server learns where to send states.
        _udp.Bind(new IPEndPoint(IPAddress.Any, 0));
    }

    public Task Closed => _closed.Task;

    public IReadOnlyList<WorldStateProto> States
    {
        get { lock (_gate) return [.. _states]; }
    }

    public static async Task<TestClient> Connect(IPAddress server)
    {
        var client = new TestClient(server);
        await client._tcp.ConnectAsync(server, 8200);
        // The loops are not awaited; they run until the connection ends or Dispose closes the
        // sockets.
        _ = client.ReadTcp();
        _ = client.ReadUdp();
        return client;
    }

    public void Send(BaseProto message) => SendRaw(FrameCodec.Frame(MessageCodec.Encode(message)));

    public void SendRaw(byte[] bytes) => _tcp.Send(bytes);

    /// <summary>
    /// Datagrams keep their own boundaries, so the message goes out without the frame header that
    /// Send adds.
    /// </summary>
    public void SendKeepAlive() => _udp.SendTo(MessageCodec.Encode(new BaseProto()), _serverUdp);

    public void SendDatagram(byte[] bytes) => _udp.SendTo(bytes, _serverUdp);

    /// <summary>The next message of class T that <paramref name="where"/> accepts; the ones before it are passed over.</summary>
    public async Task<T> Expect<T>(Func<T, bool>? where = null, double seconds = 5) where T : BaseProto
    {
        // One deadline covers the whole wait, so messages that do not match do not extend it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            while (true)
            {
                var message = await _messages.Reader.ReadAsync(timeout.Token);
                if (message is T match && (where is null || where(match))) return match;
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no {typeof(T).Name} within {seconds} s");
        }
    }

    /// <summary>Whatever has arrived and not been taken yet.</summary>
    public List<BaseProto> Drain()
    {
        // Takes only what is queued at this moment and does not wait, so the list may be empty.
        var taken = new List<BaseProto>();
        while (_messages.Reader.TryRead(out var message)) taken.Add(message);
        return taken;
    }

    /// <summary>Logs in and returns the account's reply (the creation or the login) after the world entry, self state and team state.</summary>
    public async Task<BaseProto> LogIn(string userId = "")
    {
        Send(new LoginProto { UserId = userId });
        var reply = await Expect<BaseProto>(m => m is Create_SProto or Login_SProto);
        await Expect<WorldAddProto>();
        await Expect<SelfStateProto>();
        LastLoginTeam = await Expect<TeamStateProto>();
        return reply;
    }

    /// <summary>The team state that came with the last login.</summary>
    public TeamStateProto? LastLoginTeam { get; private set; }

    public void Dispose()
    {
        _tcp.Dispose();
        _udp.Dispose();
    }

    private async Task ReadTcp()
    {
        // TCP reads do not follow frame boundaries, so the chunks go through the codec, which
        // calls OnPayload with the payloads.
        var frames = new FrameCodec(OnPayload, new MemoryDiagnosticLog(), new SystemClock());
        var buffer = new byte[10_240];
        try
        {
            // A read of 0 bytes means that the server closed the connection.
            int read;
            while ((read = await _tcp.ReceiveAsync(buffer, SocketFlags.None)) > 0) frames.Feed(buffer.AsSpan(0, read));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The test closed it, or the server reset it: either way the connection is over.
        }
        // Reached after an orderly close and after a socket error alike, so Closed covers both.
        _closed.TrySetResult();
    }

    private void OnPayload(ReadOnlySpan<byte> payload)
    {
        // Decoded twice: first as the base class, just to read the id, then as the class that the
        // routes give for that id.
        int id = MessageCodec.Decode<BaseProto>(payload).MsgID;
        _messages.Writer.TryWrite(MessageCodec.Decode(payload, TCPControl.Routes[id]));
    }

    private async Task ReadUdp()
    {
        // Larger than the biggest possible UDP payload, so no datagram is cut off.
        var buffer = new byte[65_536];
        try
        {
            while (true)
            {
                var received = await _udp.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0));
                var state = MessageCodec.Decode<WorldStateProto>(buffer.AsSpan(0, received.ReceivedBytes));
                // Decoding is done before the lock is taken, so a test reading States waits only
                // for the add.
                lock (_gate) _states.Add(state);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Closed by the test.
        }
    }
}
