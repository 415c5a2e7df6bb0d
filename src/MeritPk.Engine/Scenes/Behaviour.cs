using MeritPk.Engine.Logging;

namespace MeritPk.Engine;

/// <summary>
/// A piece of game logic on a scene object. The engine runs its steps (methods marked with
/// <see cref="CreateStepAttribute"/>, <see cref="StartStepAttribute"/>, <see cref="FrameStepAttribute"/>
/// and <see cref="QuitStepAttribute"/>) and its repeating timers, all on the main thread.
/// </summary>
public abstract class Behaviour
{
    private GameObject? _gameObject;
    private Action?[] _steps = [];

    internal bool IsAttached => _gameObject is not null;
    internal bool IsCreated { get; private set; }
    internal bool IsStarted { get; private set; }
    internal bool HasQuit { get; private set; }

    /// <summary>The object this behaviour sits on.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object");

    public Scene Scene => GameObject.Scene;

    public EngineServices Services => Scene.Services;

    /// <summary>The game's log.</summary>
    protected IGameLog Log => Services.Log;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Behaviour, new() => GameObject.AddComponent<T>();

    public T AddComponent<T>(T behaviour) where T : Behaviour => GameObject.AddComponent(behaviour);

    /// <summary>Sends a named message to every behaviour of this behaviour's object.</summary>
    public void SendMessage(string methodName, object? argument) => GameObject.SendMessage(methodName, argument);

    /// <summary>
    /// Runs <paramref name="method"/> first <paramref name="delaySeconds"/> from now, then every
    /// <paramref name="periodSeconds"/>, until cancelled. See <see cref="TimerScheduler"/> for long frames.
    /// </summary>
    public void InvokeRepeating(Action method, double delaySeconds, double periodSeconds) =>
        Scene.Timers.Add(this, method, delaySeconds, periodSeconds);

    /// <summary>Stops the repeating timers of this behaviour that run <paramref name="method"/>.</summary>
    public void CancelInvoke(Action method) => Scene.Timers.Cancel(this, method);

    /// <summary>Stops every repeating timer of this behaviour.</summary>
    public void CancelInvoke() => Scene.Timers.Cancel(this, null);

    internal void Attach(GameObject gameObject)
    {
        // Bound first, so that a behaviour refused for its step methods sits on no object.
        _steps = StepMethods.Bind(this);
        _gameObject = gameObject;
    }

    internal void RunCreate()
    {
        IsCreated = true;
        Run(Step.Create);
    }

    internal void RunStart()
    {
        IsStarted = true;
        Run(Step.Start);
    }

    internal void RunFrame() => Run(Step.Frame);

    internal void RunQuit()
    {
        HasQuit = true;
        Run(Step.Quit);
    }

    private void Run(Step step)
    {
        if (_steps[(int)step] is { } action) Scene.RunGuarded(action);
    }
}
