using System.Reflection;
using MeritPk.Engine.Logging;

namespace MeritPk.Engine;

/// <summary>
/// The scene and its frame loop. Each <see cref="Step(TimeSpan)"/> is one frame on the main thread:
/// time moves on, pending start steps run, then every per-frame step, then the timers that fell due;
/// the back key then counts as released until the host reports it down again.
/// An error escaping a step, a timer or a message is written to the game's log and ends only that call.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = [];
    private readonly List<Behaviour> _live = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _frameScratch = [];
    private bool _quit;

    public Scene(EngineServices services)
    {
        Services = services;
        Timers = new TimerScheduler(this);
    }

    public EngineServices Services { get; }

    public TimerScheduler Timers { get; }

    /// <summary>Seconds of scene time: the sum of the frames' elapsed times.</summary>
    public double Time => TimeSpan.FromTicks(TimeTicks).TotalSeconds;

    internal long TimeTicks { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Adds a new, inactive object.</summary>
    public GameObject CreateObject(string name)
    {
        var gameObject = new GameObject(this, name);
        _objects.Add(gameObject);
        return gameObject;
    }

    public GameObject? Find(string name) => _objects.Find(o => o.Name == name);

    public void Step(double elapsedSeconds) => Step(TimeSpan.FromTicks(ToTicks(elapsedSeconds)));

    public void Step(TimeSpan elapsed)
    {
        if (elapsed < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(elapsed));
        TimeTicks += elapsed.Ticks;
        FrameCount++;

        // Behaviours created during these starts (views added by a screen's start) start next frame.
        _frameScratch.Clear();
        _frameScratch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (Behaviour behaviour in _frameScratch) behaviour.RunStart();

        _frameScratch.Clear();
        foreach (Behaviour behaviour in _live)
            if (behaviour.IsStarted) _frameScratch.Add(behaviour);
        foreach (Behaviour behaviour in _frameScratch) behaviour.RunFrame();

        Timers.RunDue(TimeTicks);

        // A key press belongs to the one frame it went down in.
        Services.App.BackKeyDown = false;
    }

    /// <summary>Runs the quit step of every created behaviour, once.</summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        foreach (Behaviour behaviour in _live.ToArray()) behaviour.RunQuit();
    }

    internal void Create(Behaviour behaviour)
    {
        _live.Add(behaviour);
        _pendingStart.Add(behaviour);
        behaviour.RunCreate();
    }

    /// <summary>Runs a step, timer or message; an error escaping it is logged, naming <paramref name="method"/> (else the action's own method).</summary>
    internal void RunGuarded(Action action, MethodInfo? method = null)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            MethodInfo failed = method ?? action.Method;
            Services.Log.Log($"{failed.DeclaringType?.Name}.{failed.Name} failed: {ErrorText.Describe(e)}");
        }
    }

    internal static long ToTicks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
}
