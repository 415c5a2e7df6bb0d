namespace MeritPk.Ui;

/// <summary>
/// A component that is clicked: it raises <see cref="UiObject.Clicked"/> with itself as the sender and
/// plays the context's click sound. While pressed, its controller "button" (when it has one) shows the
/// page "down", else "up".
/// </summary>
public class Button : Component
{
    internal override bool TakesPointer => true;

    internal override void OnPointerDown(float x, float y) => ShowPressed(true);

    internal override void OnPointerUp(float x, float y) => ShowPressed(false);

    internal override void OnClick()
    {
        FindContext()?.PlayClickSound();
        base.OnClick();
    }

    private void ShowPressed(bool down)
    {
        if (GetController("button") is { } state && state.PageNames.Contains(down ? "down" : "up"))
            state.SelectedPage = down ? "down" : "up";
    }
}
