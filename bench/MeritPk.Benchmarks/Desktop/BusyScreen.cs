using MeritPk.Engine;
using MeritPk.Ui;

namespace MeritPk.Benchmarks.Desktop;

/// <summary>
/// A busy game screen: 400 components with Chinese text, two lists of 50 rows, and a number of
/// components playing a transition that runs for the whole measurement. Its package is written to a
/// folder of its own, so the benchmark needs nothing from the game's assets.
/// </summary>
internal static class BusyScreen
{
    public const int Tiles = 400;
    public const int Rows = 50;

    private static readonly Dictionary<string, string> Files = new()
    {
        ["Main.ui"] = """
            component size=1080,1920
            rect bg size=1080,1920 color=#202840
            list left pos=20,900 size=500,1000 item=Cell linegap=4
            list right pos=560,900 size=500,1000 item=Cell linegap=4
            """,
        ["Cell.ui"] = """
            component size=500,60
            rect bg size=500,56 color=#33405A
            text label pos=12,10 size=476,40 font=32 single text="第1行"
            """,
        ["Tile.ui"] = """
            component size=108,22
            rect bg size=108,22 color=#2A3550
            text label size=108,22 font=20 single text="功德"
            transition pulse length=100000
              tween label alpha=1..0.4 at=0 dur=100000
            """,
    };

    /// <summary>Writes the package under a new assets folder and returns that folder.</summary>
    public static string WriteAssets()
    {
        string assets = Directory.CreateTempSubdirectory("meritpk-busy-").FullName;
        string package = Path.Combine(assets, "UIPK", "Busy");
        Directory.CreateDirectory(package);
        foreach ((string name, string text) in Files) File.WriteAllText(Path.Combine(package, name), text);
        return assets;
    }

    public static void Compose(UiContext ui, int runningTransitions)
    {
        ui.Packages.AddPackage("UIPK/Busy");
        var main = (Component)ui.Packages.CreateObject("Busy", "Main")!;
        ui.Stage.Root.AddChild(main);
        foreach (string name in (string[])["left", "right"])
        {
            var list = main.GetChild<ListView>(name)!;
            list.ItemRenderer = (index, cell) => ((Component)cell).GetChild<TextField>("label")!.Text = $"第{index + 1}行 功德 {index * 37}";
            list.NumItems = Rows;
        }
        // Ten columns of forty rows over the top of the screen.
        for (int i = 0; i < Tiles; i++)
        {
            var tile = (Component)ui.Packages.CreateObject("Busy", "Tile")!;
            tile.GetChild<TextField>("label")!.Text = $"功德{i}号";
            tile.SetPosition(i % 10 * 108, i / 10 * 22);
            main.AddChild(tile);
            if (i < runningTransitions) tile.GetTransition("pulse")!.Play();
        }
    }
}
