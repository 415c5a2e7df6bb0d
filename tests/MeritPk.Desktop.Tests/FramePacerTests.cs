/*
 * Runs FramePacer against a simulated clock, so twenty seconds of pacing are checked without real
 * waiting. The pacer receives the machine's time, sleep and yield as delegates, and time moves
 * only through Sleep, Yield and Work, which makes every run repeatable. The tests alternate
 * WaitForNextFrame with Work and take the time right after a wait as the frame's start.
 */
using MeritPk.Desktop.Hosting;

namespace MeritPk.Desktop.Tests;

public sealed class FramePacerTests
{
    private const long TicksPerSecond = TimeSpan.TicksPerSecond;
    private const long Millisecond = TicksPerSecond / 1000;

    /// <summary>
    /// A machine on a manual clock. A sleep ends on the first timer tick at or after the time asked for, then
    /// after the system's wake-up latency; a yield takes a few microseconds.
    /// </summary>
    private sealed class Machine(double grainMs, double latencyMs)
    {
        private readonly long _grain = (long)(grainMs * Millisecond);
        private readonly long _latency = (long)(latencyMs * Millisecond);

        public long Now { get; private set; } = 12_345;

        public long Yielded { get; private set; }

        public void Sleep(TimeSpan time)
        {
            long until = Now + Math.Max(0, time.Ticks);
            // Rounds up to the next timer tick: with a grain of 156,250 ticks, a sleep until
            // 200,000 ends at 312,500. A grain of zero must skip this, as it would divide by zero.
            if (_grain > 0) until = (until + _grain - 1) / _grain * _grain;
            Now = until + _latency;
        }

        public void Yield()
        {
            // 50 ticks, or 5 microseconds.
            Now += 5 * Millisecond / 1000;
            Yielded += 5 * Millisecond / 1000;
        }

        public void Work(long ticks) => Now += ticks;
    }

    public static TheoryData<string, double, double> Timers => new()
    {
        { "Windows timer at its default 15.625 ms", 15.625, 0.02 },
        { "Windows timer raised to 1 ms", 1, 0.02 },
        { "nanosleep", 0, 0.06 },
    };

    [Theory]
    [MemberData(nameof(Timers))]
    public void At_a_light_load_no_gap_between_frames_is_over_17_ms(string timer, double grainMs, double latencyMs)
    {
        var machine = new Machine(grainMs, latencyMs);
        var pacer = new FramePacer(() => machine.Now, TicksPerSecond, machine.Sleep, machine.Yield);
        // The fixed seed gives each run the same workloads, from 1 to just under 4 ms a frame.
        var work = new Random(7);
        var starts = new List<long>();
        long end = machine.Now + 20 * TicksPerSecond;
        while (machine.Now < end)
        {
            pacer.WaitForNextFrame(60);
            starts.Add(machine.Now);
            machine.Work(work.Next(1 * (int)Millisecond, 4 * (int)Millisecond));
        }

        double longest = starts.Zip(starts.Skip(1), (a, b) => (double)(b - a) / Millisecond).Max();
        Assert.True(longest <= 17, $"{timer}: a gap of {longest:F2} ms");
        // Twenty seconds at 60 frames make 1200. The count also catches a pacer that keeps gaps
        // short by running too fast.
        Assert.InRange(starts.Count, 60 * 20 - 2, 60 * 20 + 2);
        // Only a coarse timer leaves the pacer yielding most of a frame.
        if (grainMs <= 1) Assert.True(machine.Yielded < 0.1 * 20 * TicksPerSecond, $"{timer}: yielded {(double)machine.Yielded / TicksPerSecond:F2} s of 20");
    }

    [Fact]
    public void A_late_frame_starts_the_next_one_a_whole_period_later_without_a_run_to_catch_up()
    {
        var machine = new Machine(0, 0.06);
        var pacer = new FramePacer(() => machine.Now, TicksPerSecond, machine.Sleep, machine.Yield);
        pacer.WaitForNextFrame(60);
        // 100 ms spans about six periods of 16.67 ms, so frames are plainly missed.
        machine.Work(100 * Millisecond);
        pacer.WaitForNextFrame(60);
        long lateStart = machine.Now;
        pacer.WaitForNextFrame(60);
        // A pacer catching up would start this frame almost at once, below the range.
        Assert.InRange((double)(machine.Now - lateStart) / Millisecond, 16.5, 16.8);
    }
}
