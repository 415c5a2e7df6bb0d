using System.Diagnostics;
using MeritPk.Desktop.Hosting;
using MeritPk.Desktop.Standins;
using MeritPk.Engine;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Platform;
using MeritPk.Game.Shell;
using MeritPk.TestSupport;
using MeritPk.Ui;
using MeritPk.Ui.Rendering;

namespace MeritPk.Desktop.Tests;

public sealed class StandinTests
{
    /// <summary>
    /// Real time, the limit for waiting on the other thread; it has nothing to do with the manual
    /// clock.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Measured on the manual clock, so no test really waits two seconds.
    /// </summary>
    private static readonly TimeSpan VideoLength = TimeSpan.FromSeconds(2);

    /// <summary>A callback proxy whose every call fails, as a broken game-side handler would.</summary>
    private sealed class FailingProxy() : PhoneProxy("test.Callback")
    {
        /// <summary>
        /// The text ends up in the exception's message, which lets a test recognise the call in the
        /// log.
        /// </summary>
        public void OnInit(string text) => throw new InvalidOperationException("handler broke on " + text);

        public void OnReward(string text) => throw new InvalidOperationException("handler broke on " + text);
    }

    /// <summary>A callback proxy that counts the rewards it is told of.</summary>
    private sealed class CountingProxy() : PhoneProxy("test.Callback")
    {
        /// <summary>
        /// Raised on the phone-side thread and read on the test's, hence Interlocked and Volatile.
        /// </summary>
        private int _rewards;

        public int Rewards => Volatile.Read(ref _rewards);

        public void OnInit(string text)
        {
        }

        public void OnReward(string text) => Interlocked.Increment(ref _rewards);
    }

    /// <summary>
    /// The stand-in on a scene of its own with the real package, on the manual clock, and a button under it
    /// that asks for a video as the game's 加速 does.
    /// </summary>
    private sealed class VideoRig : IDisposable
    {
        private readonly TempFolder _folder = new("meritpk-video-");

        public VideoRig(PhoneProxy proxy)
        {
            Host = new HeadlessHost(_folder.Combine("settings.json"));
            Ui = UiContext.Install(Host.Services, FixedTextMeasurer.Instance);
            Ui.Packages.AddPackage("UIPK/Res");
            GameObject phone = Host.Scene.CreateObject("phone");
            phone.AddComponent<UiFrameBehaviour>();
            Activity = phone.AddComponent(new DesktopActivity(VideoLength, LoginMain.PackageName));

            Speedup = Ui.Stage.Root.AddChild(new UiObject { Name = "btnAD" });
            // With the size below, the centre is (442 + 98, 1744 + 42), so (540, 1786), the point
            // a test later probes.
            Speedup.SetPosition(442, 1744);
            Speedup.SetSize(196, 84);
            Speedup.Clicked += _ => Activity.LoadAd();
            phone.Activate();
            Host.Clock.Frames(1);
            Activity.ADInit(proxy);
        }

        public HeadlessHost Host { get; }

        public UiContext Ui { get; }

        public UiObject Speedup { get; }

        public DesktopActivity Activity { get; }

        public void Tap(float x, float y)
        {
            Ui.Stage.PointerDown(x, y);
            Ui.Stage.PointerUp(x, y);
        }

        public void TapSpeedup() => Tap(Speedup.X + Speedup.Width / 2, Speedup.Y + Speedup.Height / 2);

        /// <summary>Frames until the reward has come back from the phone-side thread and the panel has gone.</summary>
        public void FramesUntilIdle()
        {
            // Each turn moves the video on by a frame and then sleeps briefly, giving the
            // phone-side thread time to deliver the reward. The limit turns a video that never
            // ends into a failure.
            long start = Stopwatch.GetTimestamp();
            while (Activity.IsPlaying)
            {
                Assert.True(Stopwatch.GetElapsedTime(start) < Patience, "the video never ended");
                Host.Clock.Frames(1);
                Thread.Sleep(1);
            }
        }

        public void Dispose() => _folder.Dispose();
    }

    /// <summary>
    /// Polls because the line is written by another thread, at no moment the test can know.
    /// </summary>
    private static void WaitForLine(MemoryLog log, Func<string, bool> where)
    {
        long start = Stopwatch.GetTimestamp();
        while (!log.Lines.Any(where))
        {
            Assert.True(Stopwatch.GetElapsedTime(start) < Patience, "the line never came");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_call_back_that_fails_on_the_phone_side_thread_is_logged_and_the_stand_in_goes_on()
    {
        using var rig = new VideoRig(new FailingProxy());
        // The failed OnInit is awaited first, so the video below starts after a callback has
        // already broken.
        WaitForLine(rig.Host.Log, line => line.StartsWith("desktop stand-in: OnInit failed: InvalidOperationException: handler broke on desktop", StringComparison.Ordinal));
        rig.Activity.LoadAd();
        rig.FramesUntilIdle();
        Assert.Contains(rig.Host.Log.Lines, line => line.StartsWith("desktop stand-in: OnReward failed: InvalidOperationException: handler broke on desktop video", StringComparison.Ordinal));
        // The panel must go even though the reward's handler threw, or the game would stay
        // covered.
        Assert.False(rig.Activity.Panel!.IsShown);
    }

    [Fact]
    public void Rapid_taps_on_the_speed_up_start_one_video_and_none_reaches_the_game_while_it_shows()
    {
        var proxy = new CountingProxy();
        using var rig = new VideoRig(proxy);
        int clicks = 0;
        // A second handler beside the rig's own: it counts the clicks that reach the button,
        // whether or not a video starts.
        rig.Speedup.Clicked += _ => clicks++;

        // Two hundred taps before the next frame: all reach the button, one video starts.
        for (int i = 0; i < 200; i++) rig.TapSpeedup();
        Assert.Equal(200, clicks);
        rig.Host.Clock.Frames(1);
        VideoPanel panel = rig.Activity.Panel!;
        Assert.True(panel.IsShown);
        // The last child of the root lies on top of the others, so the panel covers the button.
        Assert.Equal(rig.Ui.Stage.Root.NumChildren - 1, rig.Ui.Stage.Root.GetChildIndex(panel.View));

        // While it shows, taps anywhere land on the panel and click nothing under it.
        for (int frame = 0; frame < 100; frame++)
        {
            rig.TapSpeedup();
            rig.Tap(540, 200 + frame * 16);
            // The button's centre, which must offer no target while the panel is shown.
            Assert.Null(rig.Ui.Stage.PointerTargetAt(540, 1786));
            rig.Host.Clock.Frames(1);
        }
        Assert.Equal(200, clicks);
        // The hundred frames have to stay within the two-second video, or the reward would already
        // have come.
        Assert.Equal(0, proxy.Rewards);

        rig.FramesUntilIdle();
        Assert.Equal(1, proxy.Rewards);
        // The first of the 200 taps starts the video and the other 199 are refused. The taps made
        // while the panel showed add none, as they never reached the button.
        Assert.Equal(199, rig.Host.Log.Lines.Count(line => line == "desktop stand-in: a video is already playing"));
        Assert.False(panel.IsShown);

        // Once it has gone, the next tap plays the next video.
        rig.TapSpeedup();
        rig.Host.Clock.Frames(1);
        Assert.True(panel.IsShown);
        // Jumps past the whole video at once, so the loop after it has little left but to wait for
        // the reward.
        rig.Host.Clock.Advance(VideoLength.TotalSeconds);
        rig.FramesUntilIdle();
        Assert.Equal(2, proxy.Rewards);
    }

    [Fact]
    public void The_panel_counts_the_seconds_down_and_fills_its_bar_until_the_reward()
    {
        var proxy = new CountingProxy();
        using var rig = new VideoRig(proxy);
        rig.Activity.LoadAd();
        rig.Host.Clock.Frames(1);
        Component view = rig.Activity.Panel!.View;
        var countdown = view.GetChild<TextField>("countdown")!;
        var bar = view.GetChild<ProgressBar>("progress")!;
        Assert.Equal(new RectF(0, 0, 1080, 1920), new RectF(view.X, view.Y, view.Width, view.Height));

        // Seconds are rounded up: just under 2 left reads 2, and just under 0.5 left, after the
        // advance, reads 1.
        Assert.Equal("2秒后获得奖励", countdown.Text);
        rig.Host.Clock.Advance(1.5);
        Assert.Equal("1秒后获得奖励", countdown.Text);
        // 1.5 of 2 seconds is 0.75; the range leaves room for the frame already run.
        Assert.InRange(bar.Ratio, 0.7, 0.8);
        Assert.Equal(0, proxy.Rewards);
        rig.FramesUntilIdle();
        Assert.Equal(1, proxy.Rewards);
        Assert.False(view.IsShown);
    }

    [Fact]
    public void The_shipped_settings_name_the_classes_that_play_the_phone_side_on_the_desktop()
    {
        // Loaded without arguments, so these are the settings as shipped beside the program.
        IReadOnlyDictionary<string, string> settings = LaunchOptions.Load(AppContext.BaseDirectory, []).BuildSettings;

        Assert.Equal(typeof(DesktopActivity).FullName, settings[ADMgr.ActivityClassSetting]);
        // The settings hold class names as text, so renaming or moving a class breaks them without
        // a compile error; this test is what notices.
        Type? callback = AppDomain.CurrentDomain.GetAssemblies()
            .Select(assembly => assembly.GetType(settings[ADMgr.CallbackInterfaceSetting]))
            .FirstOrDefault(type => type is not null);
        Assert.NotNull(callback);
        // The interface is looked up by name in the assemblies already loaded, and the proxy must
        // implement it to be accepted as the callback.
        Assert.True(callback.IsAssignableFrom(typeof(PyloSDKCallBackProxy)));
    }
}
