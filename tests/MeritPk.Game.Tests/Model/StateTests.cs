/*
 * Covers the plain state objects, PkInfo for the match and PlayerInfo for the player, without a
 * scene or a model. The tests set an object up, reset it with End, Start or Resert, and compare
 * the values together with the identity of the lists. FilledMatch supplies a match with something
 * in each list, and Lists gathers those lists so that they can be checked together. Identity
 * matters because other code may hold on to a list or a record across a reset.
 */
using MeritPk.Game.Model;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Tests.Model;

public class StateTests
{
    [Fact]
    public void New_state_holds_the_creation_values()
    {
        var pk = new PkInfo();
        Assert.Equal((1, 600, 0L, 0L, 0L, 0L), (pk.State, pk.TimeSec, pk.Team1MeritTotal, pk.Team2MeritTotal, pk.Team1MeritSpeed, pk.Team2MeritSpeed));
        Assert.All(Lists(pk), Assert.Empty);

        var player = new PlayerInfo();
        Assert.Equal((0, null, null, 0, 0, 0L, 2L), (player.Id, player.UserId, player.Role, player.AdCount, player.Team, player.Merit, player.MeritSpeed));
        Assert.Empty(player.Builders);
    }

    [Theory]
    // End keeps the clock, the totals and the speeds: the bars show the final totals between matches.
    [InlineData(false, 1, 600, 500, 300, 20, 10)]
    // Start resets the match, whatever the views had left queued.
    [InlineData(true, 2, 0, 0, 0, 0, 0)]
    public void End_and_Start_empty_the_lists_in_place(bool start, int state, int timeSec, long total1, long total2, long speed1, long speed2)
    {
        PkInfo pk = FilledMatch();
        // Keeps references to the lists themselves and not copies, for the identity check after
        // the reset.
        List<System.Collections.IList> before = Lists(pk);

        if (start) pk.Start();
        else pk.End();

        Assert.Equal((state, timeSec, total1, total2, speed1, speed2), (pk.State, pk.TimeSec, pk.Team1MeritTotal, pk.Team2MeritTotal, pk.Team1MeritSpeed, pk.Team2MeritSpeed));
        Assert.All(Lists(pk), Assert.Empty);
        // All the lists are empty by now, so comparing contents would not notice a replaced list.
        // Comparing references does, and fails if a reset assigns a new list instead of clearing
        // the old one.
        Assert.Equal(before, Lists(pk), ReferenceEqualityComparer.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Twice_is_the_same_as_once(bool start)
    {
        // Two separate matches with the same content, as a reset changes the object it is given.
        PkInfo once = FilledMatch(), twice = FilledMatch();
        Action<PkInfo> reset = start ? p => p.Start() : p => p.End();
        reset(once);
        reset(twice);
        reset(twice);
        Assert.Equal(
            (once.State, once.TimeSec, once.Team1MeritTotal, once.Team2MeritTotal, once.Team1MeritSpeed, once.Team2MeritSpeed),
            (twice.State, twice.TimeSec, twice.Team1MeritTotal, twice.Team2MeritTotal, twice.Team1MeritSpeed, twice.Team2MeritSpeed));
        Assert.All(Lists(twice), Assert.Empty);

        // The same rule for the player: the second Resert meets a speed already back at 2 and an
        // empty list, and must leave both so.
        var player = new PlayerInfo { Team = 1, Merit = 9, MeritSpeed = 4, Builders = [new() { ItemId = 10001, Count = 1 }] };
        player.Resert();
        player.Resert();
        Assert.Equal((0, 0L, 2L), (player.Team, player.Merit, player.MeritSpeed));
        Assert.Empty(player.Builders);
    }

    [Fact]
    public void Resert_leaves_the_team_and_keeps_batteries_and_id()
    {
        var player = new PlayerInfo
        {
            Team = 2, Merit = 5000, MeritSpeed = 40, AdCount = 7, Id = 9, Role = "r",
            Builders = [new() { ItemId = 10001, Count = 2 }, new() { ItemId = 10002, Count = 1 }],
        };

        // Only what belongs to the team goes. The speed returns to its creation value of 2, not to
        // 0, while AdCount, Id and Role stay.
        player.Resert();

        Assert.Equal((0, 0L, 2L, 7, 9, "r"), (player.Team, player.Merit, player.MeritSpeed, player.AdCount, player.Id, player.Role));
        Assert.Empty(player.Builders);
    }

    [Theory]
    [InlineData(10001, 5)]
    [InlineData(10002, 1)]
    [InlineData(10003, 0)]
    public void GetBuilderCount_takes_the_last_entry_of_the_item(int itemId, int expected)
    {
        var player = new PlayerInfo
        {
            Builders = [new() { ItemId = 10001, Count = 3 }, new() { ItemId = 10002, Count = 1 }, new() { ItemId = 10001, Count = 5 }],
        };
        // Item 10001 is listed with 3 and then 5, and the answer is 5, neither the first entry nor
        // the sum of 8. Item 10003 is not listed and gives 0.
        Assert.Equal(expected, player.GetBuilderCount(itemId));
        // An empty list gives 0 for any item.
        Assert.Equal(0, new PlayerInfo().GetBuilderCount(itemId));
    }

    [Fact]
    public void Removing_an_entry_takes_that_very_record_and_a_holder_keeps_reading_it()
    {
        var pk = new PkInfo();
        // The two records hold equal values on purpose. If BuilderData compared by value,
        // Remove(second) would take out the first one, and the Same check below would fail.
        var first = new BuilderData { Team = 1, Role = "a", ItemId = 10001, MeritSpeed = 2 };
        var second = new BuilderData { Team = 1, Role = "a", ItemId = 10001, MeritSpeed = 2 };
        pk.Builders.AddRange([first, second]);

        pk.Builders.Remove(second);

        Assert.Same(first, Assert.Single(pk.Builders));

        var member = new PkTeamData { Id = 7, Team = 1, Role = "m", Title = 3 };
        pk.Team1.Add(member);
        PkTeamData heldByFigure = pk.Team1[0];
        // End empties Team1 but must not clear the records that were in it, so a reference taken
        // earlier still reads its old values.
        pk.End();
        Assert.Equal((7, 1, "m", 3), (heldByFigure.Id, heldByFigure.Team, heldByFigure.Role, heldByFigure.Title));
    }

    /// <summary>
    /// Builds a running match with nonzero numbers and one entry in each list, so that a reset
    /// which misses one of them is noticed.
    /// </summary>
    private static PkInfo FilledMatch()
    {
        var pk = new PkInfo
        {
            State = 2, TimeSec = 600, Team1MeritTotal = 500, Team2MeritTotal = 300, Team1MeritSpeed = 20, Team2MeritSpeed = 10,
            rank1 = [new RankInfo()], rank2 = [new RankInfo()],
        };
        pk.Team1.Add(new PkTeamData());
        pk.Team2.Add(new PkTeamData());
        pk.Builders.Add(new BuilderData());
        pk.Props.Add(new PropData());
        pk.Shoutings.Add(new ShoutingData());
        return pk;
    }

    /// <summary>
    /// Returns the live lists in a fixed order, which the pairwise identity check relies on. A list
    /// added to PkInfo is covered by these tests only once it is named here.
    /// </summary>
    private static List<System.Collections.IList> Lists(PkInfo pk) =>
        [pk.rank1, pk.rank2, pk.Team1, pk.Team2, pk.Builders, pk.Props, pk.Shoutings];
}
