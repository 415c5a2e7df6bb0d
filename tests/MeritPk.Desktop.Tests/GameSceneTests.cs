using System.Diagnostics;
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
    /// <summary>The composed scene on the manual clock, entered past the login, its server refusing at once.</summary>
    private static (HeadlessHost Host, UiContext Ui) EnterGame(TempFolder folder)
    {
        // Consent given and the age check passed before: the login enters the game at once.
        string settingsFile = folder.Write("settings.json", """{"policy":"angle","antiid":"1766800000"}""");
        var settings = new Dictionary<string, string>
        {
            ["ServerHost"] = LoopbackAddresses.NextString(), // nothing listens there: the connect is refused at once
            [ADMgr.ActivityClassSetting] = "DesktopActivity",
        };
        var host = new HeadlessHost(settingsFile, ResourceStore.FindAssetsFolder(), settings);
        UiContext ui = UiContext.Install(host.Services, FixedTextMeasurer.Instance);
        GameObject uiRoot = host.Scene.CreateObject("UIRoot");
        uiRoot.AddComponent<UiFrameBehaviour>();
        uiRoot.Activate();

        GameScene.Compose(host.Scene, ui);
        host.Clock.Frames(2);
        LoginMain.Instance!.AntiAddiction();
        host.Clock.Frames(5);
        return (host, ui);
    }

    [Fact]
    public void Entering_the_game_starts_the_model_before_the_screen_that_connects_through_it()
    {
        using var folder = new TempFolder("meritpk-scene-");
        (HeadlessHost host, _) = EnterGame(folder);

        Assert.Equal(["gameMain", "UIPanel", "knok"], host.Scene.Objects.Where(o => o.IsActive && o.Name != "UIRoot" && o.Name != "login").Select(o => o.Name));
        Assert.NotNull(PkModel.Instance);
        Assert.NotNull(MainPkWorld.Instance);
        Assert.NotNull(ADMgr.Instance);
        // The screen's start asked the started model to connect, and no step failed on the way.
        Assert.Contains("The operation has timed out.", host.Log.Lines);
        Assert.DoesNotContain(host.Log.Lines, line => line.Contains(" failed", StringComparison.Ordinal));
        Assert.DoesNotContain("广告激励", host.Log.Lines); // no reward without a video
    }

    [Fact]
    public void A_video_asked_for_in_the_game_covers_the_screen_until_its_reward_reaches_the_model()
    {
        using var folder = new TempFolder("meritpk-scene-");
        (HeadlessHost host, UiContext ui) = EnterGame(folder);

        // Where the action bar's 加速 lies: the panel's backing takes the tap instead.
        bool Covered() => ui.Stage.HitTest(540, 1786) is { Name: "backing" };
        Assert.False(Covered());
        ADMgr.Instance!.RewardAD();
        host.Clock.Frames(1);
        Assert.True(Covered(), "the video shows nothing");
        long start = Stopwatch.GetTimestamp();
        while (!host.Log.Lines.Contains("广告激励"))
        {
            Assert.True(Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(10), "the video earned no reward");
            host.Clock.Frames(1);
            Thread.Sleep(1);
        }
        host.Clock.Frames(1);
        Assert.False(Covered(), "the panel stays after the reward");
    }
}
