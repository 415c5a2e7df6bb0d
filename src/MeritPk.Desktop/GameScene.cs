using MeritPk.Desktop.Standins;
using MeritPk.Engine;
using MeritPk.Engine.Audio;
using MeritPk.Game.Model;
using MeritPk.Game.Screens;
using MeritPk.Game.Shell;
using MeritPk.Ui;

namespace MeritPk.Desktop;

/// <summary>
/// The game's scene: the login object, active at launch, and the three game objects it activates in order.
/// The model sits on the first of them, so it starts before the game screen that connects through it; the
/// advert bridge sits apart from the game entry, so a start earns no reward. The host's UI root already
/// advances the toolkit each frame.
/// </summary>
internal static class GameScene
{
    public const string MainComponent = "Main";
    public const string FirstTune = "Sound/bgm1";

    public static void Compose(Scene scene, UiContext ui)
    {
        EngineServices services = scene.Services;
        var activity = new DesktopActivity(DesktopActivity.DefaultVideoLength, LoginMain.PackageName);
        services.Phone.Register(services.BuildSetting(ADMgr.ActivityClassSetting), activity);

        GameObject gameMain = scene.CreateObject("gameMain");
        gameMain.AddComponent<GameMain>();
        gameMain.AddComponent<PkModel>();
        gameMain.AddComponent<AudioSource>();
        BgmMgr music = gameMain.AddComponent<BgmMgr>();
        music.clips.Add(services.Resources.LoadAudio(FirstTune));

        GameObject uiPanel = scene.CreateObject("UIPanel");
        uiPanel.AddComponent(new UiPanel { PackageName = LoginMain.PackageName, ComponentName = MainComponent });
        uiPanel.AddComponent<MainPkWorld>();

        GameObject knok = scene.CreateObject("knok");
        knok.AddComponent<ADMgr>();

        GameObject login = scene.CreateObject("login");
        // The phone side's stand-ins sit on the one object that lives from launch.
        services.Add<IAgeVerificationKit>(login.AddComponent<DesktopAgeCheck>());
        login.AddComponent(activity);
        LoginMain loginMain = login.AddComponent<LoginMain>();
        (loginMain.gameMain, loginMain.UIPanel, loginMain.knok) = (gameMain, uiPanel, knok);
        login.Activate();
    }
}
