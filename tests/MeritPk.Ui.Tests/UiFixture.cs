using MeritPk.Engine;
using MeritPk.Ui.Packages;
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui.Tests;

/// <summary>A headless scene with a UI context on the manual clock and the test package "Test" loaded.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly string _folder = TempFolder.NewPath("meritpk-ui-");

    public UiFixture(string? assetsRoot = null)
    {
        Directory.CreateDirectory(_folder);
        Host = new HeadlessHost(Path.Combine(_folder, "settings.json"), assetsRoot ?? TestAssets);
        Ui = UiContext.Install(Host.Services, FixedTextMeasurer.Instance);
        GameObject ui = Host.Scene.CreateObject("ui");
        ui.AddComponent<UiFrameBehaviour>();
        ui.Activate();
        Package = Ui.Packages.AddPackage("UIPK/Test");
    }

    public static string TestAssets => Path.Combine(AppContext.BaseDirectory, "TestPackage");

    public HeadlessHost Host { get; }

    public UiContext Ui { get; }

    public UiPackage Package { get; }

    public Stage Stage => Ui.Stage;

    /// <summary>A new component item of the test package, on the stage.</summary>
    public T Show<T>(string item) where T : UiObject
    {
        var created = (T)(Ui.Packages.CreateObject("Test", item) ?? throw new InvalidOperationException($"no item {item}"));
        Stage.Root.AddChild(created);
        return created;
    }

    /// <summary>A press and a release at a point in design units.</summary>
    public void Tap(float x, float y)
    {
        Stage.PointerDown(x, y);
        Stage.PointerUp(x, y);
    }

    /// <summary>Taps the middle of an object.</summary>
    public void Tap(UiObject target)
    {
        (float x, float y) = target.LocalToStage(target.Width / 2, target.Height / 2);
        Tap(x, y);
    }

    public RecordingCanvas Draw()
    {
        var canvas = new RecordingCanvas();
        Ui.Draw(canvas);
        return canvas;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
