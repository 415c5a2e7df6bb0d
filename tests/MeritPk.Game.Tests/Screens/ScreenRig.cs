using System.Net;
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Shell;
using MeritPk.Game.Tests.Shell;
using MeritPk.Game.Tests.Model;
using MeritPk.Game.Tests.Support;
using MeritPk.Ui;
using MeritPk.Ui.Rendering;

namespace MeritPk.Game.Tests.Screens;

/// <summary>
/// The game screen as the scene runs it: the model, then the screen root on a panel showing "Res/Main", the
/// real package and tables, on a manual clock of 0.05 s frames; connected to a recording peer of its own
/// (the login already taken off), or to nobody.
/// </summary>
internal sealed class ScreenRig : IDisposable
{
    public const double FrameSeconds = 0.05;

    private readonly string _settingsFile = Path.Combine(Path.GetTempPath(), "meritpk-screens-" + Guid.NewGuid().ToString("N") + ".json");

    public ScreenRig(bool withPeer = true)
    {
        IPAddress server = LoopbackAddresses.Next();
        if (withPeer) Peer = RequestPeer.Start(server);
        Host = new HeadlessHost(_settingsFile, buildSettings: new Dictionary<string, string> { ["ServerHost"] = server.ToString(), [ADMgr.ActivityClassSetting] = PhoneActivityClass }, frameSeconds: FrameSeconds);
        Ui = UiContext.Install(Host.Services, FixedTextMeasurer.Instance);
        GameObject uiObject = Host.Scene.CreateObject("ui");
        uiObject.AddComponent<UiFrameBehaviour>();
        uiObject.Activate();
        Ui.Packages.AddPackage("UIPK/Res");
        Item_cfg.init(Host.Services.Resources);
        Prop_cfg.init(Host.Services.Resources);

        GameObject modelObject = Host.Scene.CreateObject("gameMain");
        Model = modelObject.AddComponent<PkModel>();
        modelObject.Activate();
        Frame();

        Host.Services.Phone.Register(PhoneActivityClass, Phone);
        GameObject knok = Host.Scene.CreateObject("knok");
        knok.AddComponent<ADMgr>();
        knok.Activate();

        GameObject panelObject = Host.Scene.CreateObject("UIPanel");
        panelObject.AddComponent(new UiPanel { PackageName = "Res", ComponentName = "Main" });
        World = panelObject.AddComponent<MainPkWorld>();
        panelObject.Activate();
        // The root starts and connects; then the views start and the model sends the login.
        Frame(2);
        if (Peer is not null) Assert.IsType<LoginProto>(Peer.NextRequest());
    }

    public const string PhoneActivityClass = "screens.TestActivity";

    public HeadlessHost Host { get; }

    /// <summary>The phone side the advert bridge calls.</summary>
    public RecordingActivity Phone { get; } = new();

    public UiContext Ui { get; }

    public PkModel Model { get; }

    public MainPkWorld World { get; }

    public RequestPeer? Peer { get; }

    public Component Main => World._mainView!;

    public PkInfo Match => Model.pkInfo;

    public PlayerInfo Player => Model.playerInfo;

    public void Frame(int count = 1) => Host.Clock.Frames(count);

    public void Seconds(double seconds) => Frame((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Hands messages over as the links would, then runs one frame.</summary>
    public void Apply(params BaseProto[] messages)
    {
        foreach (BaseProto message in messages) Model.Deliver(message);
        Frame();
    }

    /// <summary>Runs frames, letting real time pass between them, until <paramref name="done"/> holds.</summary>
    public void FramesUntil(Func<bool> done)
    {
        DateTime giveUp = DateTime.UtcNow + RequestPeer.Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < giveUp, "the screen did not get there in time");
            Frame();
            Thread.Sleep(2);
        }
    }

    public T Child<T>(string name) where T : UiObject => Assert.IsAssignableFrom<T>(Main.GetChild(name));

    public T Child<T>(Component parent, string name) where T : UiObject => Assert.IsAssignableFrom<T>(parent.GetChild(name));

    /// <summary>A press and a release in the middle of an object, through the stage's hit testing.</summary>
    public void Tap(UiObject target)
    {
        (float x, float y) = target.LocalToStage(target.Width / 2, target.Height / 2);
        TapAt(x, y);
    }

    public void TapAt(float x, float y)
    {
        Ui.Stage.PointerDown(x, y);
        Ui.Stage.PointerUp(x, y);
    }

    /// <summary>A tap on open ground beside the shops, where only the hit area lies.</summary>
    public void TapGround() => TapAt(540, 420);

    /// <summary>The next request the peer got, heartbeats passed over.</summary>
    public T Sent<T>() where T : BaseProto => Assert.IsType<T>(Peer!.NextRequest());

    /// <summary>Proves nothing went out before it: sends a ranking request and expects it next.</summary>
    public void NothingSent()
    {
        Model.Rank();
        Sent<RankProto>();
    }

    public void Dispose()
    {
        Peer?.Dispose();
        PkModel.Instance = null;
        MainPkWorld.Instance = null;
        WinModel.Instance = null;
        EntityModel.Instance = null;
        TipsModel.Instance = null;
        UDPClient.Instance = null;
        ADMgr.Instance = null;
        File.Delete(_settingsFile);
    }
}
