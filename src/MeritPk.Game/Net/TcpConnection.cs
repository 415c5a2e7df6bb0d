using System.Net;
using System.Net.Sockets;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;

namespace MeritPk.Game.Net;

/// <summary>What a <see cref="TcpConnection"/> reports to its link.</summary>
internal interface ITcpEvents
{
    /// <summary>A connect succeeded; called on the connecting thread before the connect returns.</summary>
    void OnConnected();

    /// <summary>An established connection dropped.</summary>
    void OnDisconnected();

    /// <summary>One received payload, on the receive thread; the view is valid only during the call.</summary>
    void OnReceivedData(ReadOnlySpan<byte> payload);
}

/// <summary>
/// The TCP connection under <see cref="TCPClient"/>: connect with a timeout, chained reads into a new
/// <see cref="FrameCodec"/> per connect, whole-frame writes, and a reconnection series after every drop.
/// </summary>
internal sealed class TcpConnection
{
    public const int BufferSize = 10_240;
    public const string Incomplete = "发送数据不完全";
    public const string NotConnected = "客户端没有连接。";
    public const string TimedOut = "The operation has timed out.";

    private readonly IPEndPoint? _remote;
    private readonly string _host;
    private readonly ReconnectPolicy _policy;
    private readonly ITcpEvents _events;
    private readonly IDiagnosticLog _diagnostics;
    private readonly IClock _clock;
    private readonly object _dropLock = new();
    private int _online;
    private int _runningSeries;
    private int _connectTried;
    private int _everOnline;
    private Session? _session;

    /// <param name="remote">The server, or null when its setting names no IPv4 address: then no connect ever succeeds.</param>
    public TcpConnection(IPEndPoint? remote, string host, ReconnectPolicy policy, ITcpEvents events, IDiagnosticLog diagnostics, IClock clock)
    {
        _remote = remote;
        _host = host;
        _policy = policy;
        _events = events;
        _diagnostics = diagnostics;
        _clock = clock;
    }

    public bool IsOnline => Volatile.Read(ref _online) == 1;

    /// <summary>Read from any thread; a series counts as running from the drop until its last try has ended.</summary>
    public LinkState State =>
        IsOnline ? LinkState.Online
        : Volatile.Read(ref _runningSeries) > 0 ? LinkState.Reconnecting
        : Volatile.Read(ref _everOnline) == 1 ? LinkState.Lost
        : Volatile.Read(ref _connectTried) == 1 ? LinkState.Unreachable
        : LinkState.NotConnected;

    /// <summary>The server's address and port, read at each connect and kept after a drop.</summary>
    public string PeerAddress { get; private set; } = "";

    public int PeerPort { get; private set; }

    /// <summary>Connects, blocking for up to the policy's timeout; then reads and reports the connect on this thread.</summary>
    /// <exception cref="TimeoutException">The connect did not succeed in time, was refused or failed.</exception>
    public void Connect()
    {
        if (IsOnline) return;
        Volatile.Write(ref _connectTried, 1);
        if (_remote is null) throw new InvalidOperationException(ServerAddress.NotIPv4(_host));
        _session?.Close();
        Socket socket = NewSocket(_remote);
        Task connecting;
        using var timeout = new CancellationTokenSource(_policy.ConnectTimeout);
        try
        {
            connecting = socket.ConnectAsync(_remote, timeout.Token).AsTask();
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        if (!Completed(connecting) || !socket.Connected)
        {
            socket.Dispose();
            throw new TimeoutException(TimedOut);
        }

        IPEndPoint peer;
        try
        {
            peer = (IPEndPoint)socket.RemoteEndPoint!;
        }
        catch
        {
            // Reset by the server right after it accepted.
            socket.Dispose();
            throw;
        }
        PeerAddress = peer.Address.ToString();
        PeerPort = peer.Port;
        var session = new Session(socket, new FrameCodec(_events.OnReceivedData, _diagnostics, _clock));
        Volatile.Write(ref _session, session);
        Volatile.Write(ref _online, 1);
        Volatile.Write(ref _everOnline, 1);
        // The reads run on the pool's threads, never on the thread that connects.
        _ = Task.Run(() => ReadLoop(session));
        _events.OnConnected();
    }

    /// <summary>Writes one payload as one frame while online (true); drops it silently while offline (false).</summary>
    /// <exception cref="IOException">The write was cut short, or the connection dropped before or during it.</exception>
    public bool Send(byte[] payload)
    {
        if (!IsOnline) return false;
        byte[] frame = FrameCodec.Frame(payload);
        // The write is bound to the connection read here: should that one drop, even with a reconnect right
        // behind, it fails as not connected and never reaches the new socket or the disposed old one.
        Volatile.Read(ref _session)!.Write(frame);
        return true;
    }

    private static Socket NewSocket(IPEndPoint remote)
    {
        var socket = new Socket(remote.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
        {
            SendBufferSize = BufferSize,
            ReceiveBufferSize = BufferSize,
            NoDelay = false,
        };
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, false);
        return socket;
    }

    private static bool Completed(Task connecting)
    {
        try
        {
            connecting.GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }

    private async Task ReadLoop(Session session)
    {
        byte[] buffer = session.ReadBuffer;
        try
        {
            while (true)
            {
                int read = await session.Socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
                if (!IsCurrent(session)) return;
                if (read == 0) break;
                session.Codec.Feed(buffer.AsSpan(0, read));
            }
        }
        catch (Exception)
        {
            // A failed read drops the connection, like the server closing it.
        }
        Drop(session);
    }

    private bool IsCurrent(Session session) => IsOnline && ReferenceEquals(Volatile.Read(ref _session), session);

    private void Drop(Session session)
    {
        lock (_dropLock)
        {
            if (!ReferenceEquals(Volatile.Read(ref _session), session) || !IsOnline) return;
            // Counted before going offline, so the link never reads as given up between the two.
            Interlocked.Increment(ref _runningSeries);
            Volatile.Write(ref _online, 0);
            session.Close();
            Task.Factory.StartNew(
                () =>
                {
                    try
                    {
                        _policy.RunSeries(() => IsOnline, Connect, _diagnostics);
                    }
                    finally
                    {
                        Interlocked.Decrement(ref _runningSeries);
                    }
                },
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            _events.OnDisconnected();
        }
    }

    /// <summary>
    /// One connect's socket, framing and read buffer. Frames are written whole under its own send gate; once it
    /// is closed, every write on it fails as not connected.
    /// </summary>
    private sealed class Session(Socket socket, FrameCodec codec)
    {
        private readonly object _sendGate = new();
        private volatile bool _closed;

        public Socket Socket { get; } = socket;
        public FrameCodec Codec { get; } = codec;
        public byte[] ReadBuffer { get; } = new byte[BufferSize];

        public void Write(byte[] frame)
        {
            lock (_sendGate)
            {
                if (_closed) throw new IOException(NotConnected);
                try
                {
                    for (int written = 0; written < frame.Length;)
                    {
                        int sent = Socket.Send(frame, written, frame.Length - written, SocketFlags.None);
                        if (sent <= 0) throw new IOException(Incomplete);
                        written += sent;
                    }
                }
                catch (Exception e) when (_closed && e is ObjectDisposedException or SocketException)
                {
                    // Closed while this write ran: the drop, not the socket, is what happened.
                    throw new IOException(NotConnected, e);
                }
            }
        }

        /// <summary>Shuts the socket down and closes it, and drops any partial frame. Marked closed first, so a racing write fails as not connected.</summary>
        public void Close()
        {
            _closed = true;
            try
            {
                Socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already broken or closed: closing is all that is left.
            }
            Socket.Dispose();
            Codec.Reset();
        }
    }
}
