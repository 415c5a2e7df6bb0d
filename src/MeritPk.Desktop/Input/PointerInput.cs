using System.Numerics;
using MeritPk.Ui;
using MeritPk.Ui.Input;

namespace MeritPk.Desktop.Input;

/// <summary>
/// Turns the mouse, read once per frame in window pixels, into the stage's taps in design units through
/// the letterbox. A press that starts on a bar presses nothing; a release goes to the stage wherever it
/// happens, so the stage can tell a click (released on the pressed object) from a drag away.
/// </summary>
internal sealed class PointerInput(Stage stage)
{
    private bool _down;
    private bool _pressing;
    private int? _wheel;

    public void Update(in ViewFit fit, int windowX, int windowY, bool leftDown, int wheelValue)
    {
        Vector2 design = fit.WindowToDesign(windowX, windowY);
        if (leftDown && !_down)
        {
            _pressing = fit.IsOnView(windowX, windowY);
            if (_pressing) stage.PointerDown(design.X, design.Y);
        }
        else if (leftDown && _pressing)
        {
            stage.PointerMove(design.X, design.Y);
        }
        else if (!leftDown && _down && _pressing)
        {
            _pressing = false;
            stage.PointerUp(design.X, design.Y);
        }
        _down = leftDown;

        // The window counts 120 a notch, a turn towards the user negative; for the stage that scrolls
        // towards the end, and a notch moves the content 120 design units (about a list row).
        if (_wheel is int last && wheelValue != last && fit.IsOnView(windowX, windowY))
            stage.Wheel(design.X, design.Y, last - wheelValue);
        _wheel = wheelValue;
    }
}
