/*
 * Tests how queued builds and props turn into banners on the game screen. Each test runs a
 * ScreenRig with no server, puts entries straight into the match's Builders or Props queue, steps
 * frames and reads the banners from the children of builderpropNode. When an entry is taken
 * depends on its group, so the test of queue order steps single frames, while others wait 0.1 s,
 * which is two frames. The item table is loaded through a static call, and the test that swaps it
 * must put the real one back.
 */
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Model;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Screens;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no other class of this collection
/// reads the static tables while a test here has them swapped.
/// </summary>
[Collection(ModelStatics.Name)]
public class BannerTests
{
    private static Component Node(ScreenRig rig) => rig.World.builderpropModel!.builderpropNode;

    /// <summary>
    /// OfType also matches derived types, so this one filter gathers all four banner kinds, in
    /// child order.
    /// </summary>
    private static BuilderItem1_Left[] Banners(ScreenRig rig) => [.. Node(rig).Children.OfType<BuilderItem1_Left>()];

    private static BuilderData Build(int itemId, int team, string role = "善人") => new() { ItemId = itemId, Team = team, Role = role, MeritSpeed = 40 };

    [Theory]
    [InlineData(10001, 1, typeof(BuilderItem1_Left), 15f, "成功建造木鱼")]
    [InlineData(10001, 2, typeof(BuilderItem1_Right), 620f, "木鱼")]
    [InlineData(20004, 1, typeof(BuilderItem2_Left), 315f, "成功建造宝殿")]
    [InlineData(10003, 0, typeof(BuilderItem2_Right), 315f, "经幡")]
    public void A_build_shows_its_banner_of_group_and_side_and_leaves_the_queue(int itemId, int team, Type banner, float x, string text)
    {
        using var rig = new ScreenRig(withPeer: false);
        BuilderData build = Build(itemId, team);
        rig.Match.Builders.Add(build);
        rig.Seconds(0.1);

        BuilderItem1_Left shown = Assert.Single(Banners(rig));
        Assert.IsType(banner, shown);
        Assert.Equal((x, 1000f), (shown.X, shown.Y));
        Assert.Equal("ui://Res/" + itemId, shown.Icon);
        Assert.NotNull(Assert.IsType<Loader>(shown.GetChild("icon")).Picture);
        Assert.Equal(Globalcfg.ColorTxt("善人") + text, shown.Text);
        Assert.Empty(rig.Match.Builders);

        // The banner lives as long as its mt runs; the extra 0.1 s leaves two frames for the
        // removal.
        rig.Seconds(shown.mt.Length + 0.1);
        Assert.True(shown.IsDisposed);
        Assert.Empty(Banners(rig));
    }

    [Fact]
    public void A_shown_build_sets_the_builder_figure_speed()
    {
        using var rig = new ScreenRig(withPeer: false);
        // The figure must exist before the build is shown, so the roster entry gets 0.1 s first.
        // One frame is then enough for a group one build to show and write its speed.
        rig.Match.Team1.Add(new PkTeamData { Id = 1, Team = 1, Role = "善人" });
        rig.Seconds(0.1);
        rig.Match.Builders.Add(Build(10002, 1));
        rig.Frame();

        Assert.Equal("+40", rig.World.entityModel!.Entity1Dic["善人"].Merit.Text);
    }

    [Fact]
    public void A_prop_banner_names_the_gain_and_the_local_players_multiplier_and_touches_no_figure()
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Apply(new SelfStateProto { MeritSpeed = 3 });
        rig.Match.Team2.Add(new PkTeamData { Id = 1, Team = 2, Role = "放生者" });
        rig.Seconds(0.1);
        // Count is 9 so that the expected x3 can only come from the local player's MeritSpeed, not
        // from the prop entry.
        rig.Match.Props.Add(new PropData { PropId = 30004, Team = 2, Role = "放生者", Count = 9 });
        rig.Seconds(0.1);

        BuilderItem1_Left shown = Assert.IsType<BuilderItem2_Right>(Assert.Single(Banners(rig)));
        Assert.Equal(Globalcfg.ColorTxt("放生者") + "放生锦鲤(+80功德)x3", shown.Text);
        Assert.Equal("", rig.World.entityModel!.Entity2Dic["放生者"].Merit.Text);
    }

    [Fact]
    public void Group_one_is_served_a_banner_a_frame_in_queue_order_while_group_two_waits_for_the_timer()
    {
        using var rig = new ScreenRig(withPeer: false);
        // 10003 is of group two and stands first, yet 10001, 10002 and 20001 pass it, one per
        // frame. The loop leaves group two out of its count because its banner comes by the timer.
        rig.Match.Builders.AddRange([Build(10003, 1, "二"), Build(10001, 1, "甲"), Build(10002, 1, "乙"), Build(20001, 2, "丙")]);

        for (int shown = 1; shown <= 3; shown++)
        {
            rig.Frame();
            Assert.Equal(shown, Banners(rig).Count(b => b is not BuilderItem2_Left));
        }
        rig.Seconds(0.1);

        // Each new banner lies on top of the earlier ones.
        Assert.Equal(["甲", "乙", "丙"], Banners(rig).Where(b => b is not BuilderItem2_Left).Select(Role));
        Assert.Equal("二", Role(Assert.Single(Banners(rig).OfType<BuilderItem2_Left>())));
        Assert.Empty(rig.Match.Builders);
    }

    /// <summary>
    /// Skips the opening colour tag and takes one character, so roles in the order test must differ
    /// in their first character.
    /// </summary>
    private static string Role(BuilderItem1_Left banner) => banner.Text[Globalcfg.ColorTagOpen.Length..][..1];

    [Fact]
    public void An_entry_without_a_table_row_holds_up_its_group_alone_and_an_id_of_no_group_stays_queued()
    {
        using var rig = new ScreenRig(withPeer: false);
        string tables = TablesWithout10001();
        // The rig's constructor loads the real tables, so the reduced one has to go in after it.
        // The folder is deleted right away, so init must have read the file by the time it
        // returns.
        Item_cfg.init(new Engine.Resources.ResourceStore(tables));
        Directory.Delete(tables, recursive: true);
        try
        {
            BuilderData missing = Build(10001, 1), later = Build(10002, 1), stranger = Build(10005, 1);
            rig.Match.Builders.AddRange([stranger, missing, later, Build(10003, 1)]);
            rig.Match.Props.Add(new PropData { PropId = 30001, Team = 1, Role = "p" });
            rig.Seconds(0.3);

            // 10001 has no row, so it stays and keeps 10002 waiting behind it, although 10002 has
            // one. 10003 is of the other group and the prop has its own queue, so these two give
            // the two banners.
            Assert.Equal([stranger, missing, later], rig.Match.Builders);
            Assert.Empty(rig.Match.Props);
            Assert.Equal(2, Banners(rig).Length);

            rig.Apply(new WorldEndProto());
            Assert.Empty(rig.Match.Builders);
        }
        finally
        {
            // The table outlives this test, so it is restored even when an assertion fails. The
            // rig is disposed only after this block, so its resources can still be read.
            Item_cfg.init(rig.Host.Services.Resources);
        }
    }

    /// <summary>An assets folder whose builder table lacks the row 10001.</summary>
    private static string TablesWithout10001()
    {
        string folder = TempFolder.NewPath("meritpk-banner-");
        Directory.CreateDirectory(Path.Combine(folder, "Data"));
        File.WriteAllText(Path.Combine(folder, "Data", "item.json"), """
            [{ "Id": 10002, "Name": "香炉", "Type": 1, "Cost": 600, "OutPut": 8 },
             { "Id": 10003, "Name": "经幡", "Type": 1, "Cost": 3000, "OutPut": 30 }]
            """);
        return folder;
    }
}
