/*
 * Checks both directions of PhoneBridge: CallStatic runs a method on the instance registered under
 * a class name, and a PhoneProxy passed along lets that side call back. Activity notes the calls
 * it gets, RewardProxy receives the callbacks, and MemoryLog shows refused or failed calls. The
 * constructor registers a new Activity before each test, so call list and log start empty.
 */
using MeritPk.Engine.Logging;
using MeritPk.Engine.Platform;

namespace MeritPk.Engine.Tests;

public sealed class PhoneBridgeTests
{
    private const string ActivityClass = "com.example.merit.MainActivity";

    private readonly MemoryLog _log = new();
    private readonly PhoneBridge _bridge;
    private readonly Activity _activity = new();

    public PhoneBridgeTests()
    {
        _bridge = new PhoneBridge(_log);
        _bridge.Register(ActivityClass, _activity);
    }

    /// <summary>A stand-in for the phone side's activity: it notes its calls, and calls a handed proxy back from a thread of its own.</summary>
    private sealed class Activity
    {
        public List<string> Calls { get; } = [];

        public Thread? CallbackThread { get; private set; }

        public void LoadAd() => Calls.Add("LoadAd");

        public void ADInit(PhoneProxy proxy)
        {
            Calls.Add($"ADInit {proxy.InterfaceName}");
            // The thread is started and not waited for, so ADInit may return before the callbacks
            // are done; a test has to join CallbackThread before it looks at their effects.
            CallbackThread = new Thread(() =>
            {
                proxy.Invoke("OnInit", "ready");
                proxy.Invoke("OnReward", "video 1");
            });
            CallbackThread.Start();
        }

        public void Show(string text) => Calls.Add($"Show string {text}");

        public void Show(int count) => Calls.Add($"Show int {count}");

        /// <summary>
        /// CallStatic treats this as missing because it returns a value.
        /// </summary>
        public int Count() => Calls.Count;

        public void Fail() => throw new InvalidOperationException("activity is finishing");

        private void Hidden() => Calls.Add("Hidden");
    }

    [Theory]
    [InlineData("LoadAd", new object[0], "LoadAd")]
    [InlineData("Show", new object[] { "tip" }, "Show string tip")]
    [InlineData("Show", new object[] { 3 }, "Show int 3")]
    public void A_void_call_reaches_the_registered_instance(string method, object[] args, string expected)
    {
        Assert.True(_bridge.CallStatic(ActivityClass, method, args));
        Assert.Equal([expected], _activity.Calls);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Near matches count as no method: an extra argument, a double for string or int, a return
    /// value, a private method. Fail is found and run, and the message logged is the one it threw.
    /// </summary>
    [Theory]
    [InlineData("com.example.Other", "LoadAd", new object[0], "phone side: no class com.example.Other with an Instance")]
    [InlineData(ActivityClass, "Missing", new object[0], $"phone side: {ActivityClass} has no method Missing")]
    [InlineData(ActivityClass, "LoadAd", new object[] { "unexpected" }, $"phone side: {ActivityClass} has no method LoadAd")]
    [InlineData(ActivityClass, "Show", new object[] { 2.5 }, $"phone side: {ActivityClass} has no method Show")]
    [InlineData(ActivityClass, "Count", new object[0], $"phone side: {ActivityClass} has no method Count")]
    [InlineData(ActivityClass, "Hidden", new object[0], $"phone side: {ActivityClass} has no method Hidden")]
    [InlineData(ActivityClass, "Fail", new object[0], $"phone side: {ActivityClass}.Fail failed: activity is finishing")]
    public void A_call_that_cannot_be_made_or_fails_is_logged_and_changes_nothing(string className, string method, object[] args, string logged)
    {
        Assert.False(_bridge.CallStatic(className, method, args));
        Assert.Empty(_activity.Calls);
        Assert.Equal([logged], _log.Lines);
    }

    [Fact]
    public void Every_call_looks_the_instance_up_afresh()
    {
        var replacement = new Activity();
        _bridge.CallStatic(ActivityClass, "LoadAd");
        _bridge.Register(ActivityClass, replacement);
        _bridge.CallStatic(ActivityClass, "LoadAd");

        Assert.Equal(["LoadAd"], _activity.Calls);
        Assert.Equal(["LoadAd"], replacement.Calls);
    }

    /// <summary>Like the rewarded-video bridge: the proxy only logs and raises an atomic flag, which a frame step takes.</summary>
    private sealed class RewardProxy(IGameLog log) : PhoneProxy("com.example.merit.CallBack")
    {
        /// <summary>
        /// 1 while a reward waits, otherwise 0. It is set on the phone side's thread and taken on
        /// another, hence Interlocked; two rewards before a take count as one.
        /// </summary>
        private int _reward;

        public int CallingThread { get; private set; }

        public void OnInit(string text) => log.Log($"OnInit{text}");

        public void OnReward(string text)
        {
            CallingThread = Environment.CurrentManagedThreadId;
            log.Log($"AndroidToPylo str:{text}");
            // Set last, so whoever takes the reward finds the thread id and the log line already
            // written.
            Interlocked.Exchange(ref _reward, 1);
        }

        /// <summary>
        /// Reads and clears in one step, so one reward cannot be taken twice.
        /// </summary>
        public bool TakeReward() => Interlocked.Exchange(ref _reward, 0) == 1;
    }

    [Fact]
    public void A_proxy_handed_to_the_phone_side_is_called_back_on_the_phone_side_thread()
    {
        var proxy = new RewardProxy(_log);

        // True means the call was made, not that the callbacks have run; the Join makes their log
        // lines, thread id and flag ready to check.
        Assert.True(_bridge.CallStatic(ActivityClass, "ADInit", proxy));
        _activity.CallbackThread!.Join();

        Assert.Equal(["ADInit com.example.merit.CallBack"], _activity.Calls);
        Assert.Equal(_activity.CallbackThread.ManagedThreadId, proxy.CallingThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, proxy.CallingThread);
        Assert.Equal(["OnInitready", "AndroidToPylo str:video 1"], _log.Lines);
        Assert.True(proxy.TakeReward());
        Assert.False(proxy.TakeReward());
    }

    /// <summary>
    /// Names match by case, so onReward is refused. TakeReward is public but takes no text, and
    /// neither does ToString.
    /// </summary>
    [Theory]
    [InlineData("OnReward", true)]
    [InlineData("onReward", false)]
    [InlineData("TakeReward", false)]
    [InlineData("ToString", false)]
    public void A_proxy_runs_only_its_public_methods_that_take_one_text(string method, bool runs)
    {
        var proxy = new RewardProxy(_log);
        Assert.Equal(runs, proxy.Invoke(method, "x"));
        // The flag confirms that OnReward really ran, and that a refused name did not set it.
        Assert.Equal(runs, proxy.TakeReward());
    }
}
