/*
 * Checks the ranking windows that open on a server reply and the team top lists that follow the
 * world state. Reply builds the message, rig.Apply feeds it to the model without a peer, and the
 * windows are then found as children of the stage root. Each reply gets a window of its own, so a
 * test holds on to the array it read. The top lists change only on a later tick and need time to
 * pass first.
 */
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Model;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Screens;

[Collection(ModelStatics.Name)]
public class RankingTests
{
    private static RankPanel[] Windows(ScreenRig rig) => [.. rig.Ui.Stage.Root.Children.OfType<RankPanel>()];

    /// <summary>
    /// A row is looked up as a list cell first and as a plain child when the list has no cell for
    /// that index.
    /// </summary>
    private static RankItem Row(RankPanel window, int index) => Assert.IsType<RankItem>(window.list.CellOf(index) ?? window.list.GetChildAt(index));

    private static Rank_SProto Reply(int lastRank, int ownRank, params (int Rank, string Role, long Merit)[] places) => new()
    {
        LastRank = lastRank,
        Me = new() { Rank = ownRank, Role = "我", Merit = 77 },
        RankList = [.. places.Select(p => new RankInfo { Rank = p.Rank, Role = p.Role, Merit = p.Merit })],
    };

    /// <summary>
    /// A last rank of 0 gives page 2 whatever the own place is. Otherwise a larger own number gives
    /// page 1 (3 to 5), and an equal or smaller one page 0 (3 to 3, 7 to 2).
    /// </summary>
    [Theory]
    [InlineData(0, 5, 2)]
    [InlineData(0, 1, 2)]
    [InlineData(3, 5, 1)]
    [InlineData(3, 3, 0)]
    [InlineData(7, 2, 0)]
    public void The_window_trend_page_compares_the_own_place_with_the_last_rank(int lastRank, int ownRank, int page)
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Apply(Reply(lastRank, ownRank));

        RankPanel window = Assert.Single(Windows(rig));
        Assert.Equal(page, window.control.SelectedIndex);
        Assert.Equal((ownRank.ToString(), "我", "77"), (window.me.rank.Text, window.me.user.Text, window.me.merit.Text));
    }

    [Fact]
    public void Rows_show_the_place_picture_up_to_three_and_the_number_from_four_on()
    {
        using var rig = new ScreenRig(withPeer: false);
        // The own rank of 0 is below the places with pictures, which sets up the missing picture
        // checked at the end.
        rig.Apply(Reply(1, 0, (3, "三", 300), (4, "四", 40)));
        RankPanel window = Assert.Single(Windows(rig));

        RankItem third = Row(window, 0), fourth = Row(window, 1);
        Assert.Equal((0, "ui://Res/rank_3", "三", "300"), (third.controller.SelectedIndex, third.rankIcon.Url, third.user.Text, third.merit.Text));
        Assert.NotNull(third.rankIcon.Picture);
        // From place 4 on the row switches to page 1 and its icon address is empty, so only the
        // number shows.
        Assert.Equal((1, "", "4"), (fourth.controller.SelectedIndex, fourth.rankIcon.Url, fourth.rank.Text));
        // Place 0 asks for a picture the package does not hold: none shows, nothing fails.
        Assert.Equal((0, "ui://Res/rank_0"), (window.me.controller.SelectedIndex, window.me.rankIcon.Url));
        Assert.Null(window.me.rankIcon.Picture);
        Assert.DoesNotContain(rig.Host.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_reply_opens_a_window_on_top_that_keeps_its_rows_and_its_close_control_hides_it()
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Apply(Reply(1, 2, (1, "甲", 10), (2, "乙", 9)));
        rig.Apply(Reply(2, 1, (1, "丙", 30)));

        RankPanel[] windows = Windows(rig);
        Assert.Equal(2, windows.Length);
        // The second reply had a single row, so two rows here prove that the first window was not
        // refilled by it.
        Assert.Equal(["甲", "乙"], Enumerable.Range(0, windows[0].list.NumItems).Select(i => Row(windows[0], i).user.Text));
        Assert.Equal("丙", Row(windows[1], 0).user.Text);
        Assert.True(rig.Ui.Stage.Root.GetChildIndex(windows[1]) > rig.Ui.Stage.Root.GetChildIndex(windows[0]));

        rig.Tap(rig.Child<Button>(windows[1].ContentPane!, "closeButton"));
        Assert.False(windows[1].IsShowing);
        Assert.True(windows[0].IsShowing);
    }

    [Fact]
    public void The_team_top_lists_follow_the_world_state_at_the_next_tick()
    {
        using var rig = new ScreenRig(withPeer: false);
        ListView team1 = rig.World.rankModel!.team1rank;
        rig.Apply(new WorldStateProto { TimeStamp = 1, Team1Rank = [new() { Role = "甲", Merit = 900 }, new() { Role = "乙", Merit = 5 }, new() { Role = "丙", Merit = 0 }] });
        // The lists are refilled on a tick, not when the message is applied; one second covers it.
        rig.Seconds(1);

        // 丙 has a merit of 0 and still gets a row.
        Assert.Equal(3, team1.NumChildren);
        Assert.Equal(Globalcfg.ColorTxt("甲") + "900", ((Component)team1.GetChildAt(0)).Text);

        // A state without Team1Rank empties the list instead of leaving the old rows.
        rig.Apply(new WorldStateProto { TimeStamp = 2 });
        rig.Seconds(1);
        Assert.Equal(0, team1.NumChildren);
    }
}
