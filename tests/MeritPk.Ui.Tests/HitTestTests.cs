using MeritPk.Ui.Input;

namespace MeritPk.Ui.Tests;

public class HitTestTests
{
    [Theory]
    // A 540 × 1200 window is taller than the view: bars above and below, scale 0.5.
    [InlineData(540, 1200, 270, 600)]
    // A 1000 × 960 window is wider: bars left and right, scale 0.5.
    [InlineData(1000, 960, 500, 480)]
    public void Window_points_map_to_design_units_through_the_bars(float windowWidth, float windowHeight, float windowX, float windowY)
    {
        ViewFit fit = ViewFit.Letterbox(windowWidth, windowHeight);
        Assert.Equal(0.5f, fit.Scale);
        var point = fit.WindowToDesign(windowX, windowY);
        // The window's centre is the view's centre.
        Assert.Equal(540, point.X, 3);
        Assert.Equal(960, point.Y, 3);
        var back = fit.DesignToWindow(point.X, point.Y);
        Assert.Equal(windowX, back.X, 3);
        Assert.Equal(windowY, back.Y, 3);
        Assert.False(fit.IsOnView(fit.OffsetX - 1, fit.OffsetY - 1));
    }

    [Fact]
    public void A_tap_at_a_button_s_window_position_in_a_letterboxed_window_clicks_that_button()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        var clicks = new List<string>();
        foreach (string name in (string[])["btnOk", "btnTeam1", "btnTeam2"])
            main.GetChild(name)!.Clicked += sender => clicks.Add(sender.Name);

        // 1000 × 960: the view is 540 wide, with 230-pixel bars on either side.
        ViewFit fit = ViewFit.Letterbox(1000, 960);
        UiObject team2 = main.GetChild("btnTeam2")!;
        var window = fit.DesignToWindow(team2.X + 10, team2.Y + 10);
        var design = fit.WindowToDesign(window.X, window.Y);
        f.Tap(design.X, design.Y);

        // A tap on the bar beside the view lands on nothing.
        var bar = fit.WindowToDesign(100, 500);
        f.Tap(bar.X, bar.Y);
        Assert.Equal(["btnTeam2"], clicks);
    }

    [Fact]
    public void Hit_testing_takes_the_topmost_shown_touchable_object()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        var button = main.GetChild<Button>("btnOk")!;
        (float x, float y) = button.LocalToStage(10, 10);
        Assert.Same(button, f.Stage.PointerTargetAt(x, y));

        // Something drawn over the button takes the tap only when it takes input itself.
        var cover = main.AddChild(new Component { Name = "cover" });
        cover.SetSize(1080, 1920);
        Assert.Same(button, f.Stage.PointerTargetAt(x, y));
        cover.Clicked += _ => { };
        Assert.Same(cover, f.Stage.PointerTargetAt(x, y));
        cover.Touchable = false;
        Assert.Same(button, f.Stage.PointerTargetAt(x, y));
        cover.Touchable = true;
        cover.Visible = false;
        Assert.Same(button, f.Stage.PointerTargetAt(x, y));

        // A hidden group hides its members from the pointer, and a controller page likewise.
        var team1 = main.GetChild("btnTeam1")!;
        (float tx, float ty) = team1.LocalToStage(5, 5);
        main.GetChild("teamGroup")!.Visible = false;
        Assert.Null(f.Stage.PointerTargetAt(tx, ty));
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_object_with_the_pointer_still_on_it()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        int ok = 0, team1 = 0;
        var button = main.GetChild("btnOk")!;
        button.Clicked += _ => ok++;
        main.GetChild("btnTeam1")!.Clicked += _ => team1++;

        (float x, float y) = button.LocalToStage(10, 10);
        (float tx, float ty) = main.GetChild("btnTeam1")!.LocalToStage(10, 10);
        // Pressed on one button, released on another: neither clicks.
        f.Stage.PointerDown(x, y);
        f.Stage.PointerMove(tx, ty);
        f.Stage.PointerUp(tx, ty);
        // Dragged off and back on: a click.
        f.Stage.PointerDown(x, y);
        f.Stage.PointerMove(x + 1000, y);
        f.Stage.PointerUp(x, y);
        // Released beside it: nothing.
        f.Stage.PointerDown(x, y);
        f.Stage.PointerUp(x, y + 500);
        Assert.Equal((1, 0), (ok, team1));

        // A button hidden between press and release does not click.
        f.Stage.PointerDown(x, y);
        button.Visible = false;
        f.Stage.PointerUp(x, y);
        Assert.Equal(1, ok);
    }

    [Fact]
    public void A_button_click_plays_the_package_click_sound_and_none_without_one()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        f.Ui.SetClickSound("ui://Test/btn");
        f.Tap(main.GetChild("btnOk")!);
        Assert.Equal("UIPK/Test/btn", Assert.Single(f.Host.Audio.Played).Name);

        f.Ui.SetClickSound("ui://Test/nothing");
        Assert.Null(f.Ui.ClickSound);
        f.Tap(main.GetChild("btnOk")!);
        Assert.Single(f.Host.Audio.Played);
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_other_handlers_still_run()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        var button = main.GetChild("btnOk")!;
        bool second = false;
        button.Clicked += _ => throw new InvalidOperationException("handler broke");
        button.Clicked += _ => second = true;
        f.Tap(button);
        Assert.Contains(f.Host.Log.Lines, l => l.Contains("handler broke"));
        Assert.True(second);
    }
}
