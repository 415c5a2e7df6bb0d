using System.Diagnostics;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// Holds the frame loop to the target frame rate: each frame waits until it is due. A sleep may end later
/// than asked by as much as the system timer's grain (15.6 ms on Windows unless raised), so the pacer sleeps
/// short of the deadline by the most its recent sleeps overran, then yields until the deadline. It learns
/// the overrun with two tiny sleeps before the first wait (the second starts on a timer tick, so it shows
/// a whole grain) and from every sleep after.
/// </summary>
internal sealed class FramePacer(Func<long> timestamp, long ticksPerSecond, Action<TimeSpan> sleep, Action yield)
{
    // Overruns of this many recent sleeps count: about two seconds of frames.
    private const int Remembered = 128;
    private static readonly TimeSpan Probe = TimeSpan.FromTicks(1000);

    private readonly long[] _overruns = new long[Remembered];
    private readonly long _margin = ticksPerSecond / 4000;
    private int _nextOverrun;
    private long _worstOverrun = -1;
    private long _nextFrameDue;

    /// <summary>Sleeps with the system's finest sleep, and spins by yielding the thread.</summary>
    public static FramePacer ForSystem() => new(Stopwatch.GetTimestamp, Stopwatch.Frequency, SystemTimer.Sleep, () => Thread.Yield());

    /// <summary>Waits until the next frame is due at <paramref name="frameRate"/> frames a second.</summary>
    public void WaitForNextFrame(int frameRate)
    {
        if (frameRate <= 0) return;
        if (_worstOverrun < 0) LearnGrain();
        long period = ticksPerSecond / frameRate;
        long now = timestamp();
        _nextFrameDue = now - _nextFrameDue > period ? now : _nextFrameDue + period;
        long sleepFor = _nextFrameDue - now - _worstOverrun - _margin;
        if (sleepFor > 0) SleepAndLearn(sleepFor);
        while (timestamp() < _nextFrameDue) yield();
    }

    private void LearnGrain()
    {
        _worstOverrun = 0;
        long probe = Probe.Ticks * ticksPerSecond / TimeSpan.TicksPerSecond;
        SleepAndLearn(probe);
        SleepAndLearn(probe);
    }

    private void SleepAndLearn(long ticks)
    {
        long start = timestamp();
        sleep(TimeSpan.FromTicks(ticks * TimeSpan.TicksPerSecond / ticksPerSecond));
        long overrun = Math.Max(0, timestamp() - start - ticks);
        _overruns[_nextOverrun] = overrun;
        _nextOverrun = (_nextOverrun + 1) % Remembered;
        long worst = 0;
        foreach (long o in _overruns) worst = Math.Max(worst, o);
        _worstOverrun = worst;
    }
}
