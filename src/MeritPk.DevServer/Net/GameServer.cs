using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using MeritPk.DevServer.Game;
using MeritPk.Engine;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Resources;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Net;

/// <summary>
/// The game server on TCP 8200 and UDP 8400 of one address. The receive paths only decode and hand over;
/// one loop thread owns the world and runs every request, tick and send, so the game logic needs no lock.
/// </summary>
public sealed class GameServer : IWorldOutput, IDisposable
{
    public const int TcpPort = 8200;
    public const int UdpPort = 8400;

    private const double HousekeepingSeconds = 1;

    /// <summary>How long the loop rests after a failed turn, so a fault that repeats cannot spin it.</summary>
    private static readonly TimeSpan FailedTurnRest = TimeSpan.FromMilliseconds(50);

    private readonly ServerOptions _options;
    private readonly IClock _clock;
    private readonly IGameLog _log;
    private readonly IDiagnosticLog _diagnostics;
    private readonly AccountStore _accounts;
    private readonly World _world;
    private readonly UdpEndpoints _endpoints;
    private readonly Socket _listener;
    private readonly Socket _udp;
    private readonly ConcurrentDictionary<long, ClientConnection> _connections = new();
    private readonly ConcurrentQueue<Action> _inbox = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _loop;
    private readonly double _startTime;
    private readonly List<Task> _watchedLoops = [];
    private long _nextConnectionId;
    private (int Clients, bool MatchRunning)? _loggedState;
    private volatile bool _stopping;

    private GameServer(ServerOptions options, IClock clock, IGameLog log, IDiagnosticLog diagnostics)
    {
        if (options.Speed <= 0 || double.IsNaN(options.Speed)) throw new ArgumentOutOfRangeException(nameof(options), "speed must be above 0");
        _options = options;
        _clock = clock;
        _log = log;
        _diagnostics = diagnostics;
        _accounts = new AccountStore(options.DataFile, log);
        var tables = options.Tables ?? Tables.Load(options.AssetsFolder ?? ResourceStore.FindAssetsFolder());
        _world = new World(tables, _accounts, this, options.Rules, clock, log);
        _endpoints = new UdpEndpoints(options.EndpointSeconds);

        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        PortClaim.Apply(_listener, HostPlatforms.Current);
        _udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            _listener.Bind(new IPEndPoint(options.Host, TcpPort));
            _listener.Listen(512);
            _udp.Bind(new IPEndPoint(options.Host, UdpPort));
        }
        catch
        {
            _listener.Dispose();
            _udp.Dispose();
            throw;
        }
        _startTime = clock.Now;
        _loop = new Thread(RunLoop) { IsBackground = true, Name = "game server loop" };
    }

    public IPAddress Address => _options.Host;

    /// <summary>What was wrong with the accounts file when the server started; null when it was whole.</summary>
    public string? AccountsDamage => _accounts.Damage;

    /// <summary>Open TCP connections.</summary>
    public int ClientCount => _connections.Count;

    /// <summary>Called at each turn of the loops with its name ("step", "housekeeping", "accept", "datagram"); tests throw from it.</summary>
    internal Action<string> Checkpoint { get; set; } = static _ => { };

    /// <summary>Binds both ports and starts serving.</summary>
    /// <exception cref="SocketException">A port is taken or the address is not this machine's.</exception>
    /// <exception cref="InvalidDataException">The tables cannot be read.</exception>
    public static GameServer Start(ServerOptions options, IGameLog log, IDiagnosticLog diagnostics, IClock? clock = null)
    {
        var server = new GameServer(options, clock ?? new SystemClock(), log, diagnostics);
        server._loop.Start();
        server.Watch(server.AcceptLoop(), "accept loop");
        server.Watch(server.UdpReceiveLoop(), "datagram loop");
        log.Log($"game server on {options.Host}: TCP {TcpPort}, UDP {UdpPort}, speed {options.Speed.ToString(CultureInfo.InvariantCulture)}, {options.Rules.Bots} bots");
        return server;
    }

    /// <summary>Stops serving, closes every connection and saves the accounts.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _listener.Dispose();
        _udp.Dispose();
        foreach (var connection in _connections.Values) connection.Close("server stopped");
        _wake.Set();
        // The wake event is left to the finalizer: a connection closing late may still post to the inbox.
        _loop.Join();
        // Their sockets are closed, so they end at once; waiting lets their last line be logged before the caller's.
        Task.WaitAll([.. _watchedLoops], TimeSpan.FromSeconds(2));
    }

    void IWorldOutput.Send(long connection, BaseProto message)
    {
        // A client may have gone while the world was still working; a message for an identifier no
        // longer registered is dropped.
        if (_connections.TryGetValue(connection, out var client)) client.Enqueue(Frame(message));
    }

    void IWorldOutput.Broadcast(IReadOnlyCollection<long> connections, BaseProto message)
    {
        // Encoded once, and the same array goes into every recipient's queue, so it must not be
        // changed afterwards.
        byte[] frame = Frame(message);
        foreach (long id in connections)
            if (_connections.TryGetValue(id, out var client)) client.Enqueue(frame);
    }

    void IWorldOutput.SendState(WorldStateProto state)
    {
        if (_endpoints.All.Count == 0) return;
        // A datagram carries the bare payload, without the framing that the TCP stream needs to
        // separate messages.
        byte[] payload = MessageCodec.Encode(state);
        foreach (var endpoint in _endpoints.All)
        {
            try
            {
                _udp.SendTo(payload, SocketFlags.None, endpoint);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                _log.Log($"state to {endpoint} not sent: {e.Message}");
            }
        }
    }

    private static byte[] Frame(BaseProto message) => FrameCodec.Frame(MessageCodec.Encode(message));

    private void Post(Action work)
    {
        _inbox.Enqueue(work);
        _wake.Set();
    }

    private void RunLoop()
    {
        // An exception escaping this thread would end the whole process, the game that hosts the server with it.
        double nextHousekeeping = _clock.Now;
        while (!_stopping)
        {
            try
            {
                Turn(ref nextHousekeeping);
            }
            catch (Exception e)
            {
                _log.Log($"game server loop: turn failed, going on: {e}");
                _wake.WaitOne(FailedTurnRest);
            }
        }
        try
        {
            RunInbox();
            _accounts.Save();
        }
        catch (Exception e)
        {
            _log.Log($"game server loop: last save failed: {e}");
        }
        _log.Log("game server loop ended: server stopped");
    }

    private void Turn(ref double nextHousekeeping)
    {
        RunInbox();
        double now = _clock.Now;
        // The game clock runs Speed times faster than the server's; every half game second that is due is run, late or not.
        long due = (long)Math.Floor((now - _startTime) * _options.Speed * 2);
        while (_world.HalfSeconds < due && !_stopping)
        {
            Checkpoint("step");
            _world.Step();
        }
        if (now >= nextHousekeeping)
        {
            // Due again in a second even when this one fails.
            nextHousekeeping = now + HousekeepingSeconds;
            Checkpoint("housekeeping");
            Housekeeping(now);
        }
        double nextStep = _startTime + (_world.HalfSeconds + 1) / (_options.Speed * 2);
        double wait = Math.Min(Math.Min(nextStep, nextHousekeeping) - _clock.Now, 0.05);
        if (wait > 0) _wake.WaitOne(TimeSpan.FromSeconds(wait));
    }

    /// <summary>Logs how a receive loop ended: a server that quietly stops accepting looks alive and serves nobody.</summary>
    private void Watch(Task loop, string name) =>
        _watchedLoops.Add(loop.ContinueWith(ended => _log.Log(ended.IsFaulted
            ? $"{name} ended: {ended.Exception!.InnerException}"
            : $"{name} ended: {(_stopping ? "server stopped" : "its socket was closed")}"), TaskScheduler.Default));

    private void RunInbox()
    {
        while (_inbox.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                // An exception escaping here would end the process; one failed request must not.
                _log.Log($"request failed: {e}");
            }
        }
    }

    private void Housekeeping(double now)
    {
        foreach (var connection in _connections.Values)
            if (now - connection.LastHeard > _options.IdleSeconds)
                connection.Close($"nothing heard for {_options.IdleSeconds.ToString(CultureInfo.InvariantCulture)} s");
        _endpoints.Sweep(now);
        _accounts.Save();
        LogStateWhenChanged();
    }

    /// <summary>The state line, when the clients or the match phase changed since the last one: not every second.</summary>
    private void LogStateWhenChanged()
    {
        (int Clients, bool MatchRunning) state = (ClientCount, _world.MatchRunning);
        if (state == _loggedState) return;
        _loggedState = state;
        _log.Log($"clock {_world.TimeSec} team1 {_world.Team1Merit} team2 {_world.Team2Merit} clients {state.Clients}");
    }

    private async Task AcceptLoop()
    {
        while (!_stopping)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (!_stopping) _log.Log($"accept failed: {e.Message}");
                if (e is ObjectDisposedException) return;
                continue;
            }
            try
            {
                Checkpoint("accept");
                Serve(socket);
            }
            catch (Exception e)
            {
                // One client that could not be taken on; the next ones still are.
                _log.Log($"connection not served: {e}");
                socket.Dispose();
            }
        }
    }

    private void Serve(Socket socket)
    {
        var connection = new ClientConnection(Interlocked.Increment(ref _nextConnectionId), socket, _clock, _log, _diagnostics,
            (id, request) => Post(() => _world.Handle(id, request)), OnClosed);
        _connections[connection.Id] = connection;
        Post(() => _endpoints.TcpOpened(connection.Remote.Address, _clock.Now));
        if (_stopping) connection.Close("server stopped");
        else connection.Start();
    }

    /// <summary>
    /// Runs on whichever thread closed the connection. Sends stop finding it at once, while the
    /// world and the endpoint count change later on the loop thread.
    /// </summary>
    private void OnClosed(ClientConnection connection)
    {
        _connections.TryRemove(connection.Id, out _);
        Post(() =>
        {
            _world.Disconnected(connection.Id);
            _endpoints.TcpClosed(connection.Remote.Address, _clock.Now);
        });
    }

    private async Task UdpReceiveLoop()
    {
        var buffer = new byte[65_536];
        var any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopping)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await _udp.ReceiveFromAsync(buffer, SocketFlags.None, any).ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (!_stopping) _log.Log($"datagram not received: {e.Message}");
                continue;
            }
            try
            {
                Checkpoint("datagram");
                TakeDatagram(buffer.AsSpan(0, received.ReceivedBytes), (IPEndPoint)received.RemoteEndPoint);
            }
            catch (Exception e)
            {
                _log.Log($"datagram of {received.ReceivedBytes} bytes not taken: {e}");
            }
        }
    }

    private void TakeDatagram(ReadOnlySpan<byte> datagram, IPEndPoint sender)
    {
        int msgId;
        try
        {
            msgId = MessageCodec.Decode<BaseProto>(datagram).MsgID;
        }
        catch (MessageCodecException e)
        {
            _log.Log($"malformed datagram of {datagram.Length} bytes from {sender} dropped: {e.Message}");
            return;
        }
        if (msgId == BaseProto.HeartbeatMsgId) Post(() => _endpoints.Heard(sender, _clock.Now));
    }
}
