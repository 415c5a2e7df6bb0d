using System.Net;
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Support;

namespace MeritPk.Game.Tests.Model;

/// <summary>
/// A started <see cref="PkModel"/> in a headless scene on a manual clock of 0.1 s frames, with a server address
/// of its own and, on request, the screen classes the model calls.
/// </summary>
internal sealed class ModelRig : SceneRig
{
    public const double FrameSeconds = 0.1;

    public ModelRig(string? settingsFile = null, IPAddress? server = null)
        : this((server ?? LoopbackAddresses.Next()).ToString(), settingsFile)
    {
    }

    private ModelRig(string serverHost, string? settingsFile)
        : base(new Dictionary<string, string> { ["ServerHost"] = serverHost }, FrameSeconds, settingsFile)
    {
        ScreenCalls.Observer = Calls.Add;
        // The ranking window is a toolkit window: the scene needs a UI context to open one.
        Ui.Packages.AddPackage("UIPK/Res");
        MainPkWorld.RegisterItemClasses(Ui);
        Model = StartModel("gameMain");
    }

    /// <summary>A model whose "ServerHost" setting is <paramref name="serverHost"/>, whatever it holds.</summary>
    public static ModelRig ForServerHost(string serverHost) => new(serverHost, settingsFile: null);

    public PkModel Model { get; }

    /// <summary>The screen calls seen, as "Class.Method(argument)".</summary>
    public List<string> Calls { get; } = [];

    public MainPkWorld? World { get; private set; }

    /// <summary>Adds the screen root, the winner panel, the figures and the tip view; they start on the next frame.</summary>
    public ModelRig WithScreen(bool withWinModel = true)
    {
        GameObject screen = Scene.CreateObject("UIPanel");
        World = screen.AddComponent<MainPkWorld>();
        if (withWinModel) World.winModel = screen.AddComponent<WinModel>();
        screen.AddComponent<EntityModel>();
        screen.AddComponent<TipsModel>();
        screen.Activate();
        return this;
    }

    /// <summary>Connects to the peer and runs the frame that sends the login.</summary>
    public void ConnectTo(RequestPeer peer)
    {
        Model.Connect();
        peer.WaitForClient();
        Frame();
    }

    public List<string> CallsSince(int index) => Calls.GetRange(index, Calls.Count - index);
}
