/*
 * Checks the two steps behind a partial redraw: FrameRecorder finds the bounds that differ between
 * two recorded frames, and ChangeAreas.Merge turns such bounds into a short list of rectangles or
 * asks for a whole redraw. Draw records one small scene with at most one named change, so a test
 * records the scene, calls FindChanges to set the frame to compare with, then records again. The
 * Merge tests need no recorder and pass rectangles in directly.
 */
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Tests;

/// <summary>Where two recorded frames differ, and the few rectangles a renderer redraws for it.</summary>
public sealed class ChangeAreaTests
{
    private static readonly RectF Window = new(0, 0, 1000, 1000);
    private static readonly QuadColors Grey = QuadColors.Solid(new Color32(90, 90, 90));
    private static readonly QuadColors Red = QuadColors.Solid(new Color32(200, 0, 0));

    // Each case draws a background, a panel and a label, then the same with one change.
    public static TheoryData<string, RectF[]> Changes => new()
    {
        { "nothing", [] },
        { "move", [new RectF(100, 100, 50, 50), new RectF(300, 120, 50, 50)] },
        { "colour", [new RectF(100, 100, 50, 50)] },
        { "removed", [new RectF(100, 100, 50, 50)] },
        { "added", [new RectF(700, 700, 20, 20)] },
        { "text", [new RectF(390, 590, 50, 45), new RectF(390, 590, 60, 45)] },
        { "clipped", [new RectF(100, 100, 50, 50), new RectF(100, 100, 25, 50)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_gives_the_bounds_it_had_and_has(string change, RectF[] expected)
    {
        var recorder = new FrameRecorder();
        Draw(recorder, "nothing");
        // With no earlier frame to compare, the answer is false rather than an empty success. The
        // call still matters, as it makes this frame the one the next call compares with.
        Assert.True(recorder.FindChanges(FixedTextMeasurer.Instance, []) is false, "no frame before the first");
        Draw(recorder, change);
        var areas = new List<RectF>();
        Assert.True(recorder.FindChanges(FixedTextMeasurer.Instance, areas));
        // A changed quad can report the same rectangle for before and after, so Distinct folds
        // them. Width breaks ties in the sort, because the "text" and "clipped" cases each expect
        // two rectangles with one X.
        Assert.Equal(expected.OrderBy(r => r.X).ThenBy(r => r.Width), areas.Distinct().OrderBy(r => r.X).ThenBy(r => r.Width));
    }

    [Fact]
    public void A_frame_kept_between_two_drawn_ones_passes_its_bounds_on()
    {
        var recorder = new FrameRecorder();
        Draw(recorder, "nothing");
        recorder.FindChanges(FixedTextMeasurer.Instance, []);
        // This frame is recorded but FindChanges is not called for it, as when a renderer keeps
        // its picture. The next call must still know the panel's old bounds.
        Draw(recorder, "nothing");
        Assert.False(recorder.Changed);
        Draw(recorder, "colour");
        var areas = new List<RectF>();
        Assert.True(recorder.FindChanges(FixedTextMeasurer.Instance, areas));
        Assert.Equal([new RectF(100, 100, 50, 50)], areas.Distinct());
    }

    private static void Draw(FrameRecorder recorder, string change)
    {
        recorder.Begin();
        recorder.DrawQuad(null, Window, RectF.Unit, Grey);
        // Added under the rest, which keeps its calls, one place later.
        if (change == "added") recorder.DrawQuad(null, new RectF(700, 700, 20, 20), RectF.Unit, Red);
        if (change != "removed")
        {
            var panel = new RectF(change == "move" ? 300 : 100, change == "move" ? 120 : 100, 50, 50);
            // The clip decides the bounds reported: cut at x = 125, the panel from 100 to 150
            // shows just 25 units of its width.
            recorder.PushClip(new RectF(0, 0, change == "clipped" ? 125 : 1000, 1000));
            recorder.DrawQuad(null, panel, RectF.Unit, change == "colour" ? Red : Grey);
            recorder.PopClip();
        }
        // 20 units high: the fixed measurer's line is 25 high, a character 10 wide; the bounds pad 10 around.
        recorder.DrawText(new TextRun(change == "text" ? "abcd" : "abc", 20, 400, 600, Red));
    }

    /// <summary>
    /// A null expectation means a whole redraw. Rectangles are cut to the window first, so (-50,
    /// -50, 100, 100) becomes (0, 0, 50, 50) and the one at x = 2000 drops out.
    /// </summary>
    public static TheoryData<string, RectF[], RectF[]?> Merges => new()
    {
        { "none", [], [] },
        { "far apart", [new(0, 0, 10, 10), new(500, 500, 10, 10)], [new(0, 0, 10, 10), new(500, 500, 10, 10)] },
        { "overlapping", [new(0, 0, 100, 100), new(50, 50, 100, 100)], [new(0, 0, 150, 150)] },
        { "side by side", [new(0, 0, 100, 20), new(0, 20, 100, 20)], [new(0, 0, 100, 40)] },
        { "outside the window", [new(-50, -50, 100, 100), new(2000, 0, 10, 10)], [new(0, 0, 50, 50)] },
        { "most of the window", [new(0, 0, 1000, 700)], null },
        { "scattered over it", [.. Enumerable.Range(0, 100).Select(i => new RectF(i % 10 * 100, i / 10 * 100, 60, 60))], null },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Areas_merge_into_few_rectangles_or_a_whole_redraw(string what, RectF[] areas, RectF[]? expected)
    {
        var into = new List<RectF>();
        bool part = ChangeAreas.Merge([.. areas], Window, into);
        // The "is not null" test binds tighter than ==, so this compares part with whether
        // rectangles are expected.
        Assert.True(part == expected is not null, what);
        Assert.Equal(expected ?? [], into.OrderBy(r => r.Y).ThenBy(r => r.X));
    }

    [Fact]
    public void Many_small_scattered_changes_become_at_most_the_limit_and_still_cover_them_all()
    {
        // Positions stay below 990 and sizes are 6, so each area lies wholly inside the window and
        // clipping can't shrink it.
        RectF[] areas = [.. Enumerable.Range(0, 30).Select(i => new RectF(i * 31 % 990, i * 97 % 990, 6, 6))];
        var into = new List<RectF>();
        Assert.True(ChangeAreas.Merge([.. areas], Window, into));
        Assert.InRange(into.Count, 1, ChangeAreas.MaxRectangles);
        // An area must fit inside a single rectangle; being covered by two together doesn't pass.
        foreach (RectF a in areas)
            Assert.Contains(into, r => a.X >= r.X && a.Y >= r.Y && a.Right <= r.Right && a.Bottom <= r.Bottom);
    }
}
