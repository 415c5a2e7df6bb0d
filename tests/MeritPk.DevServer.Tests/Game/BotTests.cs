/*
 * Runs whole worlds with bots and looks at what they do through the messages a watching connection
 * receives. The bots join, build, use props and shout as the harness steps the world, and a seed
 * in the rules makes their play repeatable. Names are read from the account store instead, since
 * bots have accounts as soon as the world is built.
 */
using MeritPk.DevServer.Game;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Tests.Game;

public sealed class BotTests
{
    [Fact]
    public void A_lone_player_sees_bots_of_both_teams_build_use_props_and_shout()
    {
        var h = new WorldHarness(new WorldRules { Bots = 12 });
        h.LogIn(1);
        h.Seconds(300);
        var orders = h.Take(1).OfType<WorldOrderProto>().ToList();
        // The watcher joins no team and its login messages are already dropped, so the twelve
        // reported members are the bots, each reported once.
        Assert.Equal(12, orders.SelectMany(o => o.PkTeams).Count());
        Assert.Equal([1, 2], orders.SelectMany(o => o.PkTeams).Select(p => p.Team).Distinct().Order());
        Assert.NotEmpty(orders.SelectMany(o => o.Builders));
        Assert.NotEmpty(orders.SelectMany(o => o.PropDatas));
        Assert.NotEmpty(orders.SelectMany(o => o.Shoutings));
        // Bots buy their own team's builders, so the client's banners can show them.
        Assert.All(orders.SelectMany(o => o.Builders), b => Assert.Equal(b.Team, h.World.Tables.Item(b.ItemId)!.Type));
        Assert.True(h.World.Team1Merit > 0 && h.World.Team2Merit > 0);
    }

    [Fact]
    public void The_same_seed_plays_the_same_match()
    {
        Assert.Equal(Play(new WorldRules { Bots = 6, BotSeed = 7 }), Play(new WorldRules { Bots = 6, BotSeed = 7 }));
        Assert.NotEqual(Play(new WorldRules { Bots = 6, BotSeed = 7 }), Play(new WorldRules { Bots = 6, BotSeed = 8 }));
    }

    [Fact]
    public void Two_runs_without_a_seed_play_different_matches_with_different_names()
    {
        // Both runs share one rules object, so a difference between them can't come from the
        // settings.
        var rules = new WorldRules { Bots = 6 };
        Assert.NotEqual(Play(rules), Play(rules));
        Assert.NotEqual(BotNames(new WorldHarness(rules)), BotNames(new WorldHarness(rules)));
    }

    [Fact]
    public void Bot_names_are_distinct_nicknames_and_stay_so_when_the_plain_ones_run_out()
    {
        var h = new WorldHarness(new WorldRules { Bots = 2000, BotSeed = 3 });
        var names = BotNames(h);
        Assert.Equal(names.Count, names.Distinct().Count());
        // The range is the block of common Chinese characters in Unicode.
        Assert.All(names, name => Assert.InRange(name[0], '\u4e00', '\u9fff'));
        // Not the human accounts' style of a title and two characters: names of many lengths.
        Assert.True(names.Select(n => n.Length).Distinct().Count() >= 3);
    }

    [Fact]
    public void Bots_join_again_after_a_match_ends()
    {
        var h = new WorldHarness(new WorldRules { Bots = 4, MatchSeconds = 60, BreakSeconds = 5 });
        h.Seconds(60);
        Assert.Empty(h.World.Roster(1).Concat(h.World.Roster(2)));
        // Five seconds pass in the break, and the other 35 give the bots time to come in one after
        // another.
        h.Seconds(5 + 35);
        Assert.Equal(4, h.World.Roster(1).Count + h.World.Roster(2).Count);
    }

    /// <summary>Everything the bots did in two minutes, as one text.</summary>
    private static string Play(WorldRules rules)
    {
        var h = new WorldHarness(rules);
        h.LogIn(1);
        h.Seconds(120);
        // Each event becomes a letter for its kind, the role and the detail, so a role X building
        // 10001 gives "bX10001". Within one batch the kinds come in a fixed order, so two texts
        // are equal only if the same events fell in the same sequence of batches.
        return string.Join(";", h.Take(1).OfType<WorldOrderProto>().SelectMany(o =>
            o.Builders.Select(b => $"b{b.Role}{b.ItemId}")
                .Concat(o.PropDatas.Select(p => $"p{p.Role}{p.PropId}"))
                .Concat(o.Shoutings.Select(s => $"s{s.Role}{s.Chat}"))
                .Concat(o.PkTeams.Select(t => $"t{t.Role}{t.Team}"))));
    }

    private static List<string> BotNames(WorldHarness h) => [.. h.Accounts.All.Where(a => a.IsBot).Select(a => a.Role)];
}
