using MeritPk.Desktop.Input;
using MeritPk.Ui.Input;

namespace MeritPk.Desktop.Tests;

public sealed class PointerInputTests
{
    // A 1000 × 960 window holds the view at half size between bars 230 pixels wide: the button
    // (100, 200)-(300, 300) in design units lies at (280, 100)-(380, 150) in the window.
    private static readonly ViewFit WideWindow = ViewFit.Letterbox(1000, 960);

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
        foreach ((int x, int y, bool down) in frames) pointer.Update(WideWindow, x, y, down, 0);
        Assert.True(clicks == stage.Clicks, gesture);
    }
}
