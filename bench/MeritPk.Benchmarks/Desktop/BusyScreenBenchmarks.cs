using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using MeritPk.Desktop.Hosting;

namespace MeritPk.Benchmarks.Desktop;

/// <summary>
/// One frame of the busy screen in the real window (run it under Xvfb: DISPLAY must name a display):
/// the update (input, engine step, UI transitions and lists) and the draw (the UI tree through the
/// renderer into the back buffer). Each iteration is one frame, so the median and the 99th percentile
/// are those of single frames; the budget of a frame at 60 frames a second is 16.7 ms.
/// </summary>
[Config(typeof(FrameConfig))]
[MemoryDiagnoser]
public class BusyScreenBenchmarks
{
    private DesktopGame? _game;
    private int _width;
    private int _height;

    /// <summary>Components playing a transition: the busy screen, and the same screen with nothing changing.</summary>
    [Params(30, 0)]
    public int RunningTransitions { get; set; }

    /// <summary>False is the peer: the renderer without its recorded drawing (see <see cref="DesktopGame.RecordedDrawing"/>).</summary>
    [Params(true, false)]
    public bool RecordedDrawing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string assets = BusyScreen.WriteAssets();
        var options = LaunchOptions.Parse(new Dictionary<string, string> { ["FontLatin"] = "", ["FontCjk"] = "" }, []);
        _game = new DesktopGame(options, (_, ui) => BusyScreen.Compose(ui, RunningTransitions), assets, steppedClock: true) { RecordedDrawing = RecordedDrawing };
        // Opens the window, composes the scene and runs the first frame, which lays out every text.
        _game.RunOneFrame();
        _width = _game.GraphicsDevice.PresentationParameters.BackBufferWidth;
        _height = _game.GraphicsDevice.PresentationParameters.BackBufferHeight;
    }

    [Benchmark]
    public void Update() => _game!.UpdateFrame();

    [Benchmark]
    public void Draw() => _game!.Presenter.DrawWhole(_width, _height);

    [GlobalCleanup]
    public void Cleanup() => _game?.Dispose();

    internal sealed class FrameConfig : ManualConfig
    {
        public FrameConfig()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithWarmupCount(60)
                .WithIterationCount(600));
            AddColumn(StatisticColumn.Median, new PercentileColumn(99));
        }
    }
}
