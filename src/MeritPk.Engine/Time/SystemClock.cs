using System.Diagnostics;

namespace MeritPk.Engine.Time;

/// <summary>Real time, for the desktop host and the links in production.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
