using System.Net;
using System.Net.Sockets;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Scripted;

/// <summary>One accepted client connection of a <see cref="ScriptedServer"/>: it records every payload and sends only what it is told.</summary>
public sealed class ScriptedConnection
{
    private readonly Socket _socket;
    private readonly IClock _clock;
    private readonly FrameCodec _frames;
    private readonly object _sendGate = new();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal ScriptedConnection(Socket socket, IClock clock, IDiagnosticLog diagnostics)
    {
        _socket = socket;
        _clock = clock;
        Remote = (IPEndPoint)socket.RemoteEndPoint!;
        _frames = new FrameCodec(payload => Received.Add(Scripted.Received.Of(_clock.Now, payload, Remote)), diagnostics, clock);
        _ = ReceiveLoop();
    }

    public IPEndPoint Remote { get; }

    /// <summary>Every payload the client sent on this connection, in order.</summary>
    public Recording Received { get; } = new();

    /// <summary>Completes when the connection is over: closed by either side, or reset.</summary>
    public Task Closed => _closed.Task;

    /// <summary>Sends one message as one frame.</summary>
    public void Send(BaseProto message) => SendRaw(FrameCodec.Frame(MessageCodec.Encode(message)));

    /// <summary>Sends exactly these bytes: part of a frame, several frames, or no frame at all.</summary>
    /// <exception cref="SocketException">The connection is gone.</exception>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        lock (_sendGate) _socket.Send(bytes);
    }

    /// <summary>Closes the connection in order: the client reads to the end, then sees it closed. Nothing happens once closed.</summary>
    public void Close()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        _socket.Close();
    }

    /// <summary>Drops the connection at once with a reset. Nothing happens once closed.</summary>
    public void Reset()
    {
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        _socket.Close();
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[10_240];
        try
        {
            int read;
            while ((read = await _socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false)) > 0)
                _frames.Feed(buffer.AsSpan(0, read));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Reset by the client, or closed here.
        }
        _closed.TrySetResult();
    }
}
