using System.Net;
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Shell;
using MeritPk.Game.Tests.Shell;
using MeritPk.Game.Tests.Support;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Screens;

/// <summary>
/// The game screen as the scene runs it: the model, then the screen root on a panel showing "Res/Main", the
/// real package and tables, on a manual clock of 0.05 s frames; connected to a recording peer of its own
/// (the login already taken off), or to nobody.
/// </summary>
internal sealed class ScreenRig : SceneRig
{
    public const double FrameSeconds = 0.05;

    /// <param name="reconnect">The link's reconnection waits, when the test steps them itself.</param>
    public ScreenRig(bool withPeer = true, ReconnectPolicy? reconnect = null)
        : this(LoopbackAddresses.Next(), withPeer, reconnect)
    {
    }

    /// <summary>A screen whose model connects to <paramref name="server"/>: a recording peer of its own, or a server already listening there.</summary>
    public ScreenRig(IPAddress server, bool withPeer, ReconnectPolicy? reconnect = null)
        : base(new Dictionary<string, string> { ["ServerHost"] = server.ToString(), [ADMgr.ActivityClassSetting] = PhoneActivityClass }, FrameSeconds)
    {
        Server = server;
        if (withPeer) Peer = RequestPeer.Start(server);
        if (reconnect is not null) Host.Services.Add(reconnect);
        AddUiFrame("ui");
        Ui.Packages.AddPackage("UIPK/Res");
        Item_cfg.init(Host.Services.Resources);
        Prop_cfg.init(Host.Services.Resources);

        Model = StartModel("gameMain");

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

    /// <summary>The phone side the advert bridge calls.</summary>
    public RecordingActivity Phone { get; } = new();

    public PkModel Model { get; }

    public MainPkWorld World { get; }

    public RequestPeer? Peer { get; }

    /// <summary>The address the model connects to.</summary>
    public IPAddress Server { get; }

    public Component Main => World._mainView!;

    public PkInfo Match => Model.pkInfo;

    public PlayerInfo Player => Model.playerInfo;

    public void Seconds(double seconds) => Frame((int)Math.Round(seconds / FrameSeconds));

    public T Child<T>(string name) where T : UiObject => Assert.IsAssignableFrom<T>(Main.GetChild(name));

    public T Child<T>(Component parent, string name) where T : UiObject => Assert.IsAssignableFrom<T>(parent.GetChild(name));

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

    public override void Dispose()
    {
        Peer?.Dispose();
        base.Dispose();
    }
}
