/*
 * Checks how roster entries become figures on the yard: where they stand, what their labels and
 * bubbles show, and when they go away. Tests add members to Match.Team1 or Match.Team2 and let
 * ticks pass, since each team gets one figure a tick. The figures are then looked up by role in
 * Entity1Dic and Entity2Dic. Placement follows a cursor that survives a clear and starts over only
 * after a match end.
 */
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Model;

namespace MeritPk.Game.Tests.Screens;

[Collection(ModelStatics.Name)]
public class FigureTests
{
    private const double Tick = 0.1;

    private static EntityModel Figures(ScreenRig rig) => rig.World.entityModel!;

    /// <summary>
    /// The Id is derived from the role, so two members with the same role also have the same Id.
    /// </summary>
    private static PkTeamData Member(string role, int team, int title = 0) => new() { Id = role.GetHashCode(), Role = role, Team = team, Title = title };

    private static List<PkTeamData> Members(string prefix, int team, int count) =>
        Enumerable.Range(1, count).Select(i => Member(prefix + i, team)).ToList();

    private static (float X, float Y) Place(Entity1Item figure) => (figure.X, figure.Y);

    [Fact]
    public void Figures_fill_rows_of_three_from_the_bottom_and_a_new_pass_starts_between_the_rows()
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Match.Team1.AddRange(Members("a", 1, 37));
        rig.Match.Team2.AddRange(Members("b", 2, 4));
        rig.Seconds(Tick);
        Assert.Single(Figures(rig).Entity1Dic);

        // One figure stands after the first tick, so 37 more ticks are enough to place the other
        // 36.
        rig.Seconds(37 * Tick);

        Entity1Item[] left = [.. Enumerable.Range(1, 37).Select(i => Figures(rig).Entity1Dic["a" + i])];
        Assert.Equal([(80f, 1760f), (240f, 1760f), (400f, 1760f), (80f, 1640f)], left[..4].Select(Place));
        // Twelve rows of three, 120 apart, fill one pass: the 36th figure stands at 1760 - 11 *
        // 120 = 440. The 37th starts again at 1700, half a row above the bottom one.
        Assert.Equal((400f, 440f), Place(left[35]));
        Assert.Equal((80f, 1700f), Place(left[36]));
        // Team two mirrors team one across the 1080 wide screen: 1080 - 80 = 1000, then 840 and
        // 680.
        Assert.Equal([(1000f, 1760f), (840f, 1760f), (680f, 1760f), (1000f, 1640f)], Enumerable.Range(1, 4).Select(i => Place(Figures(rig).Entity2Dic["b" + i])));
        // Lower figures draw over higher ones.
        Assert.Equal(1640, left[3].SortingOrder);
        Assert.All(left, f => Assert.Same(Figures(rig).entityNode, f.Parent));
        Assert.IsType<Entity2Item>(Figures(rig).Entity2Dic["b1"]);
    }

    [Fact]
    public void A_member_of_no_team_stands_aside_without_moving_the_cursor_and_a_repeated_role_leaves_the_roster()
    {
        using var rig = new ScreenRig(withPeer: false);
        PkTeamData repeated = Member("b1", 2);
        rig.Match.Team2.AddRange([Member("b1", 2), Member("odd", 0), repeated, Member("b2", 2)]);
        rig.Seconds(5 * Tick);

        Assert.Equal((840f, 1200f), Place(Figures(rig).Entity2Dic["odd"]));
        // b2 gets the second place of the bottom row, so neither odd nor the repeated b1 used one
        // up.
        Assert.Equal((840f, 1760f), Place(Figures(rig).Entity2Dic["b2"]));
        Assert.Equal(3, Figures(rig).Entity2Dic.Count);
        Assert.DoesNotContain(repeated, rig.Match.Team2);
    }

    /// <summary>
    /// Titles above 6 show the same tier as 6, and -1 gives an empty tier that still goes through
    /// ColorTxt.
    /// </summary>
    [Theory]
    [InlineData(0, "黑铁级")]
    [InlineData(5, "钻石级")]
    [InlineData(6, "王者级")]
    [InlineData(9, "王者级")]
    [InlineData(-1, "")]
    public void A_figure_shows_its_name_and_tier(int title, string tier)
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Match.Team1.Add(Member("净空", 1, title));
        rig.Seconds(Tick);

        Entity1Item figure = Figures(rig).Entity1Dic["净空"];
        Assert.Equal(("净空", Globalcfg.ColorTxt(tier), ""), (figure.mname.Text, figure.titleTxt.Text, figure.Merit.Text));
    }

    [Fact]
    public void A_build_sets_the_speed_label_of_the_builder_figure_only()
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Match.Team1.Add(Member("甲", 1));
        rig.Match.Team2.Add(Member("乙", 2));
        rig.Seconds(Tick);

        Figures(rig).UpdateMeritSpeed(new BuilderData { Role = "乙", MeritSpeed = 25 });
        // A role without a figure must pass without an exception and change no label.
        Figures(rig).UpdateMeritSpeed(new BuilderData { Role = "无名", MeritSpeed = 99 });

        Assert.Equal("+25", Figures(rig).Entity2Dic["乙"].Merit.Text);
        Assert.Equal("", Figures(rig).Entity1Dic["甲"].Merit.Text);
    }

    [Fact]
    public void A_bubble_shout_shows_over_every_figure_of_its_role_and_leaves_the_banner_shouts_queued()
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Match.Team1.Add(Member("同名", 1));
        rig.Match.Team2.Add(Member("同名", 2));
        rig.Seconds(Tick);
        // No view here takes a banner shout of team 3, so it can only vanish from the queue if the
        // bubble code removes it.
        var banner = new ShoutingData { Type = 1, Role = "同名", Team = 3, Chat = "横幅" };
        rig.Match.Shoutings.AddRange([banner, new() { Type = 0, Role = "无人", Chat = "丢" }, new() { Type = 0, Role = "同名", Chat = "阿弥陀佛" }]);

        // One bubble shout is handled a tick. The first, for a role nobody bears, is dropped and
        // must not block the second.
        rig.Seconds(2 * Tick);

        foreach (Entity1Item figure in new Entity1Item[] { Figures(rig).Entity1Dic["同名"], Figures(rig).Entity2Dic["同名"] })
        {
            Assert.True(figure.mchatgr.Visible);
            Assert.Equal("阿弥陀佛", figure.mchat.Text);
        }
        Assert.Equal([banner], rig.Match.Shoutings);
        // The bubble lasts as long as the figure's transition, so after that length it is hidden
        // again.
        rig.Seconds(Figures(rig).Entity1Dic["同名"].mt.Length);
        Assert.False(Figures(rig).Entity1Dic["同名"].mchatgr.Visible);
    }

    [Fact]
    public void Clear_removes_the_figures_and_only_the_match_end_puts_the_placement_back()
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Match.Team1.AddRange(Members("a", 1, 2));
        rig.Seconds(2 * Tick);
        Entity1Item first = Figures(rig).Entity1Dic["a1"];

        rig.Apply(new WorldStartProto());
        Assert.True(first.IsDisposed);
        Assert.Empty(Figures(rig).Entity1Dic);
        rig.Match.Team1.Add(Member("c", 1));
        rig.Seconds(Tick);
        // a1 and a2 took the first two places, and the start cleared them without moving the
        // cursor back, so c stands on the third place at x 400.
        Assert.Equal((400f, 1760f), Place(Figures(rig).Entity1Dic["c"]));

        // The end leaves the figures standing; the next start clears them and the placement begins again.
        rig.Apply(new WorldEndProto { WinTeam = 1 });
        Assert.False(Figures(rig).Entity1Dic["c"].IsDisposed);
        rig.Apply(new WorldStartProto());
        rig.Match.Team1.Add(Member("d", 1));
        rig.Seconds(Tick);
        Assert.Equal((80f, 1760f), Place(Figures(rig).Entity1Dic["d"]));
    }
}
