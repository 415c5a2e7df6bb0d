/*
 * Builds a world on small tables and a hand-driven clock, and stands in for the network by
 * recording what the world sends. A test logs connections in, passes requests to the world, steps
 * time forward and reads the recorded messages. World time and the clock are separate: Seconds
 * steps the world only, and a test advances the clock itself.
 */
using MeritPk.DevServer.Game;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Tests.Game;

/// <summary>A world without sockets: what it sends is recorded per connection.</summary>
internal sealed class WorldHarness : IWorldOutput
{
    public const string ItemJson = """
        [
          { "Id": 10001, "Name": "木鱼", "Type": 1, "Cost": 10, "OutPut": 3 },
          { "Id": 10002, "Name": "佛塔", "Type": 1, "Cost": 1000, "OutPut": 50 },
          { "Id": 20001, "Name": "香炉", "Type": 2, "Cost": 10, "OutPut": 3 }
        ]
        """;

    public const string PropJson = """
        [ { "Id": 30001, "Name": "莲灯", "Cost": 2, "AddMerit": 5 } ]
        """;

    public WorldHarness(WorldRules? rules = null, string? dataFile = null, Tables? tables = null)
    {
        // The log, clock and message lists are set by their initialisers, which run before this
        // body, so the world can be handed a harness that is ready to record.
        Accounts = new AccountStore(dataFile, Log);
        World = new World(tables ?? Tables.FromJson(ItemJson, PropJson), Accounts, this, rules ?? new WorldRules { Bots = 0 }, Clock, Log);
    }

    public ManualClock Clock { get; } = new();
    public MemoryLog Log { get; } = new();
    public AccountStore Accounts { get; }
    public World World { get; }
    public List<(long Connection, BaseProto Message)> Sent { get; } = [];
    public List<WorldStateProto> States { get; } = [];

    public void Send(long connection, BaseProto message) => Sent.Add((connection, message));

    public void Broadcast(IReadOnlyCollection<long> connections, BaseProto message)
    {
        // The same message object is recorded for each receiver, so tests can check that a batch
        // was shared.
        foreach (long connection in connections) Sent.Add((connection, message));
    }

    public void SendState(WorldStateProto state) => States.Add(state);

    /// <summary>Everything connection <paramref name="connection"/> got, and forgets it.</summary>
    public List<BaseProto> Take(long connection)
    {
        // The list is built before the removal; a lazy query would run afterwards and find
        // nothing.
        var mine = Sent.Where(s => s.Connection == connection).Select(s => s.Message).ToList();
        Sent.RemoveAll(s => s.Connection == connection);
        return mine;
    }

    /// <summary>
    /// Leaves the messages in place, and throws if the connection has none of this type.
    /// </summary>
    public T Last<T>(long connection) where T : BaseProto => Sent.Where(s => s.Connection == connection).Select(s => s.Message).OfType<T>().Last();

    /// <summary>Logs connection in with an empty id and returns its player.</summary>
    public Player LogIn(long connection, int team = 0)
    {
        World.Handle(connection, new LoginProto());
        // The id has to be read from the reply before the join, since Take also drops the rest of
        // the login messages.
        var created = Take(connection).OfType<Create_SProto>().Single();
        if (team != 0) World.Handle(connection, new AddTeamProto { TeamID = team });
        // Drops the answer to the join, so a test starts with nothing recorded for this
        // connection. The join event itself still waits for the next step.
        Take(connection);
        return World.PlayerOf(Accounts.Find(created.UserId)!);
    }

    public void Seconds(double seconds)
    {
        // A step is half a second and the cast rounds down, so 0.5 gives one step and 119.5 gives
        // 239.
        for (int i = 0; i < (int)(seconds * 2); i++) World.Step();
    }
}
