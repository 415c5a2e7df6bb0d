using BenchmarkDotNet.Attributes;
using MeritPk.Desktop.Hosting;
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Ui;

namespace MeritPk.Benchmarks.Desktop;

/// <summary>
/// A frame of the game screen in the real window (run it under Xvfb: DISPLAY must name a display), on the
/// game's own package with its pictures: a running match with the player in team 1, both shops open, every
/// figure standing, and a stream of builds, props and shouts, so banners and bubbles keep coming. The links
/// are offline; the world's messages are handed to the model as the server would send them. Update is
/// the frame's input and engine step; draw is the whole frame through the renderer into the back buffer;
/// "draw, finished" also waits for the rasteriser (Mesa's software one under Xvfb) to fill it.
/// <see cref="RecordedDrawing"/> false is the peer: a texture per picture, scissor clips, no culling.
/// Draw calls and filled window areas a frame are printed at the end of each case.
/// </summary>
[Config(typeof(BusyScreenBenchmarks.FrameConfig))]
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private static readonly string[] Shouts = ["随喜功德", "冲冲冲！", "一起加油！", "稳住，我们能赢", "阿弥陀佛"];

    private DesktopGame? _game;
    private int _width;
    private int _height;
    private int _frame;
    private readonly int[] _pixel = new int[1];

    [Params(40, 200)]
    public int Players { get; set; }

    [Params(true, false)]
    public bool RecordedDrawing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string settings = Path.Combine(Path.GetTempPath(), "meritpk-bench-frame-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", settings);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", settings);
        var options = LaunchOptions.Load(AppContext.BaseDirectory, ["--ServerHost", "127.0.5.249"]);
        _game = new DesktopGame(options, Compose, steppedClock: true) { RecordedDrawing = RecordedDrawing };
        _game.RunOneFrame();
        _width = _game.GraphicsDevice.PresentationParameters.BackBufferWidth;
        _height = _game.GraphicsDevice.PresentationParameters.BackBufferHeight;
        PkModel model = PkModel.Instance!;
        model.Deliver(new WorldAddProto { TimeSec = 10, PkTeams = [.. Enumerable.Range(1, Players).Select(Member)] });
        model.Deliver(new TeamStateProto { TeamID = 1, Merit = 50000, MeritSpeed = 20, AdCount = 30 });
        model.Deliver(new WorldStateProto
        {
            TimeStamp = 1,
            TimeSec = 10,
            Team1Rank = [.. Enumerable.Range(1, 3).Select(i => new RankInfo { Rank = i, Role = "玩家" + (2 * i - 1), Merit = 900 - i })],
            Team2Rank = [.. Enumerable.Range(1, 3).Select(i => new RankInfo { Rank = i, Role = "玩家" + 2 * i, Merit = 800 - i })],
        });
        _game.UpdateFrame();
        MainPkWorld.Instance!.comBuilderModel!.Show();
        MainPkWorld.Instance.comPropModel!.Show();
        // Every figure stands after a while of ticks; the events keep banners and bubbles on screen.
        for (int i = 0; i < 600; i++) Update();
    }

    private static PkTeamData Member(int i) => new() { Id = i, Team = i % 2 + 1, Role = "玩家" + i, Title = i % 7 };

    private static void Compose(Scene scene, UiContext ui)
    {
        Item_cfg.init(scene.Services.Resources);
        Prop_cfg.init(scene.Services.Resources);
        GameObject modelObject = scene.CreateObject("gameMain");
        modelObject.AddComponent<PkModel>();
        modelObject.Activate();
        ui.Packages.AddPackage("UIPK/Res");
        GameObject panel = scene.CreateObject("UIPanel");
        panel.AddComponent(new UiPanel { PackageName = "Res", ComponentName = "Main" });
        panel.AddComponent<MainPkWorld>();
        panel.Activate();
    }

    [Benchmark]
    public void Update()
    {
        // Half a second of game between world orders, as the server sends them.
        if (++_frame % 30 == 0) PkModel.Instance!.Deliver(Order(_frame / 30));
        _game!.UpdateFrame();
    }

    private WorldOrderProto Order(int n)
    {
        string Role(int k) => "玩家" + (k % Players + 1);
        return new WorldOrderProto
        {
            Builders = [new BuilderData { Team = n % 2 + 1, Role = Role(n), ItemId = 10001 + n % 4, MeritSpeed = 2 }],
            PropDatas = [new PropData { Team = (n + 1) % 2 + 1, Role = Role(n + 1), PropId = 30001 + n % 4, Count = 1 + n % 3 }],
            Shoutings = [.. Enumerable.Range(0, 3).Select(k => new ShoutingData { Chat = Shouts[(n + k) % Shouts.Length], Role = Role(n * 3 + k), Team = k % 2 + 1, Type = k == 0 ? 1 : 0 })],
        };
    }

    [Benchmark]
    public void Draw() => _game!.Presenter.DrawWhole(_width, _height);

    [Benchmark(Description = "Draw, finished")]
    public void DrawFinished()
    {
        _game!.Presenter.DrawWhole(_width, _height);
        // Reading a pixel back waits for the rasteriser to finish the frame.
        _game.GraphicsDevice.GetBackBufferData(new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), _pixel, 0, 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_game is not null)
            Console.WriteLine($"// {Players} players, recorded drawing {RecordedDrawing}: {_game.Presenter.LastDrawCalls} draw calls, {_game.Presenter.LastCoverage:F2} windows filled in the last frame; " +
                $"{MainPkWorld.Instance?.entityModel?.Entity1Dic.Count + MainPkWorld.Instance?.entityModel?.Entity2Dic.Count} figures");
        _game?.Dispose();
    }
}
