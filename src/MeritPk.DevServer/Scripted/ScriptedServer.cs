using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Scripted;

/// <summary>
/// A server for tests of the client's links, on TCP 8200 and UDP 8400 of one loopback address: it waits
/// for clients, sends any message or raw bytes it is told to, refuses connections on request, and
/// records what the clients sent, with the time of arrival. It plays no game of its own.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    public const int TcpPort = 8200;
    public const int UdpPort = 8400;

    private readonly IClock _clock;
    private readonly Socket _udp = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Channel<ScriptedConnection> _accepted = Channel.CreateUnbounded<ScriptedConnection>();
    private readonly object _gate = new();
    private readonly List<ScriptedConnection> _connections = [];
    private Socket? _listener;
    private bool _disposed;

    private ScriptedServer(IPAddress address, IClock clock)
    {
        Address = address;
        _clock = clock;
    }

    public IPAddress Address { get; }

    /// <summary>Framing errors in what the clients sent.</summary>
    public MemoryDiagnosticLog Diagnostics { get; } = new();

    /// <summary>Every datagram that reached UDP 8400, from any sender.</summary>
    public Recording Datagrams { get; } = new();

    /// <summary>Every connection accepted so far, in order.</summary>
    public IReadOnlyList<ScriptedConnection> Connections
    {
        get { lock (_gate) return [.. _connections]; }
    }

    /// <summary>Binds both ports and starts listening.</summary>
    /// <exception cref="SocketException">A port is taken or the address is not this machine's.</exception>
    public static ScriptedServer Start(IPAddress address, IClock? clock = null)
    {
        var server = new ScriptedServer(address, clock ?? new SystemClock());
        try
        {
            server._udp.Bind(new IPEndPoint(address, UdpPort));
            server.AcceptConnections();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        _ = server.ReceiveDatagrams();
        return server;
    }

    /// <summary>The next connection accepted that no earlier call has returned.</summary>
    /// <exception cref="TimeoutException">No client connected within <paramref name="timeout"/>.</exception>
    public async Task<ScriptedConnection> WaitForClient(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            return await _accepted.Reader.ReadAsync(cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no client connected within {timeout.TotalSeconds} s");
        }
    }

    /// <summary>Stops listening: connects are refused until <see cref="AcceptConnections"/>. Open connections stay.</summary>
    public void RefuseConnections()
    {
        lock (_gate)
        {
            _listener?.Dispose();
            _listener = null;
        }
    }

    /// <summary>Listens again after <see cref="RefuseConnections"/>; does nothing while listening.</summary>
    public void AcceptConnections()
    {
        lock (_gate)
        {
            if (_listener is not null || _disposed) return;
            var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            try
            {
                listener.Bind(new IPEndPoint(Address, TcpPort));
                listener.Listen(16);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
            _listener = listener;
            _ = AcceptLoop(listener);
        }
    }

    /// <summary>Sends one message as one datagram from UDP 8400.</summary>
    public void SendDatagram(BaseProto message, IPEndPoint to) => SendDatagram(MessageCodec.Encode(message), to);

    /// <summary>Sends exactly these bytes as one datagram from UDP 8400.</summary>
    public void SendDatagram(ReadOnlySpan<byte> bytes, IPEndPoint to) => _udp.SendTo(bytes, SocketFlags.None, to);

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _listener?.Dispose();
            _listener = null;
        }
        _udp.Dispose();
        foreach (var connection in Connections) connection.Reset();
        _accepted.Writer.TryComplete();
    }

    private async Task AcceptLoop(Socket listener)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return; // refused from now on, or stopped
            }
            var connection = new ScriptedConnection(socket, _clock, Diagnostics);
            lock (_gate) _connections.Add(connection);
            _accepted.Writer.TryWrite(connection);
        }
    }

    private async Task ReceiveDatagrams()
    {
        var buffer = new byte[65_536];
        var any = new IPEndPoint(IPAddress.Any, 0);
        while (true)
        {
            try
            {
                var received = await _udp.ReceiveFromAsync(buffer, SocketFlags.None, any).ConfigureAwait(false);
                Datagrams.Add(Received.Of(_clock.Now, buffer.AsSpan(0, received.ReceivedBytes), (IPEndPoint)received.RemoteEndPoint));
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException) when (!_disposed)
            {
                // A datagram-level error (an earlier send refused): keep receiving.
            }
            catch (SocketException)
            {
                return;
            }
        }
    }
}
