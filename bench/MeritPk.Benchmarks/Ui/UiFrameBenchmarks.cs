using BenchmarkDotNet.Attributes;
using MeritPk.Engine;
using MeritPk.Ui;
using MeritPk.Ui.Rendering;

namespace MeritPk.Benchmarks.Ui;

/// <summary>
/// The toolkit's per-frame work on a busy screen: 400 components with Chinese text in the gradient markup,
/// two virtual lists of 50 rows and 30 running transitions. The update and the tree walk of the draw go
/// into a canvas that only counts, so the renderer's own cost is not in these figures.
/// The peer is the same update on an empty stage.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class UiFrameBenchmarks
{
    private const string Row = "button size=500,60\nrect bg size=500,60 color=#303050\ntext title pos=10,0 size=480,60 font=28 valign=middle markup\n";
    private const string Tile = "component size=120,80\nrect bg size=120,80 color=#000000\ntext title size=120,80 font=24 markup\ntransition t0 length=1000000000\n  tween self alpha=0.2..1 at=0 dur=1000000000\n";

    private readonly CountingCanvas _canvas = new();
    private string _folder = "";
    private UiContext _empty = null!;
    private UiContext _busy = null!;
    private double _now;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "meritpk-bench-ui-" + Guid.NewGuid().ToString("N"));
        string package = Path.Combine(_folder, "UIPK", "Bench");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "Row.ui"), Row);
        File.WriteAllText(Path.Combine(package, "Tile.ui"), Tile);

        _empty = NewContext("empty");
        _busy = NewContext("busy");
        _busy.Packages.AddPackage("UIPK/Bench");
        StageRoot root = _busy.Stage.Root;
        for (int i = 0; i < 400; i++)
        {
            var tile = (Component)_busy.Packages.CreateObject("Bench", "Tile")!;
            tile.SetPosition(i % 9 * 120, i / 9 * 40);
            tile.Text = $"[color=#FB04F7,#04CCFB,#FB04F7,#04CCFB]功德{i}[/color]";
            root.AddChild(tile);
            if (i < 30) tile.GetTransition("t0")!.Play();
        }
        for (int l = 0; l < 2; l++)
        {
            var list = new ListView { Name = $"list{l}", DefaultItem = "ui://Bench/Row" };
            list.SetPosition(l * 540, 400);
            list.SetSize(500, 1200);
            list.SetVirtual();
            list.ItemRenderer = (index, cell) => ((Component)cell).Text = $"[color=#FFD700]第{index}名[/color] 玩家{index}";
            root.AddChild(list);
            list.NumItems = 50;
        }
    }

    private UiContext NewContext(string name)
    {
        var host = new HeadlessHost(Path.Combine(_folder, name + ".json"), _folder);
        return UiContext.Install(host.Services, FixedTextMeasurer.Instance);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Shows in the run's log that the busy figures are of a screen whose transitions were still running.
        int running = _busy.Stage.Root.Children.OfType<Component>().Count(c => c.GetTransition("t0")?.IsPlaying == true);
        Console.WriteLine($"// transitions still running at the end: {running}");
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "update, empty stage (peer)")]
    public void UpdateEmpty() => _empty.Update(_now += 1.0 / 60);

    [Benchmark(Description = "update, busy screen with 30 transitions running")]
    public void UpdateBusy() => _busy.Update(_now += 1.0 / 60);

    [Benchmark(Description = "update and draw walk, busy screen")]
    public int UpdateAndDrawBusy()
    {
        _busy.Update(_now += 1.0 / 60);
        _busy.Draw(_canvas);
        return _canvas.Calls;
    }
}
