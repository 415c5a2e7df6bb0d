/*
 * Tests the bridge between the phone's ad code and the game. At its start ADMgr hands the activity
 * a proxy, and a reward coming back through that proxy only marks itself as pending. The next
 * frame takes the mark and asks PkModel for the reward, which the tests count by a log line. This
 * split lets a reward arrive on another thread while the model is used from the frame.
 * RecordingActivity plays the phone side by noting the calls it gets and keeping the proxy.
 */
using MeritPk.Engine;
using MeritPk.Game.Shell;
using MeritPk.Game.Tests.Model;

namespace MeritPk.Game.Tests.Shell;

[Collection(ModelStatics.Name)]
public sealed class ADMgrTests
{
    /// <summary>
    /// The tests count the model's requests by this log text, so no peer is needed; a change to the
    /// logged text must be made here too.
    /// </summary>
    private const string RewardRequestLog = "广告激励";

    /// <summary>
    /// Builds a scene with the bridge on an object of its own, and can leave out the model or the
    /// activity to show what happens without them.
    /// </summary>
    private sealed class AdRig : IDisposable
    {
        public AdRig(bool withModel = true, bool withActivity = true)
        {
            Rig = new ShellRig();
            if (withModel) Rig.WithModel();
            // The activity has to be registered before the first frame below, because the bridge
            // looks it up and calls ADInit in its start step.
            if (withActivity) Rig.Host.Services.Phone.Register(ShellRig.ActivityClass, Activity);
            GameObject knok = Rig.Scene.CreateObject("knok");
            Bridge = knok.AddComponent<ADMgr>();
            knok.Activate();
            Rig.Frame();
        }

        public ShellRig Rig { get; }

        public ADMgr Bridge { get; }

        public RecordingActivity Activity { get; } = new();

        public int Requests => Rig.LogCount(RewardRequestLog);

        /// <summary>
        /// The proxy is null until the bridge has started with an activity registered, so this
        /// works only in a rig built with one.
        /// </summary>
        public void Reward(string text = "done") => Assert.True(Activity.Proxy!.Invoke("OnReward", text));

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void The_start_hands_the_phone_side_a_proxy_that_finds_the_bridge_and_logs_its_init()
    {
        using var ad = new AdRig();
        Assert.Same(ad.Bridge, ADMgr.Instance);
        Assert.Equal(["ADInit"], ad.Activity.Calls);
        Assert.Same(ad.Bridge.pyloProxy, ad.Activity.Proxy);
        Assert.Equal("Test.IAdCallback", ad.Activity.Proxy!.InterfaceName);

        // Invoke finds the callback by name and returns true when it did, so renaming OnInit or
        // OnReward on the bridge shows up here.
        Assert.True(ad.Activity.Proxy.Invoke("OnInit", "ready"));
        Assert.True(ad.Rig.Host.Log.Contains("OnInitready"));
        Assert.False(ad.Bridge.RewardPending);
    }

    [Fact]
    public void Asking_for_a_video_calls_the_phone_side_and_sends_nothing_until_the_reward_comes()
    {
        using var ad = new AdRig();
        ad.Bridge.RewardAD();
        ad.Rig.Frame(3);
        Assert.Equal(["ADInit", "LoadAd"], ad.Activity.Calls);
        // Asking for a video is no reward in itself: three frames pass and the model has still not
        // been asked.
        Assert.Equal(0, ad.Requests);

        ad.Reward("video 1");
        Assert.True(ad.Rig.Host.Log.Contains("AndroidToPylo str:video 1"));
        ad.Rig.Frame();
        Assert.Equal(1, ad.Requests);
    }

    /// <summary>
    /// The pending mark is a flag and not a counter, so two rewards before a frame become one
    /// request. Three more, each followed by its own frame, bring the total from 1 to 4.
    /// </summary>
    [Fact]
    public void Rewards_between_two_frames_make_one_request_and_one_a_frame_makes_one_a_frame()
    {
        using var ad = new AdRig();
        ad.Reward();
        ad.Reward();
        ad.Rig.Frame();
        Assert.Equal(1, ad.Requests);
        ad.Rig.Frame(2);
        Assert.Equal(1, ad.Requests);

        for (int i = 0; i < 3; i++)
        {
            ad.Reward();
            ad.Rig.Frame();
        }
        Assert.Equal(4, ad.Requests);
    }

    [Fact]
    public void A_reward_raised_on_another_thread_reaches_the_model_on_the_next_frame()
    {
        using var ad = new AdRig();
        var phoneThread = new Thread(() => ad.Reward("from the phone"));
        phoneThread.Start();
        // Join makes sure the callback has returned before the check. The mark is then still set,
        // which shows that the callback left the work to the frame.
        phoneThread.Join();
        Assert.True(ad.Bridge.RewardPending);
        ad.Rig.Frame();
        Assert.Equal(1, ad.Requests);
        Assert.False(ad.Bridge.RewardPending);
    }

    [Fact]
    public void No_reward_raised_while_frames_run_is_lost()
    {
        using var ad = new AdRig();
        const int rewards = 1000;
        // Each reward waits until the one before it was taken, so every one must become a request of its own.
        var phoneThread = new Thread(() =>
        {
            for (int i = 0; i < rewards; i++)
            {
                // The flag holds only one reward, so the thread waits for the frame loop to clear
                // it. Without this wait, rewards would merge and the count would fall below 1000.
                SpinWait.SpinUntil(() => !ad.Bridge.RewardPending);
                ad.Bridge.AndroidToPylo("r");
            }
        });
        phoneThread.Start();
        DateTime giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // The loop also checks the mark after the thread has ended, since the last reward may
        // still be waiting for a frame.
        while (phoneThread.IsAlive || ad.Bridge.RewardPending)
        {
            Assert.True(DateTime.UtcNow < giveUp, "the rewards were not all taken in time");
            ad.Rig.Frame();
        }
        Assert.Equal(rewards, ad.Requests);
    }

    [Fact]
    public void A_reward_taken_before_the_model_exists_is_dropped()
    {
        using var ad = new AdRig(withModel: false);
        ad.Reward();
        // The frame clears the mark even though there is no model to ask, so a model added later
        // does not receive the old reward.
        ad.Rig.Frame();
        Assert.False(ad.Bridge.RewardPending);

        ad.Rig.WithModel();
        ad.Rig.Frame(2);
        Assert.Equal(0, ad.Requests);
    }

    [Fact]
    public void Without_an_activity_the_calls_fail_quietly_and_raise_nothing()
    {
        using var ad = new AdRig(withActivity: false);
        ad.Bridge.RewardAD();
        ad.Rig.Frame();
        Assert.NotNull(ad.Bridge.pyloProxy);
        // The two log lines come from the two calls to the phone side, ADInit at the start and
        // LoadAd from RewardAD. Neither throws, and the proxy is created all the same.
        Assert.Equal(2, ad.Rig.Host.Log.Count($"phone side: no class {ShellRig.ActivityClass} with an Instance"));
        Assert.False(ad.Bridge.RewardPending);
        Assert.Equal(0, ad.Requests);
    }
}
