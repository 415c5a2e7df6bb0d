/*
 * Tests the desktop classes that play the phone's side of the ad calls. One test gives
 * DesktopActivity a proxy whose handlers throw and follows the outcome through the log, as the
 * callbacks run on another thread. The other checks that the class names in the shipped settings
 * match real types.
 */
using System.Diagnostics;
using MeritPk.Desktop.Hosting;
using MeritPk.Desktop.Standins;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Platform;
using MeritPk.Game.Shell;

namespace MeritPk.Desktop.Tests;

public sealed class StandinTests
{
    /// <summary>
    /// Bounds the wait, so a line that never comes fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A callback proxy whose every call fails, as a broken game-side handler would.</summary>
    private sealed class FailingProxy() : PhoneProxy("test.Callback")
    {
        /// <summary>
        /// The text is put into the message so that the logged line also proves which argument the
        /// handler received.
        /// </summary>
        public void OnInit(string text) => throw new InvalidOperationException("handler broke on " + text);

        public void OnReward(string text) => throw new InvalidOperationException("handler broke on " + text);
    }

    /// <summary>
    /// Polls the log until a line matches, because the callback gives the test nothing to wait on.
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
        var log = new MemoryLog();
        var activity = new DesktopActivity(log, TimeSpan.Zero);

        activity.ADInit(new FailingProxy());
        WaitForLine(log, line => line.StartsWith("desktop stand-in: OnInit failed: InvalidOperationException: handler broke on desktop", StringComparison.Ordinal));
        // LoadAd takes no proxy and so reports to the one given to ADInit. Its line can only come
        // if the first failure did not end the phone side.
        activity.LoadAd();
        WaitForLine(log, line => line.StartsWith("desktop stand-in: OnReward failed: InvalidOperationException: handler broke on desktop video", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_settings_name_the_classes_that_play_the_phone_side_on_the_desktop()
    {
        IReadOnlyDictionary<string, string> settings = LaunchOptions.Load(AppContext.BaseDirectory, []).BuildSettings;

        // The settings hold type names as plain text, which the compiler cannot check: renaming or
        // moving the class shows up here.
        Assert.Equal(typeof(DesktopActivity).FullName, settings[ADMgr.ActivityClassSetting]);
        // Assembly.GetType gives null where an assembly lacks the type, so the search goes on to
        // the first loaded assembly that has it.
        Type? callback = AppDomain.CurrentDomain.GetAssemblies()
            .Select(assembly => assembly.GetType(settings[ADMgr.CallbackInterfaceSetting]))
            .FirstOrDefault(type => type is not null);
        Assert.NotNull(callback);
        Assert.True(callback.IsAssignableFrom(typeof(PyloSDKCallBackProxy)));
    }
}
