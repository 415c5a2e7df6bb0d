/*
 * Checks whether the frame recorder tells a changed frame from a still one, and which drawing
 * calls its replay passes on. For the first, a live tree from UiFixture is drawn into the
 * recorder, altered by Apply and drawn again. For the second, a recorded frame, in several tests
 * made up by hand from quads, is replayed into a RecordingCanvas whose lists are then examined.
 * Each recording starts with Begin, and a replay repeats what was recorded since. The theories'
 * string cases select what is changed or drawn.
 */
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Tests;

/// <summary>The recorder that lets a renderer keep the last picture: every kind of change to the tree must count as one.</summary>
public sealed class FrameRecorderTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Each name must have a case in Apply, since an unknown one reaches its default branch and
    /// throws.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "move", "resize", "hide", "alpha", "sorting order", "text", "text colour", "font size", "picture", "fill amount",
        "progress value", "controller page", "group hidden", "child added", "child removed", "list refresh", "list scroll",
        "transition step", "typed text",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_any_kind_counts_and_the_frame_after_it_is_still(string change)
    {
        using var ui = new UiFixture();
        Component main = ui.Show<Component>("Main");
        var rows = main.GetChild<ListView>("rows")!;
        string rowText = "row";
        // The renderer reads rowText when it fills a row, so a new value shows only once rows are
        // filled again.
        rows.ItemRenderer = (index, cell) => ((Component)cell).GetChild<TextField>("title")!.Text = $"{rowText} {index}";
        rows.NumItems = 20;
        ui.Host.Clock.Frames(2);
        var recorder = new FrameRecorder();
        Record(ui, recorder);
        Record(ui, recorder);
        Assert.False(recorder.Changed, "an untouched tree");

        Apply(ui, main, change, () => rowText = "行");
        ui.Host.Clock.Frames(1);
        // The change must show in exactly one recording: this one differs from the frame before
        // it, and the next, drawn with no clock step between, does not.
        Record(ui, recorder);
        Assert.True(recorder.Changed, change);
        Record(ui, recorder);
        Assert.False(recorder.Changed, $"the frame after {change}");
    }

    private static void Apply(UiFixture ui, Component main, string change, Action renameRows)
    {
        var title = main.GetChild<TextField>("title")!;
        var plain = main.GetChild<TextField>("plain")!;
        var rows = main.GetChild<ListView>("rows")!;
        // A case has to set something other than what the package designed, or the picture would
        // stay the same. The fill amount goes from 0.5 to 0.75, for example, and the progress
        // value from 25 to 75.
        switch (change)
        {
            case "move": main.GetChild("btnOk")!.X += 1; break;
            case "resize": main.GetChild("fillBar")!.Width += 10; break;
            case "hide": main.GetChild("icon")!.Visible = false; break;
            case "alpha": main.GetChild("btnOk")!.Alpha = 0.5f; break;
            case "sorting order": main.GetChild("bg")!.SortingOrder = 10; break;
            case "text": title.Text = "功德"; break;
            case "text colour": plain.Color = new Color32(1, 2, 3); break;
            case "font size": plain.FontSize = 40; break;
            case "picture": main.GetChild<Image>("fillBar")!.Picture = ui.Ui.Packages.FindPicture("ui://Test/icon"); break;
            case "fill amount": main.GetChild<Image>("fillBar")!.FillAmount = 0.75f; break;
            case "progress value": main.GetChild<ProgressBar>("bar")!.Value = 75; break;
            case "controller page": main.GetController("c1")!.SelectedIndex = 1; break;
            case "group hidden": main.GetChild("teamGroup")!.Visible = false; break;
            case "child added": main.AddChild(new Shape { Width = 10, Height = 10 }); break;
            case "child removed": main.GetChild("plain")!.RemoveFromParent(); break;
            case "list refresh":
                renameRows();
                rows.RefreshVirtualList();
                break;
            case "list scroll": rows.ScrollTo(300); break;
            case "transition step":
                main.GetTransition("ttip")!.Play();
                ui.Host.Clock.Frames(1);
                break;
            case "typed text":
                // The tap comes first because CommitText names no target; the text goes to the
                // field that was tapped.
                ui.Tap(main.GetChild("ChatInput")!);
                ui.Stage.CommitText("好");
                break;
            default: throw new ArgumentException(change);
        }
    }

    [Fact]
    public void A_replayed_frame_makes_the_same_calls_as_the_tree()
    {
        using var ui = new UiFixture();
        ui.Show<Component>("Main").GetTransition("ttip")!.Play();
        ui.Host.Clock.Frames(10);
        var recorder = new FrameRecorder();
        Record(ui, recorder);
        var replayed = new RecordingCanvas();
        // No opacity callback is passed, so nothing is left out and the counts must agree too. The
        // clock stands still between Record and Draw, so both see the transition at the same
        // moment.
        recorder.Replay(replayed);
        Assert.Equal(ui.Draw().Commands, replayed.Commands);
        Assert.Equal(replayed.Commands.Count, recorder.Count);
    }

    private static readonly RectF Screen = new(0, 0, 1080, 1920);
    private static readonly PictureHandle Photo = new("ui://T/photo", []);

    /// <summary>
    /// The text picks what is drawn around a white target quad, and the flag says whether that quad
    /// must be missing from the replay.
    /// </summary>
    public static TheoryData<string, bool> Covers => new()
    {
        { "opaque solid over it", true },
        { "solid at 99 % alpha over it", false },
        { "opaque solid over part of it", false },
        { "opaque solid under it", false },
        { "opaque solid over what its clip shows", true },
        { "opaque picture over it", true },
        { "picture with transparent pixels over it", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_replay_leaves_out_a_quad_only_when_a_later_opaque_quad_covers_all_it_shows(string cover, bool hidden)
    {
        var recorder = new FrameRecorder();
        recorder.Begin();
        var opaque = QuadColors.Solid(new Color32(10, 20, 30));
        // The target spans 100 to 500 on both axes. A cover of height 300 leaves its lower 200
        // units in view, while under a 300 by 300 clip only 100 to 300 shows, so a cover of just
        // that size hides it.
        var target = new RectF(100, 100, 400, 400);
        if (cover == "opaque solid under it") recorder.DrawQuad(null, Screen, RectF.Unit, opaque);
        if (cover == "opaque solid over what its clip shows") recorder.PushClip(new RectF(0, 0, 300, 300));
        recorder.DrawQuad(null, target, RectF.Unit, QuadColors.Solid(Color32.White));
        recorder.DrawText(new TextRun("字", 30, 120, 120, QuadColors.White));
        if (cover == "opaque solid over what its clip shows")
        {
            recorder.PopClip();
            recorder.DrawQuad(null, new RectF(0, 0, 300, 300), RectF.Unit, opaque);
        }
        switch (cover)
        {
            case "opaque solid over it": recorder.DrawQuad(null, Screen, RectF.Unit, opaque); break;
            case "solid at 99 % alpha over it": recorder.DrawQuad(null, Screen, RectF.Unit, opaque.WithAlpha(0.99f)); break;
            case "opaque solid over part of it": recorder.DrawQuad(null, new RectF(0, 0, 1080, 300), RectF.Unit, opaque); break;
            case "opaque picture over it": recorder.DrawQuad(Photo, Screen, RectF.Unit, QuadColors.White); break;
            case "picture with transparent pixels over it": recorder.DrawQuad(new PictureHandle("ui://T/cut", []), Screen, RectF.Unit, QuadColors.White); break;
        }

        var replayed = new RecordingCanvas();
        // The callback gives the opaque part of a picture as a fraction of it: Unit is the whole,
        // default an empty rectangle. Only Photo counts as opaque, so the other picture hides
        // nothing.
        recorder.Replay(replayed, picture => picture == Photo ? RectF.Unit : default);
        Assert.Equal(!hidden, replayed.Quads.Any(q => q.Destination == target && q.Colors == QuadColors.Solid(Color32.White)));
        // Text is never left out: its extent is the renderer's.
        Assert.Single(replayed.Texts);
    }

    [Fact]
    public void A_replay_of_areas_makes_once_in_order_each_call_that_meets_one_of_them()
    {
        var recorder = new FrameRecorder();
        recorder.Begin();
        var inFirst = new RectF(10, 10, 50, 50);
        var acrossBoth = new RectF(0, 0, 1080, 1920);
        var inNeither = new RectF(500, 500, 50, 50);
        var inSecond = new RectF(900, 1700, 50, 50);
        // The full-screen quad is opaque and lies over the first one, yet both are expected,
        // because without the callback a replay leaves no hidden quad out. It meets both areas but
        // must come out once.
        foreach (RectF quad in new[] { inFirst, acrossBoth, inNeither, inSecond })
            recorder.DrawQuad(null, quad, RectF.Unit, QuadColors.White);
        recorder.FindChanges(FixedTextMeasurer.Instance, []);

        var replayed = new RecordingCanvas();
        recorder.Replay(replayed, areas: [new RectF(0, 0, 100, 100), new RectF(880, 1680, 100, 100)]);
        Assert.Equal([inFirst, acrossBoth, inSecond], replayed.Quads.Select(q => q.Destination));
    }

    [Fact]
    public void A_frame_replayed_in_several_areas_looks_for_hidden_quads_once()
    {
        var recorder = new FrameRecorder();
        recorder.Begin();
        // The two halves meet at y 960, so the areas at y 0 and y 1000 fall on different quads.
        // The second area must still cause no new question: the first replay's answers serve the
        // whole frame.
        recorder.DrawQuad(Photo, new RectF(0, 0, 1080, 960), RectF.Unit, QuadColors.White);
        recorder.DrawQuad(Photo, new RectF(0, 960, 1080, 960), RectF.Unit, QuadColors.White);
        recorder.FindChanges(FixedTextMeasurer.Instance, []);
        int asked = 0;
        RectF IsOpaque(PictureHandle picture)
        {
            asked++;
            return RectF.Unit;
        }
        recorder.Replay(new RecordingCanvas(), IsOpaque, [new RectF(0, 0, 100, 100)]);
        int askedByOne = asked;
        recorder.Replay(new RecordingCanvas(), IsOpaque, [new RectF(0, 1000, 100, 100)]);
        recorder.Replay(new RecordingCanvas(), IsOpaque);
        Assert.Equal(askedByOne, asked);

        // The next frame is a new search.
        recorder.Begin();
        recorder.DrawQuad(Photo, new RectF(0, 0, 1080, 960), RectF.Unit, QuadColors.White);
        recorder.Replay(new RecordingCanvas(), IsOpaque);
        Assert.True(asked > askedByOne);
    }

    private static void Record(UiFixture ui, FrameRecorder recorder)
    {
        // Begin opens a new frame, which the draw then fills. The clock is not moved, so two calls
        // in a row record the same tree.
        recorder.Begin();
        ui.Ui.Draw(recorder);
    }
}
