using MeritPk.Engine;
using MeritPk.Ui;
using MeritPk.Ui.Rendering;

namespace MeritPk.Desktop.Tests;

/// <summary>A headless UI context with one clickable square on its stage.</summary>
internal sealed class TestStage
{
    public TestStage()
    {
        Host = new HeadlessHost(Path.Combine(Path.GetTempPath(), $"meritpk-desktop-{Guid.NewGuid():N}.json"));
        Ui = new UiContext(Host.Services, FixedTextMeasurer.Instance);
        Button = new UiObject { Name = "button" };
        Button.SetPosition(100, 200);
        Button.SetSize(200, 100);
        Button.Clicked += _ => Clicks++;
        Ui.Stage.Root.AddChild(Button);
    }

    public HeadlessHost Host { get; }

    public UiContext Ui { get; }

    public UiObject Button { get; }

    public int Clicks { get; private set; }
}
