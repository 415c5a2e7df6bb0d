namespace MeritPk.Engine;

/// <summary>
/// The repeating timers of one scene. A timer first runs its delay after it was started, then once
/// every period, on the scene's time, after the frame steps of the frame in which it fell due. Timers
/// that fall due in one frame run in the order they were started.
///
/// Long frames: when a frame covers several periods, the timer catches up within that frame, running once
/// for every period that passed, up to <see cref="MaxRunsPerFrame"/> runs. A backlog beyond that is dropped:
/// the timer keeps its phase and next runs at the first period boundary after the frame. So a 1 s timer
/// after a 5 s stall runs 5 times at once, and one after a 30 s stall 10 times.
/// </summary>
public sealed class TimerScheduler
{
    public const int MaxRunsPerFrame = 10;

    private readonly Scene _scene;
    private readonly List<Timer> _timers = [];
    private bool _running;

    internal TimerScheduler(Scene scene) => _scene = scene;

    /// <summary>The timers still running.</summary>
    public int Count
    {
        get
        {
            int live = 0;
            foreach (Timer timer in _timers)
                if (!timer.Cancelled) live++;
            return live;
        }
    }

    internal void Add(Behaviour owner, Action method, double delaySeconds, double periodSeconds)
    {
        long period = Scene.ToTicks(periodSeconds);
        if (period <= 0) throw new ArgumentOutOfRangeException(nameof(periodSeconds), "a repeating timer needs a period above 0");
        long delay = Math.Max(0, Scene.ToTicks(delaySeconds));
        _timers.Add(new Timer(owner, method, _scene.TimeTicks + delay, period));
    }

    internal void Cancel(Behaviour owner, Action? method)
    {
        foreach (Timer timer in _timers)
            if (timer.Owner == owner && (method is null || timer.Method == method)) timer.Cancelled = true;
        // While timers run, the list keeps its places so that no other timer is skipped or run twice.
        if (!_running) RemoveCancelled();
    }

    internal void RunDue(long now)
    {
        _running = true;
        try
        {
            // Timers started by a run during this pass wait for the next frame.
            int count = _timers.Count;
            for (int i = 0; i < count; i++)
            {
                Timer timer = _timers[i];
                for (int runs = 0; !timer.Cancelled && timer.Due <= now; runs++)
                {
                    if (runs == MaxRunsPerFrame)
                    {
                        long missed = (now - timer.Due) / timer.Period + 1;
                        timer.Due += missed * timer.Period;
                        break;
                    }
                    timer.Due += timer.Period;
                    if (timer.Owner.GameObject.IsActive) _scene.RunGuarded(timer.Method);
                }
            }
        }
        finally
        {
            _running = false;
            RemoveCancelled();
        }
    }

    private void RemoveCancelled() => _timers.RemoveAll(static t => t.Cancelled);

    private sealed class Timer(Behaviour owner, Action method, long due, long period)
    {
        public Behaviour Owner { get; } = owner;
        public Action Method { get; } = method;
        public long Period { get; } = period;
        public long Due { get; set; } = due;
        public bool Cancelled { get; set; }
    }
}
