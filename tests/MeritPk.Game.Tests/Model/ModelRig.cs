using System.Net;
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Support;
using MeritPk.Ui;
using MeritPk.Ui.Rendering;

namespace MeritPk.Game.Tests.Model;

/// <summary>
/// A started <see cref="PkModel"/> in a headless scene on a manual clock of 0.1 s frames, with a server address
/// of its own and, on request, the screen classes the model calls. Resets the published instances afterwards.
/// </summary>
internal sealed class ModelRig : IDisposable
{
    public const double FrameSeconds = 0.1;

    private readonly bool _ownsSettings;

    public ModelRig(string? settingsFile = null, IPAddress? server = null)
    {
        _ownsSettings = settingsFile is null;
        SettingsFile = settingsFile ?? NewSettingsFile();
        Server = server ?? LoopbackAddresses.Next();
        Host = new HeadlessHost(SettingsFile, buildSettings: new Dictionary<string, string> { ["ServerHost"] = Server.ToString() }, frameSeconds: FrameSeconds);
        ScreenCalls.Observer = Calls.Add;
        // The ranking window is a toolkit window: the scene needs a UI context to open one.
        UiContext ui = UiContext.Install(Host.Services, FixedTextMeasurer.Instance);
        ui.Packages.AddPackage("UIPK/Res");
        MainPkWorld.RegisterItemClasses(ui);
        GameObject modelObject = Host.Scene.CreateObject("gameMain");
        Model = modelObject.AddComponent<PkModel>();
        modelObject.Activate();
        Frame();
    }

    public string SettingsFile { get; }

    public IPAddress Server { get; }

    public HeadlessHost Host { get; }

    public PkModel Model { get; }

    /// <summary>The screen calls seen, as "Class.Method(argument)".</summary>
    public List<string> Calls { get; } = [];

    public MainPkWorld? World { get; private set; }

    public static string NewSettingsFile() => Path.Combine(Path.GetTempPath(), "meritpk-model-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>Adds the screen root, the winner panel, the figures and the tip view; they start on the next frame.</summary>
    public ModelRig WithScreen(bool withWinModel = true)
    {
        GameObject screen = Host.Scene.CreateObject("UIPanel");
        World = screen.AddComponent<MainPkWorld>();
        if (withWinModel) World.winModel = screen.AddComponent<WinModel>();
        screen.AddComponent<EntityModel>();
        screen.AddComponent<TipsModel>();
        screen.Activate();
        return this;
    }

    public void Frame(int count = 1) => Host.Clock.Frames(count);

    /// <summary>Hands the messages over as the links would, then runs one frame.</summary>
    public void Apply(params BaseProto[] messages)
    {
        foreach (BaseProto message in messages) Model.Deliver(message);
        Frame();
    }

    /// <summary>Connects to the peer and runs the frame that sends the login.</summary>
    public void ConnectTo(RequestPeer peer)
    {
        Model.Connect();
        peer.WaitForClient();
        Frame();
    }

    /// <summary>Runs frames, letting real time pass between them, until <paramref name="done"/> holds.</summary>
    public void FramesUntil(Func<bool> done)
    {
        DateTime giveUp = DateTime.UtcNow + RequestPeer.Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < giveUp, "the condition did not come true in time");
            Frame();
            Thread.Sleep(5);
        }
    }

    public List<string> CallsSince(int index) => Calls.GetRange(index, Calls.Count - index);

    public void Dispose()
    {
        ScreenCalls.Observer = null;
        PkModel.Instance = null;
        MainPkWorld.Instance = null;
        WinModel.Instance = null;
        EntityModel.Instance = null;
        TipsModel.Instance = null;
        UDPClient.Instance = null;
        if (_ownsSettings) File.Delete(SettingsFile);
    }
}
