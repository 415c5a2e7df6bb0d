using MeritPk.Engine;
using MeritPk.Engine.Audio;
using MeritPk.Engine.Logging;
using MeritPk.Ui.Packages;
using MeritPk.Ui.Rendering;

namespace MeritPk.Ui;

/// <summary>
/// One instance of the toolkit: its stage, packages, bound item classes and click sound. There is no
/// global state; a scene registers its context in <see cref="EngineServices"/> (<see cref="Install"/>) and
/// behaviours reach it with <c>Services.Get&lt;UiContext&gt;()</c>.
/// Each frame the engine step calls <see cref="Update"/> with the scene time (the <see cref="UiFrameBehaviour"/>
/// does); transitions and virtual lists advance there. The renderer then calls <see cref="Draw"/>.
/// </summary>
public sealed class UiContext
{
    private readonly List<ITicker> _tickers = [];
    private readonly List<ITicker> _tickScratch = [];

    public UiContext(EngineServices services, ITextMeasurer measurer)
    {
        Services = services;
        Measurer = measurer;
        Stage = new Stage(this);
        Packages = new PackageSet(this);
    }

    /// <summary>Makes a context and registers it in the scene's services.</summary>
    public static UiContext Install(EngineServices services, ITextMeasurer measurer)
    {
        var context = new UiContext(services, measurer);
        services.Add(context);
        return context;
    }

    public EngineServices Services { get; }

    public ITextMeasurer Measurer { get; }

    public Stage Stage { get; }

    /// <summary>The loaded packages and the classes bound to their items.</summary>
    public PackageSet Packages { get; }

    /// <summary>The sound every button click plays; null for none.</summary>
    public AudioClip? ClickSound { get; set; }

    /// <summary>Sets <see cref="ClickSound"/> to a package sound item ("ui://Res/btn"); an unknown item leaves it empty.</summary>
    public void SetClickSound(string url) => ClickSound = Packages.FindSound(url);

    internal void PlayClickSound()
    {
        if (ClickSound is { } clip) Services.Audio.Play(clip);
    }

    /// <summary>The scene time of the latest <see cref="Update"/>, in seconds.</summary>
    public double Now { get; private set; }

    /// <summary>Advances everything timed to <paramref name="now"/> (scene seconds). Called once per frame.</summary>
    public void Update(double now)
    {
        if (now > Now) Now = now;
        if (_tickers.Count == 0) return;
        // A ticker may add or remove tickers while it runs; those changes take effect next frame.
        _tickScratch.Clear();
        _tickScratch.AddRange(_tickers);
        foreach (ITicker ticker in _tickScratch) ticker.Tick(Now);
        _tickScratch.Clear();
    }

    public void Draw(ICanvas canvas) => Stage.Draw(canvas);

    /// <summary>Makes <paramref name="ticker"/>'s tick run every frame until <see cref="RemoveTicker"/>.</summary>
    internal void AddTicker(ITicker ticker)
    {
        if (!_tickers.Contains(ticker)) _tickers.Add(ticker);
    }

    internal void RemoveTicker(ITicker ticker) => _tickers.Remove(ticker);

    /// <summary>
    /// Runs a handler of game code (a click, a completion, an item renderer). An error in it is written to
    /// the game's log and ends only that handler, so one broken handler neither stops the frame nor the host.
    /// </summary>
    internal void RunGuarded(Action handler, object source)
    {
        try
        {
            handler();
        }
        catch (Exception e)
        {
            LogFailure(source, e);
        }
    }

    /// <summary>Runs each handler of an event on its own, so one that fails does not keep the others from running.</summary>
    internal void RunGuarded<T>(Action<T> handlers, T argument, object source)
    {
        if (handlers.HasSingleTarget)
        {
            RunOne(handlers, argument, source);
            return;
        }
        foreach (Delegate handler in handlers.GetInvocationList()) RunOne((Action<T>)handler, argument, source);
    }

    internal void RunGuarded<T1, T2>(Action<T1, T2> handler, T1 first, T2 second, object source)
    {
        try
        {
            handler(first, second);
        }
        catch (Exception e)
        {
            LogFailure(source, e);
        }
    }

    private void RunOne<T>(Action<T> handler, T argument, object source)
    {
        try
        {
            handler(argument);
        }
        catch (Exception e)
        {
            LogFailure(source, e);
        }
    }

    private void LogFailure(object source, Exception e) =>
        Services.Log.Log($"UI handler of {source} failed: {ErrorText.Describe(e)}");
}

/// <summary>Something timed that the context advances each frame while it is registered.</summary>
internal interface ITicker
{
    void Tick(double now);
}

/// <summary>The engine behaviour that advances the scene's UI context each frame.</summary>
public sealed class UiFrameBehaviour : Behaviour
{
    private UiContext? _context;

    // The first update takes the context to the scene's time, so a play started before the first frame times from there.
    [CreateStep]
    private void Create()
    {
        _context = Services.Get<UiContext>();
        _context.Update(Scene.Time);
    }

    [FrameStep]
    private void Frame() => _context?.Update(Scene.Time);
}
