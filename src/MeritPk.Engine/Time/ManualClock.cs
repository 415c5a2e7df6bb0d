namespace MeritPk.Engine.Time;

/// <summary>
/// A clock that only moves when told to. When it drives a scene, <see cref="Advance"/> and
/// <see cref="Frames"/> step that scene frame by frame, so timers and transitions run exactly as in the game.
/// </summary>
public sealed class ManualClock : IClock
{
    private long _ticks;
    private long _utcTicks = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;
    private double _frameCarry;
    private Scene? _scene;

    public ManualClock(double frameSeconds = 1.0 / 60)
    {
        if (frameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        FrameSeconds = frameSeconds;
    }

    /// <summary>The length of one frame when the clock steps a scene.</summary>
    public double FrameSeconds { get; }

    public double Now => TimeSpan.FromTicks(Interlocked.Read(ref _ticks)).TotalSeconds;

    public DateTimeOffset UtcNow
    {
        get => new(Interlocked.Read(ref _utcTicks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref _utcTicks, value.UtcTicks);
    }

    /// <summary>Makes <see cref="Advance"/> and <see cref="Frames"/> step this scene.</summary>
    public void Drive(Scene scene) => _scene = scene;

    /// <summary>Moves time on by <paramref name="seconds"/>, in frames of <see cref="FrameSeconds"/> (the last one may be shorter).</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        for (long remaining = Scene.ToTicks(seconds); remaining > 0;)
        {
            long step = Math.Min(NextFrameTicks(), remaining);
            Tick(step);
            remaining -= step;
        }
    }

    /// <summary>Runs <paramref name="count"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Tick(NextFrameTicks());
    }

    /// <summary>Moves time on in one jump and runs a single frame of that length: a long frame.</summary>
    public void LongFrame(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Tick(Scene.ToTicks(seconds));
    }

    // A frame is rarely a whole number of ticks (1/60 s is not); carrying the remainder makes
    // n frames add up to n × FrameSeconds, so 60 frames reach a timer due after 1 s.
    private long NextFrameTicks()
    {
        double exact = FrameSeconds * TimeSpan.TicksPerSecond + _frameCarry;
        long ticks = Math.Max(1, (long)Math.Round(exact));
        _frameCarry = exact - ticks;
        return ticks;
    }

    private void Tick(long ticks)
    {
        Interlocked.Add(ref _ticks, ticks);
        Interlocked.Add(ref _utcTicks, ticks);
        _scene?.Step(TimeSpan.FromTicks(ticks));
    }
}
