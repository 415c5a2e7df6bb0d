using BenchmarkDotNet.Attributes;
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Ui;
using MeritPk.Ui.Rendering;

namespace MeritPk.Benchmarks.Screens;

/// <summary>
/// The engine step alone (no drawing; the window's whole frame is Desktop/GameFrameBenchmarks) of the game screen in a running match: a player in team 1 (so the action bar and both
/// shop lists refresh every frame), both shops open, 40 figures, full top lists, and the views' timers.
/// The peer is the frame of a scene that holds only the UI context (the model and the screen publish class-wide
/// instances, so a second scene with them would share the first one's). No server: the links are offline.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class ScreenFrameBenchmarks
{
    private const double Frame = 1.0 / 60;

    private readonly List<string> _files = [];
    private HeadlessHost _empty = null!;
    private HeadlessHost _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = NewHost(withGame: false);
        _screen = NewHost(withGame: true);
    }

    private HeadlessHost NewHost(bool withGame)
    {
        string settings = Path.Combine(Path.GetTempPath(), "meritpk-bench-screen-" + Guid.NewGuid().ToString("N") + ".json");
        _files.Add(settings);
        // A loopback address nobody serves: the connect is refused at once and the screen runs offline.
        var host = new HeadlessHost(settings, buildSettings: new Dictionary<string, string> { ["ServerHost"] = "127.0.5.249" }, frameSeconds: Frame);
        UiContext ui = UiContext.Install(host.Services, FixedTextMeasurer.Instance);
        GameObject uiObject = host.Scene.CreateObject("ui");
        uiObject.AddComponent<UiFrameBehaviour>();
        uiObject.Activate();
        ui.Packages.AddPackage("UIPK/Res");
        if (!withGame) return host;
        Item_cfg.init(host.Services.Resources);
        Prop_cfg.init(host.Services.Resources);
        GameObject modelObject = host.Scene.CreateObject("gameMain");
        PkModel model = modelObject.AddComponent<PkModel>();
        modelObject.Activate();
        host.Clock.Frames(1);
        GameObject panel = host.Scene.CreateObject("UIPanel");
        panel.AddComponent(new UiPanel { PackageName = "Res", ComponentName = "Main" });
        panel.AddComponent<MainPkWorld>();
        panel.Activate();
        host.Clock.Frames(2);
        model.Deliver(new WorldAddProto { TimeSec = 10, PkTeams = [.. Enumerable.Range(1, 40).Select(i => new PkTeamData { Id = i, Team = i % 2 + 1, Role = "玩家" + i, Title = i % 7 })] });
        model.Deliver(new TeamStateProto { TeamID = 1, Merit = 5000, MeritSpeed = 20, AdCount = 30 });
        model.Deliver(new WorldStateProto
        {
            TimeStamp = 1,
            TimeSec = 10,
            Team1Rank = [.. Enumerable.Range(1, 3).Select(i => new RankInfo { Rank = i, Role = "甲" + i, Merit = 900 - i })],
            Team2Rank = [.. Enumerable.Range(1, 3).Select(i => new RankInfo { Rank = i, Role = "乙" + i, Merit = 800 - i })],
        });
        host.Clock.Frames(1);
        MainPkWorld.Instance!.comBuilderModel!.Show();
        MainPkWorld.Instance.comPropModel!.Show();
        // All 40 figures stand after 2 s of ticks.
        host.Clock.Frames(180);
        return host;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// figures standing: {MainPkWorld.Instance?.entityModel?.Entity1Dic.Count + MainPkWorld.Instance?.entityModel?.Entity2Dic.Count}");
        foreach (string file in _files) File.Delete(file);
    }

    [Benchmark(Baseline = true, Description = "step only, scene with only the UI context (peer)")]
    public void EmptyFrame() => _empty.Clock.Frames(1);

    [Benchmark(Description = "step only, game screen in a running match with both shops open")]
    public void ScreenFrame() => _screen.Clock.Frames(1);
}
