using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Tests;

/// <summary>The recorder that lets a renderer keep the last picture: every kind of change to the tree must count as one.</summary>
public sealed class FrameRecorderTests
{
    private const double Frame = 1.0 / 60;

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
        rows.ItemRenderer = (index, cell) => ((Component)cell).GetChild<TextField>("title")!.Text = $"{rowText} {index}";
        rows.NumItems = 20;
        ui.Host.Clock.Frames(2);
        var recorder = new FrameRecorder();
        Record(ui, recorder);
        Record(ui, recorder);
        Assert.False(recorder.Changed, "an untouched tree");

        Apply(ui, main, change, () => rowText = "行");
        ui.Host.Clock.Frames(1);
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
        recorder.Replay(replayed);
        Assert.Equal(ui.Draw().Commands, replayed.Commands);
        Assert.Equal(replayed.Commands.Count, recorder.Count);
    }

    private static void Record(UiFixture ui, FrameRecorder recorder)
    {
        recorder.Begin();
        ui.Ui.Draw(recorder);
    }
}
