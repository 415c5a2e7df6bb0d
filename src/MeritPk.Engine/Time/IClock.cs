namespace MeritPk.Engine.Time;

/// <summary>The one source of time. Everything timed in the game reads it; nothing reads the system time directly.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since the clock started. Safe to read from any thread.</summary>
    double Now { get; }

    /// <summary>The wall-clock time, for the few places that need a calendar time.</summary>
    DateTimeOffset UtcNow { get; }
}
