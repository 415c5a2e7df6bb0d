/*
 * Checks the life of a window: set up on first show, shown, hidden and shown again, and stacked
 * with others. DialogWindow writes each step, with the state it sees at that moment, to a list
 * passed in by the test, so the order of calls can be compared as text.
 */
namespace MeritPk.Ui.Tests;

public class WindowTests
{
    private sealed class DialogWindow(UiContext context, List<string> steps) : Window(context)
    {
        protected override void OnInit()
        {
            // The content pane is still null when this step starts, so the window has to supply it
            // here. OnShown relies on it.
            steps.Add($"init, content {ContentPane is not null}");
            ContentPane = (Component)Context.Packages.CreateObject("Test", "Dialog")!;
            Center();
        }

        protected override void OnShown() => steps.Add($"shown, on stage {OnStage}, c1 page {ContentPane!.GetController("c1")!.SelectedIndex}");

        protected override void OnHide() => steps.Add("hidden");
    }

    [Fact]
    public void The_init_step_runs_once_before_the_first_show_and_the_shown_step_after_every_show()
    {
        using var f = new UiFixture();
        var steps = new List<string>();
        var window = new DialogWindow(f.Ui, steps);
        // Constructing the window runs no step. The setup waits for the first Show.
        Assert.Empty(steps);

        window.Show();
        // Page 2 is chosen so that the second show can prove the same pane was kept, not built
        // again.
        window.ContentPane!.GetController("c1")!.SelectedIndex = 2;
        window.Hide();
        window.Show();

        Assert.Equal(["init, content False", "shown, on stage True, c1 page 0", "hidden", "shown, on stage True, c1 page 2"], steps);
        // Centred on the 1080 × 1920 view.
        Assert.Equal((140f, 460f), (window.X, window.Y));
    }

    [Fact]
    public void The_close_control_hides_the_window_and_later_windows_open_on_top()
    {
        using var f = new UiFixture();
        var steps = new List<string>();
        var first = new DialogWindow(f.Ui, steps);
        var second = new DialogWindow(f.Ui, steps);
        first.Show();
        second.Show();
        // A higher child index means drawn later, hence on top.
        Assert.True(f.Stage.Root.GetChildIndex(second) > f.Stage.Root.GetChildIndex(first));

        // Both close controls lie at the same place: the top window takes the tap.
        f.Tap(second.ContentPane!.GetChild("closeButton")!);
        Assert.False(second.IsShowing);
        Assert.True(first.IsShowing);
        // With the second window gone, a tap at the same place now reaches the first.
        f.Tap(first.ContentPane!.GetChild("closeButton")!);
        Assert.False(first.IsShowing);
        // Hiding takes a window off the root instead of only making it invisible.
        Assert.Empty(f.Stage.Root.Children);
    }
}
