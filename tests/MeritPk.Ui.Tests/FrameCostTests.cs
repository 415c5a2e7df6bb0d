/*
 * Holds the toolkit to zero managed allocation per frame, by reading the thread's allocation
 * counter around runs of Update and Draw. The screen is loaded with a 40-row list, playing
 * transitions and a tapped input first, so that the measured frames have real work to do.
 */
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Tests;

public class FrameCostTests
{
    [Fact]
    public void The_per_frame_update_and_draw_allocate_nothing_when_nothing_changes_and_while_transitions_run()
    {
        using var f = new UiFixture();
        var main = f.Show<Component>("Main");
        var rows = main.GetChild<ListView>("rows")!;
        rows.ItemRenderer = (i, cell) => ((Component)cell).Text = $"row {i}";
        rows.NumItems = 40;
        for (int i = 0; i < 8; i++) f.Show<Component>("Figure").GetTransition("t0")!.Play();
        main.GetTransition("ttip")!.Play();
        f.Tap(main.GetChild("ChatInput")!);
        var canvas = new CountingCanvas();
        double now = f.Ui.Now;

        long Frames(int count)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++)
            {
                now += 1.0 / 60;
                f.Ui.Update(now);
                f.Ui.Draw(canvas);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Ten unmeasured frames absorb one-time allocations. With the 60 measured ones that makes
        // about 1.17 s, so the 1.5 s "ttip" is still playing; 200 more take it past its end.
        Frames(10);
        Assert.Equal(0, Frames(60));
        Assert.True(main.GetTransition("ttip")!.IsPlaying);
        Frames(200);
        Assert.False(main.GetTransition("ttip")!.IsPlaying);
        Assert.Equal(0, Frames(60));
        Assert.True(canvas.Calls > 0);

        // A screen that sets a list's count every frame (the shops do) costs the toolkit nothing either.
        rows.ItemRenderer = (_, cell) => cell.Visible = true;
        rows.NumItems = 40;
        // Measuring starts after one assignment with the new renderer, which builds no string and
        // so adds no allocation of its own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) rows.NumItems = 40;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
