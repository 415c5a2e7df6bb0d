using MeritPk.Engine;
using MeritPk.Engine.Resources;
using MeritPk.Game.Model;
using MeritPk.Game.Screens;
using MeritPk.Game.Shell;
using MeritPk.Ui;
using MeritPk.Ui.Rendering;

namespace MeritPk.Desktop.Tests;

public sealed class GameSceneTests
{
    [Fact]
    public void Entering_the_game_starts_the_model_before_the_screen_that_connects_through_it()
    {
        string folder = TempFolder.New("meritpk-scene-");
        // Consent given and the age check passed before: the login enters the game at once.
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{"policy":"angle","antiid":"1766800000"}""");
        var settings = new Dictionary<string, string>
        {
            ["ServerHost"] = LoopbackAddresses.NextString(), // nothing listens there: the connect is refused at once
            [ADMgr.ActivityClassSetting] = "DesktopActivity",
        };
        var host = new HeadlessHost(Path.Combine(folder, "settings.json"), ResourceStore.FindAssetsFolder(), settings);
        UiContext ui = UiContext.Install(host.Services, FixedTextMeasurer.Instance);
        GameObject uiRoot = host.Scene.CreateObject("UIRoot");
        uiRoot.AddComponent<UiFrameBehaviour>();
        uiRoot.Activate();

        GameScene.Compose(host.Scene, ui);
        host.Clock.Frames(2);
        LoginMain.Instance!.AntiAddiction();
        host.Clock.Frames(5);

        Assert.Equal(["gameMain", "UIPanel", "knok"], host.Scene.Objects.Where(o => o.IsActive && o.Name != "UIRoot" && o.Name != "login").Select(o => o.Name));
        Assert.NotNull(PkModel.Instance);
        Assert.NotNull(MainPkWorld.Instance);
        Assert.NotNull(ADMgr.Instance);
        // The screen's start asked the started model to connect, and no step failed on the way.
        Assert.Contains("The operation has timed out.", host.Log.Lines);
        Assert.DoesNotContain(host.Log.Lines, line => line.Contains(" failed", StringComparison.Ordinal));
        Assert.DoesNotContain("广告激励", host.Log.Lines); // no reward without a video
    }
}
