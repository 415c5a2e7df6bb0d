/*
 * Starts a GameServer when constructed, hands out clients connected to it and disposes them all
 * together. Restart replaces only the server: options, clock and both logs carry over, so the logs
 * gather the lines of every run.
 */
using MeritPk.DevServer.Game;
using MeritPk.DevServer.Net;
using MeritPk.DevServer.Tests.Game;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;

namespace MeritPk.DevServer.Tests.Net;

/// <summary>A game server on a test address of its own, with the fixture tables, no bots and memory logs.</summary>
internal sealed class ServerHarness : IDisposable
{
    private readonly List<TestClient> _clients = [];
    private readonly IClock? _clock;

    public ServerHarness(Func<ServerOptions, ServerOptions>? configure = null, IClock? clock = null)
    {
        var options = new ServerOptions
        {
            Host = LoopbackAddresses.Next(),
            Tables = Tables.FromJson(WorldHarness.ItemJson, WorldHarness.PropJson),
            Rules = new WorldRules { Bots = 0 },
        };
        // The callback receives the defaults and returns what to use, as in o => o with { Speed =
        // 20 }, so a test names only what differs.
        Options = configure is null ? options : configure(options);
        _clock = clock;
        Server = GameServer.Start(Options, Log, Diagnostics, clock);
    }

    public ServerOptions Options { get; }
    public GameServer Server { get; private set; }
    public MemoryLog Log { get; } = new();
    public MemoryDiagnosticLog Diagnostics { get; } = new();

    public async Task<TestClient> Connect()
    {
        var client = await TestClient.Connect(Options.Host);
        // A test may dispose its client earlier; the second Dispose then does nothing, as it only
        // disposes sockets.
        _clients.Add(client);
        return client;
    }

    /// <summary>Stops the server and starts it again with the same options.</summary>
    public void Restart()
    {
        // The old server must go first, since the new one takes the same address.
        Server.Dispose();
        Server = GameServer.Start(Options, Log, Diagnostics, _clock);
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
        Server.Dispose();
    }
}
