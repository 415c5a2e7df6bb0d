/*
 * Checks the geometry of the real UI package under load, with 12, 33 or 75 members a team in the
 * crowded cases. FullScreen fills both rosters and waits for the figures; a test then adds
 * bubbles, banners, shouts or shops and compares rectangles that OnStage has brought into stage
 * coordinates. Meet, Inside and Union do the comparing, and HasOpaqueBacking looks at picture
 * pixels to prove that nothing shines through. The last tests check the button faces, the font
 * sizes and the freshly built main view. Everything is measured after stepped frames on the rig's
 * manual clock, so the waits decide what is on screen.
 */
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Model;
using MeritPk.Game.Tests.Support;
using MeritPk.Ui;
using MeritPk.Ui.Packages;
using MeritPk.Ui.Rendering;

namespace MeritPk.Game.Tests.Screens;

/// <summary>
/// The real package on a full screen: what the views put on it at once (figures, bubbles, banners, shops)
/// must not hide the parts a player needs to read or tap.
/// </summary>
[Collection(ModelStatics.Name)]
public class LayoutTests
{
    /// <summary>
    /// Two rig frames of 0.05 s; the waits for figures and bubbles are counted in this step.
    /// </summary>
    private const double Tick = 0.1;

    /// <summary>The smallest designed font: 12 pixels in the 540 x 960 window.</summary>
    private const float SmallestFont = 24;

    /// <summary>
    /// The full stage in design units, twice the 540 x 960 window in each direction.
    /// </summary>
    private static readonly RectF Screen = new(0, 0, 1080, 1920);

    /// <summary>
    /// Only the corner is converted; width and height are the object's own, so the rectangle fits
    /// objects that are drawn unscaled and unrotated.
    /// </summary>
    private static RectF OnStage(UiObject o)
    {
        (float x, float y) = o.LocalToStage(0, 0);
        return new RectF(x, y, o.Width, o.Height);
    }

    private static bool Meet(RectF a, RectF b) => !a.Intersect(b).IsEmpty;

    /// <summary>
    /// Shared edges count as inside, so a bubble that ends exactly at x = 1080 is still on the
    /// screen.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    /// <summary>
    /// Aggregate without a seed throws on an empty sequence, so a figure or bubble with no visible
    /// part fails the test instead of passing as an empty rectangle.
    /// </summary>
    private static RectF Union(IEnumerable<RectF> rects) => rects.Aggregate((a, b) => a.Union(b));

    /// <summary>What of a figure shows without its bubble.</summary>
    private static RectF FigureBox(Entity1Item figure) =>
        Union(figure.Children.Where(c => c is not Group && c.IsShown && c.Group != figure.mchatgr).Select(OnStage));

    /// <summary>
    /// Differs from the generated names such as 甲1 and 乙1, because the figure dictionaries are
    /// keyed by role.
    /// </summary>
    private const string OwnRole = "我";

    /// <param name="ownPlace">Where in team 1's roster the player's own entry stands, if anywhere.</param>
    private static ScreenRig FullScreen(int members, int? ownPlace = null)
    {
        // Runs without a server, so the rosters hold just what is added here.
        var rig = new ScreenRig(withPeer: false);
        rig.Apply(new TeamStateProto { TeamID = 1 });
        for (int i = 1; i <= members; i++)
        {
            rig.Match.Team1.Add(new PkTeamData { Id = i, Role = "甲" + i, Team = 1 });
            rig.Match.Team2.Add(new PkTeamData { Id = 1000 + i, Role = "乙" + i, Team = 2 });
        }
        if (ownPlace is int place)
        {
            rig.Player.Role = OwnRole;
            // Insert shifts the later members back and accepts at most the current count, so a
            // place equal to members puts the player last.
            rig.Match.Team1.Insert(place, new PkTeamData { Id = 999, Role = OwnRole, Team = 1 });
        }
        // Allows one tick for each roster entry, the player's own included, and one to spare: 12
        // members wait 1.4 s, which is 28 frames.
        rig.Seconds((members + 2) * Tick);
        return rig;
    }

    private static List<Entity1Item> Figures(ScreenRig rig) =>
        [.. rig.World.entityModel!.Entity1Dic.Values, .. rig.World.entityModel!.Entity2Dic.Values];

    [Theory]
    [InlineData(12)]
    [InlineData(33)]
    [InlineData(75)]
    public void Every_figure_stands_between_the_top_band_and_the_action_bar(int members)
    {
        using var rig = FullScreen(members);
        RectF top = OnStage(rig.Child<UiObject>("topband")), bar = OnStage(rig.Child<UiObject>("bottomband"));
        // Ties the band to the buttons: if they did not lie in it, keeping figures off the band
        // would say nothing about the action bar.
        Assert.True(Meet(OnStage(rig.Child<UiObject>("btngr")), bar), "the action buttons lie in the bottom band");

        List<Entity1Item> figures = Figures(rig);
        // Without the count, figures that were never created would go unnoticed, since the check
        // below covers only those that exist.
        Assert.Equal(2 * members, figures.Count);
        Assert.All(figures, f =>
        {
            RectF box = FigureBox(f);
            Assert.False(Meet(box, top) || Meet(box, bar), $"{f.data!.Role} at ({f.X}, {f.Y}) covers a band: {box}");
        });
    }

    [Theory]
    [InlineData(12)]
    [InlineData(33)]
    [InlineData(75)]
    public void Every_bubble_stays_on_screen_and_covers_no_name_drawn_under_it(int members)
    {
        using var rig = FullScreen(members);
        List<Entity1Item> figures = Figures(rig);
        Component node = rig.World.entityModel!.entityNode;
        // One bubble starts per tick and each lasts its figure's t0: speak in batches that all show at once.
        int batch = Math.Max(1, (int)(figures[0].mt.Length / Tick) - 2);
        // The batch is two ticks shorter than a bubble's life. With a life of 2 s it would be 18
        // speakers, and the wait of 19 ticks ends at 1.9 s, while the first bubble still shows.
        foreach (Entity1Item[] speakers in figures.Chunk(batch))
        {
            rig.Match.Shoutings.AddRange(speakers.Select(f => new ShoutingData { Type = 0, Role = f.data!.Role, Chat = "阿弥陀佛功德无量善哉善哉" }));
            rig.Seconds((speakers.Length + 1) * Tick);
            foreach (Entity1Item speaker in speakers)
            {
                Assert.True(speaker.mchatgr.IsShown, $"{speaker.data!.Role} shows its bubble");
                // Measures the bubble's visible parts themselves rather than its Group object, so
                // the rectangle is what the player sees.
                RectF bubble = Union(speaker.Children.Where(c => c.Group == speaker.mchatgr && c.IsShown).Select(OnStage));
                Assert.True(Inside(bubble, Screen), $"{speaker.data!.Role}'s bubble {bubble} leaves the screen");
                foreach (Entity1Item other in figures)
                {
                    // A figure that the grid puts on the very same place is hidden whole by the one in front.
                    if (other == speaker || (other.X, other.Y) == (speaker.X, speaker.Y)) continue;
                    // Children are drawn in index order, so a lower index lies underneath. A name
                    // drawn above the bubble stays readable even where the two overlap.
                    bool drawnUnder = node.GetChildIndex(other) < node.GetChildIndex(speaker);
                    Assert.False(drawnUnder && Meet(bubble, OnStage(other.mname)), $"{speaker.data!.Role}'s bubble covers the name of {other.data!.Role}");
                }
            }
            // Waits out a full bubble life so that this batch is gone before the next one speaks;
            // otherwise old bubbles would mix with new ones.
            rig.Seconds(figures[0].mt.Length);
        }
    }

    /// <summary>An opaque picture or shape drawn under all of <paramref name="fronts"/> and covering them.</summary>
    private static bool HasOpaqueBacking(Component owner, params UiObject[] fronts)
    {
        // One single backing has to cover the joined rectangle of all fronts; two that each cover
        // a half do not count.
        RectF covered = Union(fronts.Select(OnStage));
        // Taking only the children before the lowest front index keeps out anything that is drawn
        // over one of the fronts.
        int firstFront = fronts.Min(owner.GetChildIndex);
        return owner.Children.Take(firstFront).Any(back => back.IsShown && Inside(covered, OnStage(back)) && Opaque(back, covered));
    }

    /// <summary>
    /// Decides only for shapes and fully drawn images; any other kind of object counts as
    /// see-through, so an unknown backing fails the test.
    /// </summary>
    private static bool Opaque(UiObject back, RectF area)
    {
        RectF at = OnStage(back);
        switch (back)
        {
            case Shape shape:
                // A shape may blend four corner colours, so all four need full alpha for the whole
                // blend to be opaque.
                return new[] { shape.Colors.TopLeft, shape.Colors.TopRight, shape.Colors.BottomLeft, shape.Colors.BottomRight }.All(c => c.A == 255);
            // A tint with alpha below 255 or a partial fill would let the background through
            // whatever the pixels say, so such images fall to the default case.
            case Image { Picture: { } picture } image when image.Color.A == 255 && image.FillMethod == FillMethod.None:
                // Turns stage units into picture pixels. A picture 100 pixels wide drawn 200 wide
                // gives 0.5, so an area that starts 40 units from its left edge starts at pixel
                // 20. Sizes are rounded up so that a partly covered last pixel is not dropped for
                // its size.
                float sx = picture.Width / at.Width, sy = picture.Height / at.Height;
                return PngAlpha.IsOpaque(picture.Png, (int)((area.X - at.X) * sx), (int)((area.Y - at.Y) * sy), (int)MathF.Ceiling(area.Width * sx), (int)MathF.Ceiling(area.Height * sy));
            default:
                return false;
        }
    }

    [Theory]
    [InlineData(12)]
    [InlineData(33)]
    [InlineData(75)]
    public void Banners_are_opaque_at_full_strength_and_the_places_of_both_groups_and_both_shouts_never_meet(int members)
    {
        using var rig = FullScreen(members);
        // Three of every group, kind and side at once, so each place holds a pile.
        for (int k = 0; k < 3; k++)
        {
            // Pairs each group with each side: 10001 and 20001 are group one, 10003 and 20003
            // group two. The props below do the same, so three rounds queue 24 entries.
            foreach ((int item, int team) in new[] { (10001, 1), (20001, 2), (10003, 1), (20003, 2) })
                rig.Match.Builders.Add(new BuilderData { ItemId = item, Team = team, Role = "甲1", MeritSpeed = 5 });
            foreach ((int prop, int team) in new[] { (30001, 1), (30001, 2), (30004, 1), (30004, 2) })
                rig.Match.Props.Add(new PropData { PropId = prop, Team = team, Role = "乙1" });
        }
        rig.Match.Shoutings.Add(new ShoutingData { Type = 1, Team = 1, Role = "甲2", Chat = "一队加油" });
        rig.Match.Shoutings.Add(new ShoutingData { Type = 1, Team = 2, Role = "乙2", Chat = "二队加油" });

        // Both sides of group 2 share one place; each place holds a pile of its own.
        var bannerPlaces = new HashSet<RectF>();
        var kinds = new HashSet<Type>();
        // Looks after every frame rather than once at the end, so a banner that is faint or
        // unbacked for just one frame is caught too.
        for (int frame = 0; frame < 20; frame++)
        {
            rig.Frame();
            foreach (Component banner in rig.World.builderpropModel!.builderpropNode.Children.Cast<Component>())
            {
                UiObject icon = banner.GetChild("icon")!, title = banner.GetChild("title")!;
                Assert.Equal(1f, banner.Alpha);
                Assert.True(HasOpaqueBacking(banner, icon, title), $"{banner.GetType().Name} shows what lies under it");
                // Banners of one pile give equal rectangles, which the set merges. One that lies
                // slightly off its pile stays as a second place and fails the overlap check below.
                bannerPlaces.Add(Union([OnStage(icon), OnStage(title)]));
                kinds.Add(banner.GetType());
            }
        }
        // All four kinds must have appeared, or a missing side would leave its place out of the
        // comparison.
        Assert.Equal(4, kinds.Count);
        List<RectF> places = [.. bannerPlaces];
        foreach (string side in new[] { "chat2_left", "chat2_right" })
        {
            Component shout = rig.Child<Component>(side);
            Assert.True(shout.IsShown);
            Assert.True(HasOpaqueBacking(shout, shout.GetChild("title")!, shout.GetChild("txt")!), $"{side} shows what lies under it");
            places.Add(OnStage(shout));
        }
        // Compares each pair once; starting j after i also keeps a place from being compared with
        // itself.
        for (int i = 0; i < places.Count; i++)
            for (int j = i + 1; j < places.Count; j++)
                Assert.False(Meet(places[i], places[j]), $"banner places {places[i]} and {places[j]} meet");
    }

    [Theory]
    [InlineData(12)]
    [InlineData(33)]
    [InlineData(75)]
    public void With_the_prop_shop_open_a_tap_on_build_opens_the_builder_shop_in_view(int members)
    {
        using var rig = FullScreen(members);
        ComBuilderModel builders = rig.World.comBuilderModel!;
        ComPropModel props = rig.World.comPropModel!;
        // Uses real taps, because the point is that the open prop shop does not cover the build
        // button.
        rig.Tap(rig.Child<Button>("btnProp"));
        rig.Seconds(0.5);
        rig.Tap(rig.Child<Button>("btnBuilder"));
        rig.Seconds(0.5);

        Assert.True(builders.mOpen && builders.comBuilder.IsShown, "the tap on 建造 reaches the builder shop");
        // Opening the second shop must leave the first one open, otherwise the overlap checks
        // below would prove nothing.
        Assert.True(props.mOpen);
        Assert.False(Meet(OnStage(builders.comBuilder), OnStage(props.comProp)), "one shop hides the other");
        Assert.False(Meet(OnStage(builders.merit), OnStage(props.adcount)));
        UiObject cell = builders.builder_list.CellOf(0)!;
        (float x, float y) = cell.LocalToStage(cell.Width / 2, cell.Height / 2);
        // The pointer target at the middle of the first cell must be the cell, which shows that
        // nothing above it takes the tap.
        Assert.IsType<ItemGrid>(rig.Ui.Stage.PointerTargetAt(x, y));
        rig.TapGround();
        rig.Seconds(0.5);
        Assert.False(builders.comBuilder.IsShown || props.comProp.IsShown, "a tap on the yard closes both");
    }

    /// <summary>Where a player who joins a team of up to seventeen stands: the places a shop must leave free.</summary>
    private const int PlacesKeptInView = 18;

    [Theory]
    [InlineData(12)]
    [InlineData(33)]
    [InlineData(75)]
    public void With_both_shops_open_every_banner_and_the_players_own_card_stay_in_view(int members)
    {
        // The player joined after as many others as the kept places allow; the rest came later.
        using var rig = FullScreen(members, ownPlace: Math.Min(members, PlacesKeptInView - 1));
        // The shops are opened by direct calls, since this test is about the room they take and
        // not about the way to them.
        rig.World.comPropModel!.Show();
        rig.World.comBuilderModel!.Show();
        foreach ((int item, int team) in new[] { (10001, 1), (20001, 2), (10003, 1), (20003, 2) })
            rig.Match.Builders.Add(new BuilderData { ItemId = item, Team = team, Role = OwnRole, MeritSpeed = 5 });
        foreach ((int prop, int team) in new[] { (30001, 1), (30001, 2), (30004, 1), (30004, 2) })
            rig.Match.Props.Add(new PropData { PropId = prop, Team = team, Role = OwnRole });
        rig.Match.Shoutings.Add(new ShoutingData { Type = 1, Team = 1, Role = OwnRole, Chat = "一队加油" });
        rig.Match.Shoutings.Add(new ShoutingData { Type = 1, Team = 2, Role = "乙2", Chat = "二队加油" });
        rig.Seconds(0.5);

        RectF[] shops = [OnStage(rig.World.comPropModel.comProp), OnStage(rig.World.comBuilderModel.comBuilder)];
        // A hidden shop would pass every overlap check, so both must be shown before anything is
        // compared.
        Assert.True(rig.World.comPropModel.comProp.IsShown && rig.World.comBuilderModel.comBuilder.IsShown);
        var banners = new List<(string What, RectF Where)>();
        foreach (Component banner in rig.World.builderpropModel!.builderpropNode.Children.Cast<Component>())
            banners.Add((banner.GetType().Name, Union([OnStage(banner.GetChild("icon")!), OnStage(banner.GetChild("title")!)])));
        // Four builds and four props, all still present after 0.5 s; a lower count would mean that
        // some place goes unchecked.
        Assert.Equal(8, banners.Count);
        foreach (string side in new[] { "chat2_left", "chat2_right" })
        {
            Assert.True(rig.Child<Component>(side).IsShown);
            banners.Add((side, OnStage(rig.Child<Component>(side))));
        }

        Entity1Item own = rig.World.entityModel!.Entity1Dic[OwnRole];
        // Take stops early on a smaller team, so with 12 members every figure is checked. With 33
        // or 75 the player is inserted at index 17, the last of the 18 kept places.
        IEnumerable<Entity1Item> kept = rig.World.entityModel.Entity1Dic.Values.Take(PlacesKeptInView)
            .Concat(rig.World.entityModel.Entity2Dic.Values.Take(PlacesKeptInView));
        foreach (RectF shop in shops)
        {
            foreach ((string what, RectF where) in banners)
                Assert.False(Meet(shop, where), $"the shop at {shop} hides {what} at {where}");
            Assert.False(Meet(shop, FigureBox(own)), $"the shop at {shop} hides the player's own card at {FigureBox(own)}");
            Assert.All(kept, f => Assert.False(Meet(shop, FigureBox(f)), $"the shop at {shop} hides {f.data!.Role} at {FigureBox(f)}"));
        }
    }

    /// <summary>
    /// Joins the picture keys of the visible images, so that swapping one image for another changes
    /// the string; it is empty when no image is shown.
    /// </summary>
    private static string ShownPictures(Component button) =>
        string.Join(",", button.Children.OfType<Image>().Where(i => i.IsShown).Select(i => i.Picture?.Key));

    [Fact]
    public void A_held_button_shows_another_face_until_it_is_released()
    {
        using var rig = FullScreen(12);
        rig.World.comPropModel!.Show();
        rig.Seconds(0.5);
        // The last entry is a cell of the prop list, which is why the prop shop is opened first.
        Button[] buttons = [rig.Child<Button>("btnBuilder"), rig.Child<Button>("btnProp"), rig.Child<Button>("btnSend"), (Button)rig.World.comPropModel.prop_list.CellOf(0)!];
        foreach (Button button in buttons)
        {
            (float x, float y) = button.LocalToStage(button.Width / 2, button.Height / 2);
            string up = ShownPictures(button);
            rig.Ui.Stage.PointerDown(x, y);
            // Read straight after the press with no frame in between, so the face has to change
            // within the pointer call itself.
            string down = ShownPictures(button);
            rig.Ui.Stage.PointerUp(x, y);
            Assert.NotEqual(up, down);
            // A button that merely hides its images would also differ from its resting face, so an
            // empty result is ruled out.
            Assert.NotEqual("", down);
            Assert.Equal(up, ShownPictures(button));
        }
    }

    [Fact]
    public void No_text_of_the_package_is_smaller_than_the_smallest_readable_size()
    {
        using var rig = new ScreenRig(withPeer: false);
        UiPackage package = rig.Ui.Packages.GetPackage("Res")!;
        // A package with load errors might lack texts, and the size check would then pass without
        // having seen them.
        Assert.Empty(package.Errors);
        foreach (string name in package.ComponentNames)
        {
            UiObject item = rig.Ui.Packages.CreateObject("Res", name)!;
            foreach (TextField text in Texts(item))
                Assert.True(text.FontSize >= SmallestFont, $"{name}: text '{text.Name}' at {text.FontSize}");
            item.Dispose();
        }
    }

    /// <summary>The screen is drawn once before its views take it over, so what they show on demand must start hidden.</summary>
    [Fact]
    public void The_screen_as_built_shows_none_of_the_panels_the_views_show_on_demand()
    {
        using var rig = new ScreenRig(withPeer: false);
        // Builds a fresh main view, because the one on the rig's panel has already been taken over
        // by its views.
        var main = (Component)rig.Ui.Packages.CreateObject("Res", "Main")!;
        foreach (string name in (string[])["comProp", "comBuilder", "winPanel", "tip", "chat2_left", "chat2_right", "btngr", "btnCall"])
        {
            // The pattern fails on null as well, so a renamed or missing panel is reported and not
            // skipped.
            Assert.True(main.GetChild(name) is { Visible: false }, $"{name} is shown before any view asked for it");
        }
        main.Dispose();
    }

    /// <summary>
    /// Walks the tree depth first. A component is offered as a text field too, and OfType drops the
    /// null when it is none; a leaf yields itself or nothing.
    /// </summary>
    private static IEnumerable<TextField> Texts(UiObject o) =>
        o is Component c ? c.Children.SelectMany(Texts).Prepend(o as TextField).OfType<TextField>() : o is TextField t ? [t] : [];
}
