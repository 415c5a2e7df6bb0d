using System.Net;
using System.Net.Sockets;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;

namespace MeritPk.Game.Net;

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
    private readonly TCPClient _events;
    private readonly IDiagnosticLog _diagnostics;
    private readonly IClock _clock;
    private readonly object _dropLock = new();
    private int _online;
    private Session? _session;

    /// <param name="remote">The server, or null when its setting names no IPv4 address: then no connect ever succeeds.</param>
    public TcpConnection(IPEndPoint? remote, string host, ReconnectPolicy policy, TCPClient events, IDiagnosticLog diagnostics, IClock clock)
    {
        _remote = remote;
        _host = host;
        _policy = policy;
        _events = events;
        _diagnostics = diagnostics;
        _clock = clock;
    }

    public bool IsOnline => Volatile.Read(ref _online) == 1;

    /// <summary>The server's address and port, read at each connect and kept after a drop.</summary>
    public string PeerAddress { get; private set; } = "";

    public int PeerPort { get; private set; }

    /// <summary>Connects, blocking for up to the policy's timeout; then reads and reports the connect on this thread.</summary>
    /// <exception cref="TimeoutException">The connect did not succeed in time, was refused or failed.</exception>
    public void Connect()
    {
        if (IsOnline) return;
        if (_remote is null) throw new InvalidOperationException(ServerAddress.NotIPv4(_host));
        _session?.Socket.Dispose();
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

        var peer = (IPEndPoint)socket.RemoteEndPoint!;
        PeerAddress = peer.Address.ToString();
        PeerPort = peer.Port;
        var session = new Session(socket, new FrameCodec(_events.OnReceivedData, _diagnostics, _clock));
        Volatile.Write(ref _session, session);
        Volatile.Write(ref _online, 1);
        // The reads run on the pool's threads, never on the thread that connects.
        _ = Task.Run(() => ReadLoop(session));
        _events.OnConnected();
    }

    /// <summary>Writes one payload as one frame while online (true); drops it silently while offline (false).</summary>
    public bool Send(byte[] payload)
    {
        if (!IsOnline) return false;
        byte[] frame = FrameCodec.Frame(payload);
        Session session = Volatile.Read(ref _session)!;
        lock (session.SendLock)
        {
            if (!IsOnline) throw new IOException(NotConnected);
            int written = 0;
            while (written < frame.Length)
            {
                int sent = session.Socket.Send(frame, written, frame.Length - written, SocketFlags.None);
                if (sent <= 0) throw new IOException(Incomplete);
                written += sent;
            }
        }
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
            if (!ReferenceEquals(Volatile.Read(ref _session), session) || Interlocked.Exchange(ref _online, 0) == 0) return;
            try
            {
                session.Socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // Already broken: closing is all that is left.
            }
            session.Socket.Dispose();
            session.Codec.Reset();
            Task.Factory.StartNew(
                () => _policy.RunSeries(() => IsOnline, Connect, _diagnostics),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            _events.OnDisconnected();
        }
    }

    /// <summary>One connect's socket, framing and read buffer; the session itself is its send lock.</summary>
    private sealed class Session(Socket socket, FrameCodec codec)
    {
        public Socket Socket { get; } = socket;
        public FrameCodec Codec { get; } = codec;
        public byte[] ReadBuffer { get; } = new byte[BufferSize];
        public object SendLock => this;
    }
}
