using System.Diagnostics;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// Holds the frame loop to the target frame rate: each frame waits until it is due. A sleep may end later
/// than asked by as much as the system timer's grain (15.6 ms on Windows unless raised), so the pacer sleeps
/// short of the deadline by that grain, then yields until the deadline. It measures the grain before the
/// first wait with a few tiny sleeps: after the first, each starts just after a timer tick, so it lasts a
/// whole grain; the shorter of the last two is taken, so a moment of load does not count as grain.
/// </summary>
internal sealed class FramePacer(Func<long> timestamp, long ticksPerSecond, Action<TimeSpan> sleep, Action yield)
{
    private static readonly TimeSpan Probe = TimeSpan.FromTicks(200);
    private static readonly TimeSpan Margin = TimeSpan.FromTicks(1000);

    private long _grain = -1;
    private long _nextFrameDue;

    /// <summary>Sleeps with the system's finest sleep, and spins by yielding the thread.</summary>
    public static FramePacer ForSystem() => new(Stopwatch.GetTimestamp, Stopwatch.Frequency, SystemTimer.Sleep, () => Thread.Yield());

    /// <summary>Waits until the next frame is due at <paramref name="frameRate"/> frames a second.</summary>
    public void WaitForNextFrame(int frameRate)
    {
        if (frameRate <= 0) return;
        if (_grain < 0) _grain = MeasureGrain();
        long period = ticksPerSecond / frameRate;
        long now = timestamp();
        _nextFrameDue = now - _nextFrameDue > period ? now : _nextFrameDue + period;
        long sleepFor = _nextFrameDue - now - _grain - Ticks(Margin);
        if (sleepFor > 0) sleep(TimeSpan.FromTicks(sleepFor * TimeSpan.TicksPerSecond / ticksPerSecond));
        while (timestamp() < _nextFrameDue) yield();
    }

    private long MeasureGrain()
    {
        Overrun();
        return Math.Min(Overrun(), Overrun());
    }

    private long Overrun()
    {
        long start = timestamp();
        sleep(Probe);
        return Math.Max(0, timestamp() - start - Ticks(Probe));
    }

    private long Ticks(TimeSpan time) => time.Ticks * ticksPerSecond / TimeSpan.TicksPerSecond;
}
