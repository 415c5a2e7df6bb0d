using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;

namespace MeritPk.Game.Tests.Net;

/// <summary>
/// A server on one loopback address, port 8200, that a test steers: listen, stop listening (connects are
/// refused), accept and close connections, send raw bytes, and record the frames it receives.
/// </summary>
internal sealed class TcpTestPeer : IDisposable
{
    private readonly BlockingCollection<Socket> _accepted = [];
    private readonly List<Socket> _clients = [];
    private readonly List<Socket> _fillers = [];
    private Socket? _listener;

    public TcpTestPeer(IPAddress address) => Address = address;

    public IPAddress Address { get; }

    public string Host => Address.ToString();

    /// <summary>Payloads framed by the client, in arrival order over all connections.</summary>
    public BlockingCollection<byte[]> Received { get; } = [];

    public MemoryDiagnosticLog FramingErrors { get; } = new();

    public void Listen()
    {
        _listener = Bind();
        _listener.Listen(16);
        _ = AcceptLoop(_listener);
    }

    /// <summary>Listens but never accepts and keeps the accept queue full, so a connect gets no answer.</summary>
    public void ListenUnanswered()
    {
        _listener = Bind();
        _listener.Listen(0);
        for (int i = 0; i < 2; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _fillers.Add(filler);
            _ = filler.ConnectAsync(new IPEndPoint(Address, TCPClient.Port));
        }
        Thread.Sleep(100);
    }

    /// <summary>Closes the listener: from now on connects are refused.</summary>
    public void StopListening()
    {
        _listener?.Dispose();
        _listener = null;
    }

    /// <summary>The next connection accepted.</summary>
    public Socket NextClient()
    {
        Assert.True(_accepted.TryTake(out Socket? client, RecordingInbox.Patience), "no client connected");
        return client!;
    }

    public bool AnotherClientWithin(int milliseconds) => _accepted.TryTake(out _, milliseconds);

    /// <summary>Closes every accepted connection.</summary>
    public void CloseClients()
    {
        lock (_clients)
        {
            foreach (Socket client in _clients) client.Dispose();
            _clients.Clear();
        }
    }

    public static void SendRaw(Socket client, byte[] bytes) => client.Send(bytes);

    public byte[] NextReceived()
    {
        Assert.True(Received.TryTake(out byte[]? payload, RecordingInbox.Patience), "no frame arrived");
        return payload!;
    }

    public void Dispose()
    {
        StopListening();
        CloseClients();
        foreach (Socket filler in _fillers) filler.Dispose();
    }

    private Socket Bind()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Bind(new IPEndPoint(Address, TCPClient.Port));
        return listener;
    }

    private async Task AcceptLoop(Socket listener)
    {
        try
        {
            while (true)
            {
                Socket client = await listener.AcceptAsync().ConfigureAwait(false);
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
        var codec = new FrameCodec(p => Received.Add(p.ToArray()), FramingErrors, new SystemClock());
        var buffer = new byte[65_536];
        try
        {
            int read;
            while ((read = await client.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false)) > 0)
            {
                codec.Feed(buffer.AsSpan(0, read));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The connection was closed.
        }
    }
}
