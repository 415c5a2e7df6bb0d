/*
 * Plays one session against a recording peer on loopback: the player enters a running match, picks
 * a team, buys from the builder shop and sees the resulting banner. Server messages alternate with
 * taps, and each request is read from the peer before the reply to it is sent. Because a message
 * takes an unknown number of frames to reach the screen, the steps wait with FramesUntil for a
 * visible result.
 */
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Model;
using MeritPk.Game.Tests.Support;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Screens;

[Collection(ModelStatics.Name)]
public class EndToEndTests
{
    [Fact]
    public void A_player_joins_a_running_match_builds_and_sees_the_banner_of_the_build()
    {
        using var rig = new ScreenRig();
        RequestPeer server = rig.Peer!;

        server.Send(new WorldAddProto { TimeSec = 30, PkTeams = [new() { Id = 5, Team = 2, Role = "对手" }] });
        rig.FramesUntil(() => rig.Child<Group>("teamGroup").Visible);

        rig.Tap(rig.Child<Button>("btnTeam1"));
        Assert.Equal(1, rig.Sent<AddTeamProto>().TeamID);
        server.Send(new TeamStateProto { Id = 9, TeamID = 1, Merit = 150, MeritSpeed = 2, AdCount = 1 });
        rig.FramesUntil(() => rig.Child<Group>("btngr").Visible);
        Assert.True(rig.Child<Button>("btnBuilder").Visible);

        rig.Tap(rig.Child<Button>("btnBuilder"));
        // The shop gets ten frames to open before its first cell is looked up and tapped.
        rig.Seconds(0.5);
        ComBuilderModel shop = rig.World.comBuilderModel!;
        ItemGrid offer = Assert.IsType<ItemGrid>(shop.builder_list.CellOf(0));
        rig.Tap(offer);
        Assert.Equal(10001, rig.Sent<BuilderProto>().BuilderID);

        server.Send(new SelfStateProto { Merit = 50, MeritSpeed = 4, AdCount = 1, Builders = [new() { ItemId = 10001, Count = 1 }] });
        // The order brings the member 我 and that member's build together, so one message leads to
        // both the figure and the banner checked below.
        server.Send(new WorldOrderProto
        {
            PkTeams = [new() { Id = 9, Team = 1, Role = "我" }],
            Builders = [new() { Team = 1, Role = "我", ItemId = 10001, MeritSpeed = 4 }],
        });
        rig.FramesUntil(() => rig.World.builderpropModel!.builderpropNode.NumChildren > 0);

        BuilderItem1_Left banner = Assert.IsType<BuilderItem1_Left>(rig.World.builderpropModel!.builderpropNode.GetChildAt(0));
        Assert.EndsWith("成功建造木鱼", banner.Text);
        Assert.Equal("拥有:1", offer.Count.Text);
        // The merit tick may add to the merit after the shop's refresh in the same frame: the next frame shows it.
        rig.FramesUntil(() => shop.merit.Text == "功德:" + rig.Player.Merit);
        rig.FramesUntil(() => rig.World.entityModel!.Entity1Dic.ContainsKey("我"));
        Assert.True(rig.World.entityModel!.Entity2Dic.ContainsKey("对手"));
    }
}
