/*
 * Checks how objects in the component tree work together: link clicks, child order, disposal,
 * groups, panels built from a scene object and progress bars. The tests act through pointer calls
 * or property changes, then read the tree itself or the commands that a draw records. Many
 * expected numbers come from the layout of the test package, so a change to its items can break
 * them.
 */
using MeritPk.Engine;
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Tests;

public class TreeTests
{
    [Fact]
    public void A_tap_on_a_link_of_rich_text_reports_the_link_id_as_the_package_writes_it()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        var txt = main.GetChild<RichText>("txt")!;
        var links = new List<string>();
        txt.LinkClicked += links.Add;

        // 30-unit font: "请阅读" covers x 0 to 90, "用户协议" 90 to 210, "和" 210 to 240, "隐私政策" 240 to 360.
        f.Tap(40 + 150, 550);
        // With the text's left edge at 40, 300 falls in the second link's range of 240 to 360.
        f.Tap(40 + 300, 550);
        // This one lands on the plain words before the first link, and the next one beyond the
        // text's end at 360, so neither reports a link.
        f.Tap(40 + 30, 550);
        f.Tap(40 + 600, 550);
        // Pressed on one link and released on the other: no link click.
        f.Stage.PointerDown(40 + 150, 550);
        f.Stage.PointerUp(40 + 300, 550);
        Assert.Equal(["link_href1", "link_href2"], links);
        // The line may be drawn in several pieces, so those at its height are joined in draw order
        // before comparing.
        Assert.Equal("请阅读用户协议和隐私政策", string.Concat(f.Draw().Texts.Where(t => t.Y == 540).Select(t => t.Text)));
    }

    [Fact]
    public void Sorting_order_decides_draw_and_hit_order_and_equal_orders_keep_the_order_of_adding()
    {
        using var f = new UiFixture();
        var node = f.Stage.Root.AddChild(new Component { Name = "node" });
        node.SetSize(1080, 1920);
        // The shapes are all the same size and none is moved, so they overlap fully and only their
        // order decides which one a tap hits.
        Shape Add(string name, int order)
        {
            var shape = new Shape { Name = name, SortingOrder = order, Touchable = true };
            shape.SetSize(100, 100);
            return node.AddChild(shape);
        }

        Add("low", 1760);
        Add("high", 1640);
        Add("first", 0);
        Add("second", 0);
        // Children are kept in ascending sorting order, 0, 0, 1640, 1760, and the two equal ones
        // stay as added. The last child is on top.
        Assert.Equal(["first", "second", "high", "low"], node.Children.Select(c => c.Name));
        // The one lowest on the screen is drawn over the others and takes the tap.
        Assert.Equal("low", f.Stage.HitTest(50, 50)!.Name);
        // Changing the order of a child already in the tree moves it at once, without adding it
        // again.
        node.GetChild("first")!.SortingOrder = 2000;
        Assert.Equal(["second", "high", "low", "first"], node.Children.Select(c => c.Name));
    }

    [Fact]
    public void Disposing_takes_an_object_off_its_parent_and_off_the_clicks()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        var button = main.GetChild("btnOk")!;
        int clicks = 0;
        button.Clicked += _ => clicks++;
        (float x, float y) = button.LocalToStage(10, 10);
        f.Stage.PointerDown(x, y);
        // Disposed between press and release, the button must not turn the pending press into a
        // click. A click made from code afterwards is silent too.
        button.Dispose();
        f.Stage.PointerUp(x, y);
        button.PerformClick();
        Assert.Equal(0, clicks);
        Assert.Null(main.GetChild("btnOk"));
        // Disposal is final: the object cannot be put back into a tree.
        Assert.Throws<ObjectDisposedException>(() => main.AddChild(button));
    }

    [Fact]
    public void A_group_moves_and_fades_its_members_which_stay_children_of_the_component()
    {
        using var f = new UiFixture();
        var figure = f.Show<Component>("Figure");
        var group = figure.GetChild<Group>("chatgr")!;
        Assert.Equal(["bubble", "chat"], group.Members.Select(m => m.Name));
        group.SetPosition(10, 20);
        // The group writes new positions into its members, which keep their offset from it: 10 + 8
        // and 20 + 8.
        Assert.Equal((18f, 28f), (figure.GetChild("chat")!.X, figure.GetChild("chat")!.Y));
        group.Alpha = 0.5f;
        // The bubble's quad is picked out by its width, so no other quad in this scene may be 160
        // wide.
        DrawCommand bubble = f.Draw().Quads.Single(q => q.Destination.Width == 160);
        // Half of 255 is 127.5, which comes out as 128. The group's alpha reaches the member's
        // drawn colour.
        Assert.Equal(128, bubble.Colors.TopLeft.A);
        figure.GetChild<TextField>("chat")!.Text = "hello";
        Assert.Contains(f.Draw().Texts, t => t.Text == "hello");
        group.Visible = false;
        Assert.DoesNotContain(f.Draw().Texts, t => t.Text == "hello");
    }

    [Fact]
    public void A_panel_behaviour_builds_its_component_on_the_stage_when_its_object_is_activated()
    {
        using var f = new UiFixture();
        GameObject screen = f.Host.Scene.CreateObject("UIPanel");
        var panel = screen.AddComponent(new UiPanel { PackageName = "Test", ComponentName = "Main" });
        // Adding the behaviour to an object that is not active yet builds nothing. The component
        // is created during Activate.
        Assert.False(panel.IsBuilt);
        screen.Activate();
        Assert.Same(f.Stage.Root, panel.Ui.Parent);
        Assert.Same(f.Ui, f.Host.Services.Get<UiContext>());
        Assert.Equal((Stage.DesignWidth, Stage.DesignHeight), (f.Stage.Width, f.Stage.Height));
    }

    [Fact]
    public void A_progress_bar_shows_its_value_in_its_range_by_the_bar_s_width()
    {
        using var f = new UiFixture();
        var bar = f.Show<Component>("Main").GetChild<ProgressBar>("bar")!;
        UiObject fill = bar.GetChild("bar")!;
        Assert.Equal(100, fill.Width);
        // The full width is 400, so 75 gives 300. Values outside the range are held to its ends,
        // and a value that is not a number shows as empty.
        foreach ((double value, float width) in (ReadOnlySpan<(double, float)>)[(75, 300), (150, 400), (-5, 0), (double.NaN, 0)])
        {
            bar.Value = value;
            Assert.Equal(width, fill.Width, 3);
        }
        // With equal ends there is no range to divide by, and the bar shows empty even though 60
        // is above both.
        bar.Min = 50;
        bar.Max = 50;
        bar.Value = 60;
        Assert.Equal(0, fill.Width);
    }
}
