using MeritPk.DevServer.Game;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Tests.Game;

/// <summary>Whole matches on the game's own tables, against two ways a person plays.</summary>
public sealed class PlayStyleTests
{
    private static readonly Tables GameTables = Tables.Load(Path.Combine(AppContext.BaseDirectory, "assets"));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(1, 10)]
    [InlineData(2, 10)]
    public void The_bots_range_from_a_casual_player_to_an_attentive_one(int seed, int speed)
    {
        var h = new WorldHarness(new WorldRules { Bots = 12, BotSeed = seed }, tables: GameTables);
        var attentive = h.LogIn(1, team: 1);
        var casual = h.LogIn(2, team: 2);
        // People act in real seconds: on a server running at a speed of 10, a second of theirs is ten of the game's.
        for (int second = 0; second < 599; second += speed)
        {
            // The dearest builder it can afford whenever it can, a video every few seconds.
            if (second / speed % 5 == 0) h.World.Handle(1, new RewardVideoProto());
            while (Dearest(attentive) is ItemRow item) h.World.Handle(1, new BuilderProto { BuilderID = item.Id });
            // A builder now and then.
            if (second / speed % 60 == 30 && Dearest(casual) is ItemRow now) h.World.Handle(2, new BuilderProto { BuilderID = now.Id });
            h.Seconds(Math.Min(speed, 599 - second));
            h.Clock.Advance(1); // the server's clock counts the real second, which paces the videos it credits
            h.Sent.Clear();
        }

        var bots = h.World.Roster(1).Concat(h.World.Roster(2)).Where(p => p.Account.IsBot).Select(p => p.MatchMerit).Order().ToList();
        string totals = $"attentive {attentive.MatchMerit}, casual {casual.MatchMerit}, bots {string.Join(' ', bots)}";
        Assert.True(attentive.MatchMerit < 3 * bots[^1] && bots[^1] < 3 * attentive.MatchMerit, totals);
        // A casual player is not left far below everybody (at a speed of 10 a builder a real minute is one a
        // match, which no bot is as slow as), and the crew spans the whole range.
        if (speed == 1) Assert.True(bots[0] < casual.MatchMerit * 4, totals);
        Assert.True(bots[0] * 100 < bots[^1], totals);
    }

    private static ItemRow? Dearest(Player player) => GameTables.Items
        .Where(i => i.Type == player.Team && i.Cost <= player.Merit && player.BuilderCount(i.Id) < Player.MaxBuildersPerItem)
        .MaxBy(i => i.Cost);
}
