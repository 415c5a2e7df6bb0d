using System.Net;
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Net;
using MeritPk.Game.Screens;
using MeritPk.Game.Shell;
using MeritPk.Game.Tests.Support;
using MeritPk.Ui;
using MeritPk.Ui.Rendering;

namespace MeritPk.Game.Tests.Shell;

/// <summary>
/// A headless scene with the shell's build settings, a settings file of its own and a UI context; on request a
/// started model. Clears the published instances afterwards.
/// </summary>
internal sealed class ShellRig : IDisposable
{
    public const string ActivityClass = "Test.Activity";
    public const string Link1 = "https://example.org/terms";
    public const string Link2 = "https://example.org/privacy";
    public const string GameId = "abcdefghij01234567";

    public ShellRig(string? assetsRoot = null, string? settingsFile = null)
    {
        SettingsFile = settingsFile ?? NewSettingsFile();
        Host = new HeadlessHost(SettingsFile, assetsRoot, new Dictionary<string, string>
        {
            ["ServerHost"] = Server.ToString(),
            [ADMgr.ActivityClassSetting] = ActivityClass,
            [ADMgr.CallbackInterfaceSetting] = "Test.IAdCallback",
            [LoginMain.GameIdSetting] = GameId,
            ["linkUrl1"] = Link1,
            ["linkUrl2"] = Link2,
        }, frameSeconds: 0.1);
        Ui = UiContext.Install(Host.Services, FixedTextMeasurer.Instance);
        GameObject ui = Host.Scene.CreateObject("UIRoot");
        ui.AddComponent<UiFrameBehaviour>();
        ui.Activate();
    }

    public string SettingsFile { get; }

    /// <summary>The game server address of this rig's model.</summary>
    public IPAddress Server { get; } = LoopbackAddresses.Next();

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public UiContext Ui { get; }

    public PkModel? Model { get; private set; }

    public static string NewSettingsFile() => Path.Combine(Path.GetTempPath(), "meritpk-shell-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>Adds a model on an object of its own and runs the frame that starts it.</summary>
    public ShellRig WithModel()
    {
        GameObject modelObject = Scene.CreateObject("model");
        Model = modelObject.AddComponent<PkModel>();
        modelObject.Activate();
        Frame();
        return this;
    }

    /// <summary>Adds the tip view, so the model's reward tip has somewhere to go; it starts on the next frame.</summary>
    public ShellRig WithTips()
    {
        GameObject tips = Scene.CreateObject("tips");
        tips.AddComponent<TipsModel>();
        tips.Activate();
        return this;
    }

    public void Frame(int count = 1) => Host.Clock.Frames(count);

    public int LogCount(string line) => Host.Log.Count(line);

    /// <summary>The windows of a kind on the stage.</summary>
    public List<T> Showing<T>() where T : Window => [.. Ui.Stage.Root.Children.OfType<T>().Where(w => w.IsShowing)];

    /// <summary>A press and a release in the middle of an object, through the stage.</summary>
    public void Tap(UiObject target)
    {
        (float x, float y) = target.LocalToStage(target.Width / 2, target.Height / 2);
        Ui.Stage.PointerDown(x, y);
        Ui.Stage.PointerUp(x, y);
    }

    public void Dispose()
    {
        PkModel.Instance = null;
        UDPClient.Instance = null;
        TipsModel.Instance = null;
        ADMgr.Instance = null;
        LoginMain.Instance = null;
        File.Delete(SettingsFile);
    }
}
