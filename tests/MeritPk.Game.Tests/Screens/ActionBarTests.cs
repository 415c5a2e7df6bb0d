/*
 * Checks the action bar through a ScreenRig: which groups and buttons show after given server
 * messages, and what taps open, send or ask of the phone. Messages enter through rig.Apply and
 * taps through rig.Tap, while rig.Sent reads what the client sent. Bar gathers four visibility
 * flags in one tuple, so a test compares the whole bar at once. Tests that look at neither sending
 * nor its absence run with withPeer: false.
 */
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Tests.Model;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Screens;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps this class apart from others
/// that join it under the same name.
/// </summary>
[Collection(ModelStatics.Name)]
public class ActionBarTests
{
    /// <summary>
    /// Reads each element's own flag, not whether it can be seen: btnBuilder may be true while
    /// btngr, the action group, is hidden.
    /// </summary>
    private static (bool TeamGroup, bool ActionGroup, bool Builder, bool Call) Bar(ScreenRig rig) =>
        (rig.Child<Group>("teamGroup").Visible, rig.Child<Group>("btngr").Visible, rig.Child<Button>("btnBuilder").Visible, rig.Child<Button>("btnCall").Visible);

    [Fact]
    public void Before_any_server_message_both_groups_are_hidden()
    {
        using var rig = new ScreenRig(withPeer: false);
        Assert.Equal((false, false), (Bar(rig).TeamGroup, Bar(rig).ActionGroup));
    }

    [Theory]
    [InlineData(1, 1, false, true, true, false)]
    [InlineData(1, 2, false, true, true, false)]
    [InlineData(2, 1, false, true, false, true)]
    [InlineData(2, 2, false, true, false, true)]
    [InlineData(7, 2, false, true, false, true)]
    [InlineData(-1, 1, false, true, false, true)]
    public void A_player_in_a_team_sees_the_action_group_with_the_team_builder_button(int team, int state, bool teamGroup, bool actionGroup, bool builder, bool call)
    {
        using var rig = new ScreenRig(withPeer: false);
        // Set before the message, so the team is applied under either match state. The state makes
        // no difference to the bar; the team picks the button: 1 shows btnBuilder, while 2, 7 and
        // -1 show btnCall.
        rig.Match.State = state;
        rig.Apply(new TeamStateProto { TeamID = team });

        Assert.Equal((teamGroup, actionGroup, builder, call), Bar(rig));
    }

    [Fact]
    public void Without_a_team_the_choice_group_follows_the_match_and_the_builder_buttons_keep_their_last_state()
    {
        using var rig = new ScreenRig(withPeer: false);
        // Joining team 1 first gives the buttons a state to keep: btnBuilder stays true in both
        // later tuples, though its group is hidden.
        rig.Apply(new TeamStateProto { TeamID = 1 });
        Assert.Equal((false, true, true, false), Bar(rig));

        // The match end leaves the player in no team; the next start shows the choice again.
        rig.Apply(new WorldEndProto { WinTeam = 1 });
        Assert.Equal((false, false, true, false), Bar(rig));
        rig.Apply(new WorldStartProto());
        Assert.Equal((true, false, true, false), Bar(rig));
    }

    [Theory]
    [InlineData("btnTeam1", 1)]
    [InlineData("btnTeam2", 2)]
    public void A_tap_on_a_team_button_asks_to_join_that_team_and_changes_nothing_on_screen(string button, int team)
    {
        using var rig = new ScreenRig();
        rig.Apply(new WorldAddProto { TimeSec = 10 });
        Assert.True(Bar(rig).TeamGroup);

        rig.Tap(rig.Child<Button>(button));
        rig.Frame();

        Assert.Equal(team, rig.Sent<AddTeamProto>().TeamID);
        Assert.Equal((true, false), (Bar(rig).TeamGroup, Bar(rig).ActionGroup));
        // The tap is just a request: the team stays 0, and the choice group stays up, as no
        // TeamStateProto has been applied.
        Assert.Equal(0, rig.Player.Team);
    }

    [Fact]
    public void Both_builder_buttons_open_the_one_builder_shop_and_the_hit_area_closes_both_shops()
    {
        using var rig = new ScreenRig();
        rig.Apply(new TeamStateProto { TeamID = 2 });
        Component builderShop = rig.Child<Component>("comBuilder");
        Component propShop = rig.Child<Component>("comProp");

        rig.Tap(rig.Child<Button>("btnCall"));
        Assert.True(builderShop.Visible);
        Assert.True(rig.World.comBuilderModel!.mOpen);
        rig.Seconds(1);
        rig.Tap(rig.Child<Button>("btnProp"));
        Assert.True(propShop.Visible);
        rig.Seconds(1);

        rig.TapGround();
        rig.Seconds(1);
        Assert.Equal((false, false), (builderShop.Visible, propShop.Visible));

        // Team 1 swaps btnCall for btnBuilder. The shop was closed above, so its being visible
        // again can come only from this tap.
        rig.Apply(new TeamStateProto { TeamID = 1 });
        rig.Tap(rig.Child<Button>("btnBuilder"));
        Assert.True(builderShop.Visible);
        rig.NothingSent();
    }

    [Fact]
    public void The_hit_area_with_both_shops_closed_changes_nothing()
    {
        using var rig = new ScreenRig(withPeer: false);
        // Confirms that the hit area is what takes the pointer here, not an element lying over it.
        Assert.Same(rig.Child<Component>("hitCom"), rig.Ui.Stage.PointerTargetAt(540, 420));
        rig.TapGround();
        rig.Seconds(1);

        Assert.False(rig.World.comBuilderModel!.mOpen || rig.World.comPropModel!.mOpen);
        Assert.False(rig.World.comBuilderModel.t1.IsPlaying || rig.World.comPropModel.t1.IsPlaying);
        Assert.False(rig.Child<Component>("comBuilder").Visible || rig.Child<Component>("comProp").Visible);
    }

    [Fact]
    public void The_ranking_button_asks_for_the_ranking_and_the_advert_button_asks_the_phone_for_a_video_sending_nothing_itself()
    {
        using var rig = new ScreenRig();
        rig.Apply(new TeamStateProto { TeamID = 1 });

        rig.Tap(rig.Child<Button>("btnAD"));
        rig.Tap(rig.Child<Button>("btnrank"));
        rig.Frame();

        // The advert button was tapped first, so a message of its own would have gone out ahead of
        // this request.
        rig.Sent<RankProto>();
        // Comparing the whole list also fixes the order: ADInit before LoadAd.
        Assert.Equal(["ADInit", "LoadAd"], rig.Phone.Calls);
    }
}
