/*
 * Builds a small and a larger sample message from fixed values, and copies such messages field by
 * field into the peer's types. Each call returns a new object, and the copies get lists and
 * elements of their own.
 */
using MeritPk.Game.Net.Proto;

namespace MeritPk.Benchmarks.Net;

/// <summary>The measured messages; the peer's copies are made from them, so both sides carry the same values.</summary>
internal static class BenchMessages
{
    public static WorldStateProto WorldState() => new()
    {
        TimeStamp = 1, TimeSec = 30, Team1Merit = 500, Team2Merit = 300, Team1MeritSpeed = 20, Team2MeritSpeed = 10,
        Team1Rank = [new RankInfo { Rank = 1, Role = "A", Merit = 500 }],
    };

    public static WorldOrderProto WorldOrder()
    {
        var order = new WorldOrderProto();
        // Teams alternate between 1 and 2, and the numbers grow with the index: MeritSpeed runs
        // from 0 to 2,850 and Count from 1 to 20.
        for (int i = 0; i < 20; i++)
        {
            order.Builders.Add(new BuilderData { Team = 1 + i % 2, Role = $"玩家{i}", ItemId = 1000 + i, MeritSpeed = 150L * i });
            order.PropDatas.Add(new PropData { Role = $"玩家{i}", Team = 1 + i % 2, PropId = 2000 + i, Count = i + 1 });
            order.Shoutings.Add(new ShoutingData { Chat = $"加油加油 {i}", Role = $"玩家{i}", Team = 1 + i % 2, Type = i % 2 });
        }
        // Ids run from 10,000 to 10,049, and titles cycle through 0 to 4.
        for (int i = 0; i < 50; i++) order.PkTeams.Add(new PkTeamData { Id = 10_000 + i, Team = 1 + i % 2, Title = i % 5, Role = $"玩家{i}" });
        return order;
    }

    /// <summary>
    /// A field added to the message must be copied here too, or the two sides no longer carry equal
    /// data.
    /// </summary>
    public static PeerWorldStateProto ToPeer(WorldStateProto s) => new()
    {
        TimeStamp = s.TimeStamp, TimeSec = s.TimeSec, Team1Merit = s.Team1Merit, Team2Merit = s.Team2Merit,
        Team1MeritSpeed = s.Team1MeritSpeed, Team2MeritSpeed = s.Team2MeritSpeed,
        Team1Rank = [.. s.Team1Rank.Select(ToPeer)], Team2Rank = [.. s.Team2Rank.Select(ToPeer)],
    };

    /// <summary>
    /// Each list is rebuilt in its source order, so 20 builders, props and shouts and 50 team
    /// entries arrive as the same numbers of peer objects.
    /// </summary>
    public static PeerWorldOrderProto ToPeer(WorldOrderProto o) => new()
    {
        Builders = [.. o.Builders.Select(b => new PeerBuilderData { Team = b.Team, Role = b.Role, ItemId = b.ItemId, MeritSpeed = b.MeritSpeed })],
        PropDatas = [.. o.PropDatas.Select(p => new PeerPropData { Role = p.Role, Team = p.Team, PropId = p.PropId, Count = p.Count })],
        Shoutings = [.. o.Shoutings.Select(s => new PeerShoutingData { Chat = s.Chat, Role = s.Role, Team = s.Team, Type = s.Type })],
        PkTeams = [.. o.PkTeams.Select(t => new PeerPkTeamData { Id = t.Id, Team = t.Team, Title = t.Title, Role = t.Role })],
    };

    private static PeerRankInfo ToPeer(RankInfo r) => new() { Rank = r.Rank, Role = r.Role, Merit = r.Merit };
}
