using System.Diagnostics;

namespace MeritPk.Desktop.Hosting;

/// <summary>Holds the frame loop to the target frame rate: each frame waits until it is due.</summary>
internal sealed class FramePacer
{
    private long _nextFrameDue;

    /// <summary>Sleeps until the next frame is due at <paramref name="frameRate"/> frames a second.</summary>
    public void WaitForNextFrame(int frameRate)
    {
        if (frameRate <= 0) return;
        long period = Stopwatch.Frequency / frameRate;
        long now = Stopwatch.GetTimestamp();
        _nextFrameDue = now - _nextFrameDue > period ? now : _nextFrameDue + period;
        long wait = _nextFrameDue - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
    }
}
