using MeritPk.Engine;
using MeritPk.Engine.Resources;
using MeritPk.Game.Model;
using MeritPk.Game.Model.Config;

namespace MeritPk.Game.Shell;

/// <summary>
/// The entry behaviour of the game objects: loads the tables and the word list before anything reads them,
/// asks for the phone permissions, and turns the back key and quitting into <see cref="PkModel.CloseTCP"/>.
/// </summary>
public class GameMain : Behaviour
{
    public const string AndroidToPyloMessage = "AndroidToPylo";
    public const string AndroidToPyloText = "str------";
    public const string QuitLogText = "游戏退出";

    public static readonly string[] Permissions = ["android.permission.INTERNET", "android.permission.GET_TASKS", "android.permission.WAKE_LOCK"];

    // A table that cannot be read ends this step, so what comes after it stays unloaded.
    [CreateStep]
    private void GameAwake()
    {
        ResourceStore resources = Services.Resources;
        Item_cfg.init(resources);
        Prop_cfg.init(resources);
        TextAsset? words = resources.LoadText(IllegalWordDetection.ResourcePath);
        Singleton<IllegalWordDetection>.Instance.ReadText(words, Services.Log);
    }

    [StartStep]
    private void GameStart()
    {
        Services.App.RequestPermissions(Permissions);
        SendMessage(AndroidToPyloMessage, AndroidToPyloText);
    }

    // The back key leaves the game where it is: it only tells the model, which keeps both links open.
    [FrameStep]
    private void FrameUpdate()
    {
        if (Services.App.BackKeyDown) PkModel.Instance?.CloseTCP();
    }

    [QuitStep]
    private void GameQuit()
    {
        PkModel.Instance?.CloseTCP();
        Services.Log.Log(QuitLogText);
    }
}
