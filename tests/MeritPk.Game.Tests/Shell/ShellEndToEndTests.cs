/*
 * Plays one whole session: consent, login click, kit result, connection to the server and a
 * rewarded video. Taps and kit reports drive the shell, a recording activity plays the phone, and
 * a scripted peer receives the requests. Frames between the steps let the components start and
 * handle what has arrived, so the order of the steps matters.
 */
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Shell;
using MeritPk.Game.Tests.Model;
using MeritPk.Game.Tests.Support;

namespace MeritPk.Game.Tests.Shell;

[Collection(ModelStatics.Name)]
public sealed class ShellEndToEndTests
{
    [Fact]
    public void From_the_consent_window_to_a_rewarded_video_that_reaches_the_server()
    {
        using var rig = new ShellRig();
        using var peer = RequestPeer.Start(rig.Server);
        var activity = new RecordingActivity();
        // The name matches the activity class in the rig's build settings, and the activity is
        // registered before ADMgr wakes and needs it.
        rig.Host.Services.Phone.Register(ShellRig.ActivityClass, activity);
        var kit = new RecordingKit();
        rig.Host.Services.Add<IAgeVerificationKit>(kit);

        GameObject gameMain = rig.Scene.CreateObject("gameMain");
        gameMain.AddComponent<GameMain>();
        gameMain.AddComponent<PkModel>();
        gameMain.AddComponent<BgmMgr>();
        GameObject uiPanel = rig.Scene.CreateObject("UIPanel");
        GameObject knok = rig.Scene.CreateObject("knok");
        knok.AddComponent<ADMgr>();
        GameObject loginObject = rig.Scene.CreateObject("login");
        LoginMain login = loginObject.AddComponent<LoginMain>();
        (login.gameMain, login.UIPanel, login.knok) = (gameMain, uiPanel, knok);
        loginObject.Activate();
        rig.Frame();

        rig.Tap(rig.Showing<PolicyPanel>()[0].btnAgree!);
        rig.Tap(rig.Showing<LoginPanel>()[0].btnLogin!);
        kit.Report(IAgeVerificationKit.Verified);
        Assert.True(gameMain.IsActive && uiPanel.IsActive && knok.IsActive);
        rig.Frame();
        Assert.Equal(["ADInit"], activity.Calls);
        // The start message went to the entry's own object, where no bridge sits: no reward for starting.
        Assert.Equal(0, rig.LogCount("广告激励"));

        // The peer must have accepted the client before the frame in which the model's login
        // request is expected.
        PkModel.Instance!.Connect();
        peer.WaitForClient();
        rig.Frame();
        Assert.IsType<LoginProto>(peer.NextRequest());

        ADMgr.Instance!.RewardAD();
        Assert.Equal(["ADInit", "LoadAd"], activity.Calls);
        // The callback comes from a thread of its own, as a phone's would. Join makes sure it was
        // delivered, and the next frame lets the game act on it.
        var phoneThread = new Thread(() => activity.Proxy!.Invoke("OnReward", "watched"));
        phoneThread.Start();
        phoneThread.Join();
        rig.Frame();
        Assert.IsType<RewardVideoProto>(peer.NextRequest());
    }
}
