/*
 * Drives the builder shop and the prop shop the way a player does: state arrives through
 * rig.Apply, a shop is opened, a cell is tapped, and the test reads either the request sent or the
 * tip shown. Both shops are ShopModels, so one Open helper serves them, and the open and close
 * rules are tested on the builder shop alone. Tests that expect a request use the default rig and
 * run a frame after the tap before they look. The others pass withPeer: false and check only the
 * screen.
 */
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Model;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Screens;

[Collection(ModelStatics.Name)]
public class ShopTests
{
    private static ComBuilderModel BuilderShop(ScreenRig rig) => rig.World.comBuilderModel!;

    private static ComPropModel PropShop(ScreenRig rig) => rig.World.comPropModel!;

    /// <summary>Opens a shop and lets its opening transition end, so its cells can be tapped.</summary>
    private static void Open(ScreenRig rig, ShopModel shop)
    {
        // Show only starts the transition, so the half second must pass before a tap is made. A
        // test that looks at the transition itself calls Show directly instead.
        shop.Show();
        rig.Seconds(0.5);
    }

    /// <summary>
    /// IsType demands the exact type, so a cell built from the wrong class fails here and not later
    /// at a member.
    /// </summary>
    private static T Cell<T>(ListView list, int index) where T : UiObject => Assert.IsType<T>(list.CellOf(index));

    /// <summary>
    /// Null stands for a hidden tip, because the component may still hold text from an earlier
    /// message. This lets a test compare "no refusal" and a refusal with one call.
    /// </summary>
    private static string? ShownTip(ScreenRig rig)
    {
        Component tip = rig.Child<Component>("tip");
        return tip.Visible ? tip.Text : null;
    }

    [Fact]
    public void Before_any_player_update_the_builder_shop_is_empty_and_the_prop_shop_lists_every_prop()
    {
        using var rig = new ScreenRig(withPeer: false);
        Open(rig, BuilderShop(rig));
        Open(rig, PropShop(rig));

        Assert.Equal(0, BuilderShop(rig).builder_list.NumItems);
        // The cells are read by index up to five and compared with the whole prop table in its
        // order, so adding or removing a table row means changing the 5 here.
        Assert.Equal(Prop_cfg.GetAll().Select(p => p.Id), Enumerable.Range(0, 5).Select(i => Cell<PropGrid>(PropShop(rig).prop_list, i).ItemId));
        PropGrid first = Cell<PropGrid>(PropShop(rig).prop_list, 0);
        Assert.Equal(("ui://Res/30001", "功德增加:10", "1"), (first.Icon, first.Text, first.cost.Text));
        Assert.NotNull(rig.Child<Loader>(first, "icon").Picture);
    }

    /// <summary>
    /// Team 0, a player without a side, gets an empty list and not the rows of either team.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 10001, 10002, 10003, 10004 })]
    [InlineData(2, new[] { 20001, 20002, 20003, 20004 })]
    [InlineData(0, new int[0])]
    public void The_builder_shop_offers_the_rows_of_the_players_team(int team, int[] offers)
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Apply(new TeamStateProto { TeamID = team });
        Open(rig, BuilderShop(rig));

        ListView list = BuilderShop(rig).builder_list;
        Assert.Equal(offers, Enumerable.Range(0, list.NumItems).Select(i => Cell<ItemGrid>(list, i).ItemId));
    }

    [Fact]
    public void A_builder_cell_shows_price_owned_count_and_speed_and_follows_the_server_state_within_a_frame()
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Apply(new TeamStateProto { TeamID = 1, Merit = 500 });
        Open(rig, BuilderShop(rig));
        // The cell is taken once and read again after the second update, which shows that the open
        // list refreshes the same cell object without being reopened.
        ItemGrid cell = Cell<ItemGrid>(BuilderShop(rig).builder_list, 0);
        Assert.Equal(("ui://Res/10001", "消耗功德:100获取", "拥有:0", "功德获得速度:2"), (cell.Icon, cell.Text, cell.Count.Text, cell.Speed.Text));
        Assert.Equal("功德:500", BuilderShop(rig).merit.Text);

        // The last entry of an id decides the count.
        rig.Apply(new SelfStateProto { Merit = 420, Builders = [new() { ItemId = 10001, Count = 3 }, new() { ItemId = 10001, Count = 5 }] });
        Assert.Equal("拥有:5", cell.Count.Text);
        Assert.Equal("功德:420", BuilderShop(rig).merit.Text);
    }

    /// <summary>
    /// The first two rows bracket the limit: at 99 owned one more may be bought, at 100 it is
    /// refused although the merit is plentiful. The last two bracket the price of 100: exactly 100
    /// is enough, 99 is not.
    /// </summary>
    [Theory]
    [InlineData(99, 100L, null)]
    [InlineData(100, 1_000_000L, "数量已达到上限")]
    [InlineData(0, 100L, null)]
    [InlineData(0, 99L, "功德不足")]
    public void A_builder_tap_is_refused_at_the_limit_or_without_the_merit(int owned, long merit, string? refusal)
    {
        using var rig = new ScreenRig();
        rig.Apply(new TeamStateProto { TeamID = 1 }, new SelfStateProto { Merit = merit, Builders = [new() { ItemId = 10001, Count = owned }] });
        Open(rig, BuilderShop(rig));

        rig.Tap(Cell<ItemGrid>(BuilderShop(rig).builder_list, 0));
        rig.Frame();

        // A tap has one of two outcomes, a request without a tip or a tip without a request, and
        // both halves are checked in each case.
        if (refusal is null)
        {
            Assert.Equal(10001, rig.Sent<BuilderProto>().BuilderID);
            Assert.Null(ShownTip(rig));
        }
        else
        {
            rig.NothingSent();
            Assert.Equal(Globalcfg.ColorTxt(refusal), ShownTip(rig));
        }
        // The tap does not deduct the price locally. The merit shown changes when a server state
        // brings a new value.
        Assert.Equal(merit, rig.Player.Merit);
    }

    [Theory]
    [InlineData(5, null)]
    [InlineData(4, "电池不足")]
    public void A_prop_tap_is_refused_without_the_batteries(int batteries, string? refusal)
    {
        using var rig = new ScreenRig();
        rig.Apply(new SelfStateProto { AdCount = batteries });
        Open(rig, PropShop(rig));
        Assert.Equal(batteries.ToString(), PropShop(rig).adcount.Text);

        // 30004 costs 5 batteries.
        rig.Tap(Cell<PropGrid>(PropShop(rig).prop_list, 3));
        rig.Frame();

        if (refusal is null) Assert.Equal(30004, rig.Sent<UsePropProto>().ID);
        else rig.NothingSent();
        Assert.Equal(refusal is null ? null : Globalcfg.ColorTxt(refusal), ShownTip(rig));
    }

    [Fact]
    public void Two_quick_taps_send_two_requests_and_change_nothing_shown()
    {
        using var rig = new ScreenRig();
        rig.Apply(new SelfStateProto { AdCount = 3 });
        Open(rig, PropShop(rig));
        PropGrid cell = Cell<PropGrid>(PropShop(rig).prop_list, 0);

        rig.Tap(cell);
        rig.Tap(cell);
        rig.Frame();

        // Each Sent call yields the next request, so the two calls in the array show that the
        // second tap was neither dropped nor merged with the first. The battery count stays at 3
        // until the server reports another.
        Assert.Equal([30001, 30001], new[] { rig.Sent<UsePropProto>().ID, rig.Sent<UsePropProto>().ID });
        Assert.Equal("3", PropShop(rig).adcount.Text);
    }

    [Fact]
    public void A_prop_gain_beyond_the_32_bit_range_wraps_to_a_negative_number()
    {
        using var rig = new ScreenRig(withPeer: false);
        // 10 × 300,000,000 = 3,000,000,000, past 2^31.
        rig.Apply(new SelfStateProto { MeritSpeed = 300_000_000 });
        Open(rig, PropShop(rig));

        // The expected text ends in -1294967296, which is 3,000,000,000 less 4,294,967,296. It
        // pins the 32-bit wrap, so widening the calculation to 64 bits would fail this test.
        Assert.Equal("功德增加:" + (3_000_000_000L - (1L << 32)), Cell<PropGrid>(PropShop(rig).prop_list, 0).Text);
    }

    [Fact]
    public void A_tap_inside_an_open_shop_beside_its_cells_keeps_it_open_and_one_outside_closes_it()
    {
        using var rig = new ScreenRig(withPeer: false);
        Open(rig, BuilderShop(rig));
        Component panel = BuilderShop(rig).comBuilder;

        // The merit label lies inside the panel but is no cell, so this tap must not count as one
        // outside. The wait gives a wrongly started closing transition time to hide the panel.
        rig.Tap(BuilderShop(rig).merit);
        rig.Seconds(0.5);
        Assert.True(panel.Visible);

        rig.TapGround();
        rig.Seconds(0.5);
        Assert.False(panel.Visible);
    }

    [Fact]
    public void Show_and_hide_follow_the_open_flag_and_the_closing_transition()
    {
        using var rig = new ScreenRig(withPeer: false);
        ComBuilderModel shop = BuilderShop(rig);
        Component panel = shop.comBuilder;

        // Hiding a shop that was never opened must not start the closing transition t1.
        shop.Hide();
        Assert.False(shop.t1.IsPlaying);

        Open(rig, shop);
        // The shop is already open here, so a second Show must leave the opening transition t0
        // alone.
        shop.Show();
        Assert.False(shop.t0.IsPlaying);
        Assert.True(shop.mOpen && panel.Visible);

        // Hide clears the open flag at once, but the panel stays visible until t1 ends. The second
        // Hide finds the flag cleared and leaves t1 running.
        shop.Hide();
        Assert.True(shop.t1.IsPlaying && panel.Visible);
        shop.Hide();
        Assert.True(shop.t1.IsPlaying);

        // Opened again while still closing: the closing end hides the panel all the same.
        shop.Show();
        Assert.True(shop.mOpen && shop.t0.IsPlaying);
        rig.Seconds(0.5);
        Assert.False(panel.Visible);
        // The flag is still set from the Show during closing, so this call does nothing although
        // the panel is hidden. Flag and panel disagree at this point.
        shop.Show();
        Assert.False(panel.Visible);

        // Hide clears the stale flag, and after the wait a new Show makes the panel visible again.
        shop.Hide();
        rig.Seconds(0.5);
        shop.Show();
        Assert.True(panel.Visible);
    }
}
