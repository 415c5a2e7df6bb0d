using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Net;

/// <summary>
/// One client's TCP connection: a receive loop that frames, decodes and hands requests over, and a
/// writer that sends queued frames in order. A malformed frame or payload is logged and dropped; the
/// connection stays up. Closing is idempotent and reported once.
/// </summary>
internal sealed class ClientConnection
{
    public const int ReadSize = 10_240;

    /// <summary>A client that lets this much pile up unread is dropped rather than buffered without end.</summary>
    public const int MaxPendingBytes = 4 * 1024 * 1024;

    private readonly Socket _socket;
    private readonly IClock _clock;
    private readonly IGameLog _log;
    private readonly Action<long, BaseProto> _onRequest;
    private readonly Action<ClientConnection> _onClosed;
    private readonly FrameCodec _frames;
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private long _pendingBytes;
    private long _lastHeardTicks;
    private int _closed;

    public ClientConnection(long id, Socket socket, IClock clock, IGameLog log, IDiagnosticLog diagnostics,
        Action<long, BaseProto> onRequest, Action<ClientConnection> onClosed)
    {
        Id = id;
        _socket = socket;
        Remote = (IPEndPoint)socket.RemoteEndPoint!;
        _clock = clock;
        _log = log;
        _onRequest = onRequest;
        _onClosed = onClosed;
        _frames = new FrameCodec(OnPayload, diagnostics, clock);
        MarkHeard();
    }

    public long Id { get; }
    public IPEndPoint Remote { get; }

    /// <summary>Seconds of the server's clock at which the client last sent anything.</summary>
    public double LastHeard => TimeSpan.FromTicks(Interlocked.Read(ref _lastHeardTicks)).TotalSeconds;

    public void Start()
    {
        _ = ReceiveLoop();
        _ = WriteLoop();
    }

    /// <summary>Queues one whole frame; callable from any thread.</summary>
    public void Enqueue(byte[] frame)
    {
        if (Interlocked.Add(ref _pendingBytes, frame.Length) > MaxPendingBytes)
        {
            Close($"more than {MaxPendingBytes} bytes unread");
            return;
        }
        _outgoing.Writer.TryWrite(frame);
    }

    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _log.Log($"connection {Id} from {Remote} closed: {reason}");
        _outgoing.Writer.TryComplete();
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already reset by the peer; closing is all that is left.
        }
        _socket.Close();
        _onClosed(this);
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[ReadSize];
        try
        {
            while (true)
            {
                int read = await _socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
                if (read == 0)
                {
                    Close("closed by the client");
                    return;
                }
                MarkHeard();
                _frames.Feed(buffer.AsSpan(0, read));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close(e.Message);
        }
        catch (Exception e)
        {
            // Not reading any more, so the connection must not stay open as if it were served.
            Close($"receive failed: {e}");
        }
    }

    private async Task WriteLoop()
    {
        try
        {
            await foreach (byte[] frame in _outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await _socket.SendAsync(frame, SocketFlags.None).ConfigureAwait(false);
                Interlocked.Add(ref _pendingBytes, -frame.Length);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close(e.Message);
        }
        catch (Exception e)
        {
            // Not writing any more, so the client would wait for answers that never come.
            Close($"send failed: {e}");
        }
    }

    private void OnPayload(ReadOnlySpan<byte> payload)
    {
        BaseProto? request;
        try
        {
            request = Requests.Decode(payload);
        }
        catch (MessageCodecException e)
        {
            _log.Log($"connection {Id}: malformed payload of {payload.Length} bytes dropped: {e.Message}");
            return;
        }
        if (request is null)
        {
            _log.Log($"connection {Id}: message {MessageCodec.Decode<BaseProto>(payload).MsgID} is not a request, dropped");
            return;
        }
        _onRequest(Id, request);
    }

    private void MarkHeard() => Interlocked.Exchange(ref _lastHeardTicks, TimeSpan.FromSeconds(_clock.Now).Ticks);
}
