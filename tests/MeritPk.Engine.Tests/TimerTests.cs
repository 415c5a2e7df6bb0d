/*
 * Checks the repeating timers that behaviours set with InvokeRepeating: when they first run, how
 * they keep their rhythm, how they catch up after a long frame and how they are cancelled. Ticker
 * holds its timers until its start step, sets them there and records scene time and frame number
 * of each run. Started builds a host with one Ticker and runs one frame, so that the timers are
 * set before a test moves the clock. Time passes just through the host's clock, so the results do
 * not depend on the speed of the machine.
 */
namespace MeritPk.Engine.Tests;

public sealed class TimerTests
{
    /// <summary>Starts its timers in its start step and notes the scene time and frame of every run.</summary>
    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Filled by Every and read once, in the start step; a pair added after that would never
        /// become a timer.
        /// </summary>
        private readonly List<(double Delay, double Period)> _timers = [];

        public List<double> RunTimes { get; } = [];
        public List<long> RunFrames { get; } = [];
        public double StartedAt { get; private set; }

        public Ticker Every(double delay, double period)
        {
            _timers.Add((delay, period));
            return this;
        }

        public void Tick()
        {
            // Measured from the start step and not from scene time zero, so the values compare
            // directly with delay and period.
            RunTimes.Add(Scene.Time - StartedAt);
            RunFrames.Add(Scene.FrameCount);
        }

        [StartStep]
        private void Begin()
        {
            StartedAt = Scene.Time;
            foreach ((double delay, double period) in _timers) InvokeRepeating(Tick, delay, period);
        }
    }

    /// <summary>
    /// The single frame runs the start step. Without it the timers would not be set yet and the
    /// delays would count from a later frame than the tests assume.
    /// </summary>
    private static (HeadlessHost Host, Ticker Ticker) Started(double delay, double period, double frameSeconds = 1.0 / 60)
    {
        HeadlessHost host = TestHosts.Create(frameSeconds: frameSeconds);
        GameObject obj = host.Scene.CreateObject("o");
        Ticker ticker = obj.AddComponent(new Ticker().Every(delay, period));
        obj.Activate();
        host.Clock.Frames(1);
        return (host, ticker);
    }

    [Theory]
    [InlineData(0.1, 0.1, 0.55, new[] { 0.1, 0.2, 0.3, 0.4, 0.5 })]
    [InlineData(1.0, 1.0, 3.5, new[] { 1.0, 2.0, 3.0 })]
    [InlineData(10.0, 10.0, 9.99, new double[0])]
    [InlineData(0.5, 2.0, 7.0, new[] { 0.5, 2.5, 4.5, 6.5 })]
    [InlineData(0.0, 0.2, 0.5, new[] { 0.0, 0.2, 0.4 })]
    public void A_timer_first_runs_after_its_delay_then_every_period(double delay, double period, double seconds, double[] expected)
    {
        (HeadlessHost host, Ticker ticker) = Started(delay, period);
        // With delay 0.5 and period 2.0, runs are due at 0.5, 2.5, 4.5 and 6.5; the next, at 8.5,
        // lies beyond the 7.0 seconds. At 9.99 seconds a timer due at 10 has not run.
        host.Clock.Advance(seconds);

        Assert.Equal(expected.Length, ticker.RunTimes.Count);
        // Each run falls in the first frame that reaches its time.
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(ticker.RunTimes[i], expected[i] - 1e-9, expected[i] + host.Clock.FrameSeconds);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void One_second_of_frames_reaches_a_timer_due_after_one_second(int framesPerSecond)
    {
        (HeadlessHost host, Ticker ticker) = Started(1, 1, 1.0 / framesPerSecond);
        double before = host.Scene.Time;

        // Sixty times 1/60 added up in floating point need not give exactly 1.0. The timer must
        // neither run a frame early nor slip to the frame after because of such a rounding error.
        host.Clock.Frames(framesPerSecond - 1);
        Assert.Empty(ticker.RunTimes);
        host.Clock.Frames(1);
        Assert.Single(ticker.RunTimes);
        Assert.Equal(1.0, host.Scene.Time - before, precision: 6);
    }

    [Theory]
    // stall, runs in the long frame, seconds from the end of the frame to the next run
    [InlineData(0.5, 0, 0.5)]
    [InlineData(1.0, 1, 1.0)]
    [InlineData(5.0, 5, 1.0)]
    [InlineData(5.5, 5, 0.5)]
    [InlineData(10.0, 10, 1.0)]
    [InlineData(30.5, TimerScheduler.MaxRunsPerFrame, 0.5)]
    public void After_a_long_frame_a_timer_catches_up_to_its_cap_and_keeps_its_phase(double stall, int runsInFrame, double untilNext)
    {
        (HeadlessHost host, Ticker ticker) = Started(1, 1);
        // LongFrame is one single frame however long it lasts, so all the runs it catches up on
        // must carry this one number.
        long stallFrame = host.Scene.FrameCount + 1;

        host.Clock.LongFrame(stall);
        // For a stall of 5.5 the runs due at 1 to 5 all happen now and the next is due at 6, 0.5
        // later. For 30.5 the cap cuts the runs short, yet the next still comes at 31: what
        // exceeds the cap is dropped, not carried into later frames.
        Assert.Equal(runsInFrame, ticker.RunFrames.Count);
        Assert.All(ticker.RunFrames, frame => Assert.Equal(stallFrame, frame));

        // Stopping a millisecond short and then adding it pins the next run to its due time from
        // both sides.
        host.Clock.LongFrame(untilNext - 0.001);
        Assert.Equal(runsInFrame, ticker.RunFrames.Count);
        host.Clock.LongFrame(0.001);
        Assert.Equal(runsInFrame + 1, ticker.RunFrames.Count);
    }

    private sealed class Canceller : Behaviour
    {
        public List<long> A { get; } = [];
        public List<long> B { get; } = [];
        public List<long> C { get; } = [];

        [StartStep]
        private void Begin()
        {
            InvokeRepeating(RunA, 0.1, 0.1);
            InvokeRepeating(RunB, 0.1, 0.1);
            InvokeRepeating(RunC, 0.1, 0.1);
        }

        // A stops itself on its second run and B on its third; C must not notice either.
        private void RunA()
        {
            A.Add(Scene.FrameCount);
            // The method name makes a new delegate here, so the timer has to be matched by target
            // and method, not by reference. The call also removes a timer while the scheduler is
            // running timers, which must not make it skip or repeat RunB or RunC.
            if (A.Count == 2) CancelInvoke(RunA);
        }

        private void RunB()
        {
            B.Add(Scene.FrameCount);
            if (B.Count == 3) CancelInvoke(RunB);
        }

        private void RunC() => C.Add(Scene.FrameCount);
    }

    [Fact]
    public void A_timer_cancelled_while_timers_run_leaves_the_others_on_time()
    {
        HeadlessHost host = TestHosts.Create();
        GameObject obj = host.Scene.CreateObject("o");
        var canceller = obj.AddComponent<Canceller>();
        obj.Activate();
        host.Clock.Frames(1);

        host.Clock.Advance(1.0);

        Assert.Equal(10, canceller.C.Count);
        // The frame numbers must match those of C, which shows that A and B ran in the same frames
        // as C until they stopped.
        Assert.Equal(canceller.C.Take(2), canceller.A);
        Assert.Equal(canceller.C.Take(3), canceller.B);
        // Cancelled timers leave the scheduler's count; C's alone remains.
        Assert.Equal(1, host.Scene.Timers.Count);
    }

    [Fact]
    public void Cancelling_by_method_stops_only_that_method_and_cancelling_all_stops_only_that_behaviour()
    {
        HeadlessHost host = TestHosts.Create();
        GameObject obj = host.Scene.CreateObject("o");
        Ticker first = obj.AddComponent(new Ticker().Every(0.1, 0.1));
        Ticker second = obj.AddComponent(new Ticker().Every(0.1, 0.1));
        obj.Activate();
        host.Clock.Frames(1);
        var other = new List<int>();
        // A second timer on the same behaviour but with another method, so cancelling Tick can be
        // told apart from cancelling everything.
        first.InvokeRepeating(() => other.Add(1), 0.1, 0.1);

        host.Clock.Advance(0.1);
        first.CancelInvoke(first.Tick);
        host.Clock.Advance(0.2);
        // After 0.1 seconds each timer has run once. Tick on the first ticker is then cancelled
        // and stays at 1, while two more periods bring the others to 3. The second ticker's Tick
        // is the same method on another object and must go on.
        Assert.Equal((1, 3, 3), (first.RunTimes.Count, other.Count, second.RunTimes.Count));

        first.CancelInvoke();
        host.Clock.Advance(0.2);
        Assert.Equal((1, 3, 5), (first.RunTimes.Count, other.Count, second.RunTimes.Count));
    }

    [Fact]
    public void A_timer_never_stops_unless_asked()
    {
        (HeadlessHost host, Ticker ticker) = Started(1, 1);
        host.Clock.Advance(600);
        Assert.Equal(600, ticker.RunTimes.Count);
        // The last of 600 runs still falls on its due time to six places, so the error of adding
        // up some 36000 frames must not build up into a visible drift.
        Assert.Equal(600.0, ticker.RunTimes[^1], precision: 6);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    public void A_timer_without_a_period_is_refused(double period)
    {
        (HeadlessHost _, Ticker ticker) = Started(1, 1);
        // A period of zero or less would leave the timer due again at once without end, so it is
        // refused at the call. The delay of 0 passed here is valid, as a case above shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => ticker.InvokeRepeating(ticker.Tick, 0, period));
    }
}
