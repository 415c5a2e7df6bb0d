/*
 * Runs simulated matches through WorldHarness to check that bots act, that a seed repeats their
 * play and that they come back for the next match. Where a player logs in, it joins no team and
 * sends no requests, so it receives the order batches while the events in them come from the bots.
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
        // Twelve entries for twelve bots: a join is reported once, and the watching player is not
        // among them.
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
        static string Play(int seed)
        {
            var h = new WorldHarness(new WorldRules { Bots = 6, BotSeed = seed });
            h.LogIn(1);
            h.Seconds(120);
            return string.Join(";", h.Take(1).OfType<WorldOrderProto>().SelectMany(o =>
                o.Builders.Select(b => $"b{b.Role}{b.ItemId}")
                    .Concat(o.PropDatas.Select(p => $"p{p.Role}{p.PropId}"))
                    .Concat(o.Shoutings.Select(s => $"s{s.Role}{s.Chat}"))
                    .Concat(o.PkTeams.Select(t => $"t{t.Role}{t.Team}"))));
        }

        Assert.Equal(Play(7), Play(7));
        // A second seed must differ, or a log that is empty or ignores the seed would pass the
        // line above.
        Assert.NotEqual(Play(7), Play(8));
    }

    [Fact]
    public void Bots_join_again_after_a_match_ends()
    {
        var h = new WorldHarness(new WorldRules { Bots = 4, MatchSeconds = 30, BreakSeconds = 5 });
        h.Seconds(30);
        Assert.Empty(h.World.Roster(1).Concat(h.World.Roster(2)));
        // The break ends at 35 s and the second match would end at 65 s, so at 60 s the bots have
        // had 25 s to join and are still in their teams.
        h.Seconds(5 + 25);
        Assert.Equal(4, h.World.Roster(1).Count + h.World.Roster(2).Count);
    }
}
