/*
 * Gives a test a UI context over a headless host, with its asset files in a new temporary folder
 * and one button on the stage whose clicks are counted.
 */
using MeritPk.Engine;
using MeritPk.Ui;
using MeritPk.Ui.Rendering;

namespace MeritPk.Desktop.Tests;

/// <summary>A headless UI context with one clickable square on its stage.</summary>
internal sealed class TestStage
{
    /// <param name="assets">Resource files (path under assets/, text) the test needs.</param>
    public TestStage(params (string Path, string Text)[] assets)
    {
        string root = TempFolder.New("meritpk-desktop-");
        foreach ((string path, string text) in assets)
        {
            string file = Path.Combine(root, "assets", path);
            // An asset path may name subfolders, which must exist before the write: "a/b.txt"
            // needs assets/a.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        // No settings file is written here, and without assets the assets folder is not created
        // either.
        Host = new HeadlessHost(Path.Combine(root, "settings.json"), Path.Combine(root, "assets"));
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
