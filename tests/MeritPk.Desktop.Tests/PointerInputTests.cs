/*
 * Feeds PointerInput one window-pixel sample per frame and checks what reaches the UI through the
 * letterbox. Every test builds a fresh TestStage and PointerInput, since the pointer compares each
 * frame with the one before. Clicks are counted by the stage's button, and wheel movement is read
 * from a list's scroll position.
 */
using MeritPk.Desktop.Input;
using MeritPk.Ui;
using MeritPk.Ui.Input;

namespace MeritPk.Desktop.Tests;

public sealed class PointerInputTests
{
    // A 1000 × 960 window holds the view at half size between bars 230 pixels wide: the button
    // (100, 200)-(300, 300) in design units lies at (280, 100)-(380, 150) in the window.
    private static readonly ViewFit WideWindow = ViewFit.Letterbox(1000, 960);

    /// <summary>
    /// A click needs both the press and the release on the button. Window x 379 maps to (379 - 230)
    /// × 2 = 298, inside the button's right edge at 300, while 381 maps to 302, outside. In the
    /// last row but one the button is never released, so nothing is counted.
    /// </summary>
    public static TheoryData<string, (int X, int Y, bool Down)[], int> Gestures => new()
    {
        { "tap on the button", [(300, 120, false), (300, 120, true), (302, 121, true), (302, 121, false)], 1 },
        { "tap near its bottom right corner", [(379, 149, true), (379, 149, false)], 1 },
        { "tap just outside it", [(381, 120, true), (381, 120, false)], 0 },
        { "press on it, release away from it", [(300, 120, true), (300, 400, true), (300, 400, false)], 0 },
        { "press on the bar, release on it", [(100, 120, true), (300, 120, true), (300, 120, false)], 0 },
        { "press held over frames", [(300, 120, true), (300, 120, true), (300, 120, true)], 0 },
        { "two taps", [(300, 120, true), (300, 120, false), (300, 120, true), (300, 120, false)], 2 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Mouse_frames_in_window_pixels_click_through_the_letterbox(string gesture, (int X, int Y, bool Down)[] frames, int clicks)
    {
        var stage = new TestStage();
        var pointer = new PointerInput(stage.Ui.Stage);
        // A first frame that is already down counts as a press, as the corner tap shows.
        foreach ((int x, int y, bool down) in frames) pointer.Update(WideWindow, x, y, down, 0);
        Assert.True(clicks == stage.Clicks, gesture);
    }

    [Fact]
    public void A_wheel_notch_towards_the_user_scrolls_the_list_under_the_pointer_a_row_on()
    {
        // Ten cells 100 high overfill the list's 300, which leaves it room to scroll.
        var stage = new TestStage(("UIPK/T/Cell.ui", "component size=200,100"));
        stage.Ui.Packages.AddPackage("UIPK/T");
        var list = stage.Ui.Stage.Root.AddChild(new ListView { DefaultItem = "ui://T/Cell" });
        list.SetPosition(500, 200);
        list.SetSize(200, 300);
        list.NumItems = 10;
        var pointer = new PointerInput(stage.Ui.Stage);

        // The list lies at (480, 100)-(580, 250) in the window.
        (int X, int Y, int Wheel, float Scrolled)[] frames =
        [
            (530, 150, 0, 0),
            (530, 150, -120, 120),
            (530, 150, -360, 360),
            (530, 150, -240, 240),
            (100, 150, -360, 240),
            (300, 150, -480, 240),
        ];
        foreach ((int x, int y, int wheel, float scrolled) in frames)
        {
            // The wheel value is a running total, so the change since the last frame is what
            // scrolls: from -120 to -360 moves the list 240 further, and back to -240 returns it
            // by 120. Over the bar (x 100) or beside the list (x 300) the total still changes, but
            // the list stays at 240.
            pointer.Update(WideWindow, x, y, false, wheel);
            Assert.Equal(scrolled, list.ScrollPosition);
        }
    }
}
