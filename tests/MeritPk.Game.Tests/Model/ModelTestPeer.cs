/*
 * Plays the server side of the game link over real sockets, so that tests can see what the client
 * sends and answer it. Listen starts AcceptLoop, which starts one ReadLoop for each connection;
 * that loop feeds a FrameCodec, whose complete payloads reach Record and end up decoded in
 * Received. The loops run in the background while the test thread blocks on the two queues,
 * _accepted for connections and Received for requests. Call Listen and then WaitForClient before
 * Send, which needs an accepted client.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Tests.Model;

/// <summary>
/// A game server stand-in on one loopback address, port 8200: accepts connections, decodes and records the
/// requests the client sends, sends messages to the last client, and can drop its clients and stop listening.
/// </summary>
internal sealed class ModelTestPeer : IDisposable
{
    /// <summary>
    /// The longest a blocking wait lasts before its assertion fails; a wait ends as soon as an item
    /// arrives, so the length costs nothing in a passing test.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Record looks the class up by message id with the indexer, which throws for an id not listed,
    /// so a new kind of request needs an entry here before the peer can take it.
    /// </summary>
    private static readonly Dictionary<int, Type> RequestClasses = new()
    {
        [BaseProto.HeartbeatMsgId] = typeof(BaseProto),
        [ProtoMSG.Login] = typeof(LoginProto),
        [ProtoMSG.AddTeam] = typeof(AddTeamProto),
        [ProtoMSG.Builder] = typeof(BuilderProto),
        [ProtoMSG.RewardVideo] = typeof(RewardVideoProto),
        [ProtoMSG.UseProp] = typeof(UsePropProto),
        [ProtoMSG.Shouting] = typeof(ShoutingProto),
        [ProtoMSG.Rank] = typeof(RankProto),
    };

    /// <summary>
    /// Guarded by a lock on the list itself, because AcceptLoop adds from the background while the
    /// test thread sends or drops. It is kept in order of arrival, so the last entry is the newest
    /// client.
    /// </summary>
    private readonly List<Socket> _clients = [];
    /// <summary>
    /// Holds one item for each accepted connection, and WaitForClient uses one up. A test that
    /// reconnects can therefore wait for the second connection separately.
    /// </summary>
    private readonly BlockingCollection<Socket> _accepted = [];
    private Socket? _listener;

    public ModelTestPeer(IPAddress address) => Address = address;

    public IPAddress Address { get; }

    /// <summary>Every request received, heartbeats included, in arrival order.</summary>
    public BlockingCollection<BaseProto> Received { get; } = [];

    public MemoryDiagnosticLog FramingErrors { get; } = new();

    public ModelTestPeer Listen()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Must be set before Bind. It lets the peer listen again on the same address and port
        // while connections of an earlier listener are still winding down.
        listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Bind(new IPEndPoint(Address, TCPClient.Port));
        listener.Listen(8);
        _listener = listener;
        _ = AcceptLoop(listener);
        return this;
    }

    /// <summary>
    /// Disposing the listener makes the pending accept throw, which ends AcceptLoop. Clients
    /// already accepted stay connected until DropClients, and a second call does nothing because
    /// the field is null by then.
    /// </summary>
    public void StopListening()
    {
        _listener?.Dispose();
        _listener = null;
    }

    /// <summary>Closes every connection the peer has accepted.</summary>
    public void DropClients()
    {
        lock (_clients)
        {
            foreach (Socket client in _clients) client.Dispose();
            _clients.Clear();
        }
    }

    public void WaitForClient() => Assert.True(_accepted.TryTake(out _, Patience), "no client connected");

    public void Send(BaseProto message)
    {
        Socket client;
        lock (_clients) client = _clients[^1];
        client.Send(FrameCodec.Frame(MessageCodec.Encode(message)));
    }

    /// <summary>The next request other than a heartbeat.</summary>
    public BaseProto NextRequest() => UpToNextRequest()[^1];

    /// <summary>The heartbeats received before the next other request, and that request last.</summary>
    public List<BaseProto> UpToNextRequest()
    {
        // Each message starts a fresh wait, so steady heartbeats can keep this going beyond
        // Patience; it fails only when nothing at all arrives for that long.
        var taken = new List<BaseProto>();
        while (true)
        {
            Assert.True(Received.TryTake(out BaseProto? message, Patience), "no request arrived");
            taken.Add(message!);
            if (message!.MsgID != BaseProto.HeartbeatMsgId) return taken;
        }
    }

    /// <summary>Everything received so far, without waiting.</summary>
    public List<BaseProto> Drain()
    {
        var taken = new List<BaseProto>();
        while (Received.TryTake(out BaseProto? message)) taken.Add(message);
        return taken;
    }

    public void Dispose()
    {
        StopListening();
        DropClients();
    }

    private async Task AcceptLoop(Socket listener)
    {
        try
        {
            while (true)
            {
                Socket client = await listener.AcceptAsync().ConfigureAwait(false);
                // The client enters _clients before it is announced in _accepted, so once
                // WaitForClient returns, Send finds it there.
                lock (_clients) _clients.Add(client);
                _ = ReadLoop(client);
                _accepted.Add(client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The listener was closed.
        }
    }

    private async Task ReadLoop(Socket client)
    {
        // Each connection has its own codec, so half a frame left by a dropped client cannot mix
        // with the bytes of the next one.
        var codec = new FrameCodec(Record, FramingErrors, new SystemClock());
        var buffer = new byte[16_384];
        try
        {
            int read;
            // A read of zero bytes means the client closed its end, which ends the loop without an
            // exception.
            while ((read = await client.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false)) > 0)
                codec.Feed(buffer.AsSpan(0, read));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The connection was closed.
        }
    }

    private void Record(ReadOnlySpan<byte> payload)
    {
        // The payload is decoded twice: first as the base class, just to learn the message id,
        // then as the class registered for that id.
        int msgId = MessageCodec.Decode<BaseProto>(payload).MsgID;
        Received.Add(MessageCodec.Decode(payload, RequestClasses[msgId]));
    }
}
