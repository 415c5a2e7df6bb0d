using System.Net;
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Screens;
using MeritPk.Game.Shell;
using MeritPk.Game.Tests.Support;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Shell;

/// <summary>
/// A headless scene with the shell's build settings, a settings file of its own (unless one is given)
/// and a UI context; on request a started model.
/// </summary>
internal sealed class ShellRig : SceneRig
{
    public const string ActivityClass = "Test.Activity";
    public const string Link1 = "https://example.org/terms";
    public const string Link2 = "https://example.org/privacy";
    public const string GameId = "abcdefghij01234567";

    public ShellRig(string? assetsRoot = null, string? settingsFile = null)
        : this(LoopbackAddresses.Next(), assetsRoot, settingsFile)
    {
    }

    private ShellRig(IPAddress server, string? assetsRoot, string? settingsFile)
        : base(new Dictionary<string, string>
        {
            ["ServerHost"] = server.ToString(),
            [ADMgr.ActivityClassSetting] = ActivityClass,
            [ADMgr.CallbackInterfaceSetting] = "Test.IAdCallback",
            [LoginMain.GameIdSetting] = GameId,
            ["linkUrl1"] = Link1,
            ["linkUrl2"] = Link2,
        }, frameSeconds: 0.1, settingsFile, assetsRoot)
    {
        Server = server;
        AddUiFrame("UIRoot");
    }

    /// <summary>The game server address of this rig's model.</summary>
    public IPAddress Server { get; }

    public PkModel? Model { get; private set; }

    /// <summary>Adds a model on an object of its own and runs the frame that starts it.</summary>
    public ShellRig WithModel()
    {
        Model = StartModel("model");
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

    public int LogCount(string line) => Host.Log.Count(line);

    /// <summary>The windows of a kind on the stage.</summary>
    public List<T> Showing<T>() where T : Window => [.. Ui.Stage.Root.Children.OfType<T>().Where(w => w.IsShowing)];
}
