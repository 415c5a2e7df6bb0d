/*
 * Checks that the two teams stay within one member of each other, with bots alone and with players
 * joining. The helpers step the world half a second at a time and compare the rosters after each
 * step, so a short imbalance is caught too. While bots are still waiting, a player's choice stands
 * and a bot evens it out; once all are in, the player is moved instead.
 */
using MeritPk.DevServer.Game;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Tests.Game;

public sealed class TeamSplitTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(12)]
    public void Bots_alone_split_evenly_at_every_match_start(int bots)
    {
        var h = new WorldHarness(new WorldRules { Bots = bots, MatchSeconds = 60, BreakSeconds = 5, BotSeed = bots });
        for (int match = 0; match < 3; match++)
        {
            // A cycle is 60 seconds of match and 5 of break. Stopping at 59 finds the bots still
            // in their teams, and the 6 seconds after the count bring the loop to the start of the
            // next match.
            StepAndCheck(h, 59);
            Assert.Equal(bots, h.World.Roster(1).Count + h.World.Roster(2).Count);
            StepAndCheck(h, 6);
        }
    }

    [Fact]
    public void Players_who_join_the_bigger_team_while_bots_wait_keep_their_choice_and_a_bot_evens_it_out()
    {
        var h = new WorldHarness(new WorldRules { Bots = 12, BotSeed = 1 });
        var players = Enumerable.Range(1, 3).Select(c => h.LogIn(c, team: 1)).ToList();
        Assert.All(players, p => Assert.Equal(1, p.Team));
        // No step has run yet: two waiting bots came in during the logins themselves, making it 3
        // against 2.
        Assert.Equal((3, 2), (h.World.Roster(1).Count, h.World.Roster(2).Count));
        StepAndCheck(h, 40);
        Assert.Equal(15, h.World.Roster(1).Count + h.World.Roster(2).Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(6)]
    public void Once_every_bot_is_in_a_join_to_the_bigger_team_goes_to_the_other(int bots)
    {
        var h = new WorldHarness(new WorldRules { Bots = bots, BotSeed = 4 });
        StepAndCheck(h, 40);
        for (int connection = 1; connection <= 5; connection++)
        {
            // The request is always for team 1, which is granted on a tie. With no bots the five
            // players therefore land in 1, 2, 1, 2, 1.
            int expected = h.World.Roster(1).Count > h.World.Roster(2).Count ? 2 : 1;
            var player = h.LogIn(connection);
            h.World.Handle(connection, new AddTeamProto { TeamID = 1 });
            Assert.Equal((expected, expected), (player.Team, h.Last<TeamStateProto>(connection).TeamID));
            AssertEven(h);
        }
        Assert.Equal(bots + 5, h.World.Roster(1).Count + h.World.Roster(2).Count);
        Assert.Contains(h.Log.Lines, line => line.EndsWith("joined team 2: team 1 had more members", StringComparison.Ordinal));
    }

    private static void StepAndCheck(WorldHarness h, int seconds)
    {
        for (int i = 0; i < seconds * 2; i++)
        {
            h.World.Step();
            AssertEven(h);
        }
    }

    private static void AssertEven(WorldHarness h)
    {
        int difference = h.World.Roster(1).Count - h.World.Roster(2).Count;
        // With an odd number of members a difference of one is the best there is.
        Assert.True(Math.Abs(difference) <= 1, $"{h.World.Roster(1).Count} against {h.World.Roster(2).Count} at {h.World.HalfSeconds / 2.0} s");
    }
}
