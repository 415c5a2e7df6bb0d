using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Shell;
using MeritPk.Ui;
using MeritPk.Ui.Rendering;

namespace MeritPk.Game.Tests.Support;

/// <summary>
/// A headless scene on a manual clock with the given build settings, a settings file (its own unless one is
/// given) and a UI context. Clears every published instance afterwards and deletes the settings file it made.
/// </summary>
internal abstract class SceneRig : IDisposable
{
    private readonly bool _ownsSettings;
    private PkModel? _model;

    protected SceneRig(IReadOnlyDictionary<string, string> buildSettings, double frameSeconds, string? settingsFile = null, string? assetsRoot = null)
    {
        _ownsSettings = settingsFile is null;
        SettingsFile = settingsFile ?? NewSettingsFile();
        Host = new HeadlessHost(SettingsFile, assetsRoot, buildSettings, frameSeconds);
        Ui = UiContext.Install(Host.Services, FixedTextMeasurer.Instance);
    }

    public string SettingsFile { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public UiContext Ui { get; }

    public static string NewSettingsFile() => TempFolder.NewPath("meritpk-game-tests-", ".json");

    public void Frame(int count = 1) => Host.Clock.Frames(count);

    /// <summary>Hands the messages over as the links would, then runs one frame.</summary>
    public void Apply(params BaseProto[] messages)
    {
        PkModel model = _model ?? throw new InvalidOperationException("the rig has no model");
        foreach (BaseProto message in messages) model.Deliver(message);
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
            Thread.Sleep(2);
        }
    }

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

    public virtual void Dispose()
    {
        ScreenCalls.Observer = null;
        PkModel.Instance = null;
        MainPkWorld.Instance = null;
        WinModel.Instance = null;
        EntityModel.Instance = null;
        TipsModel.Instance = null;
        UDPClient.Instance = null;
        ADMgr.Instance = null;
        LoginMain.Instance = null;
        if (_ownsSettings) File.Delete(SettingsFile);
    }

    /// <summary>Adds the object that runs the UI toolkit's frame.</summary>
    protected void AddUiFrame(string objectName)
    {
        GameObject ui = Scene.CreateObject(objectName);
        ui.AddComponent<UiFrameBehaviour>();
        ui.Activate();
    }

    /// <summary>Adds a model on an object of its own and runs the frame that starts it.</summary>
    protected PkModel StartModel(string objectName)
    {
        GameObject modelObject = Scene.CreateObject(objectName);
        _model = modelObject.AddComponent<PkModel>();
        modelObject.Activate();
        Frame();
        return _model;
    }
}
