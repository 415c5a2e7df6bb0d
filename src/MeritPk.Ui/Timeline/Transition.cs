namespace MeritPk.Ui;

/// <summary>What a transition step changes on its target.</summary>
public enum TweenProperty
{
    X,
    Y,
    Alpha,
    Visible,
    Width,
    Height,
}

public enum Ease
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
}

/// <summary>
/// One step of a transition: from <see cref="Start"/> for <see cref="Duration"/> seconds the property moves
/// from <see cref="From"/> to <see cref="To"/>; a step of no duration sets <see cref="To"/> at its start.
/// </summary>
public sealed record TransitionStep(UiObject Target, TweenProperty Property, float From, float To, double Start, double Duration, Ease Ease = Ease.Linear)
{
    public double End => Start + Duration;
}

/// <summary>
/// A named timeline of a component. It plays once on the scene time (the context's per-frame update)
/// and then runs its completion, once. Playing it while it plays first ends the running play (its end
/// values applied, its completion run), then starts anew.
/// </summary>
public sealed class Transition : ITicker
{
    private readonly TransitionStep[] _steps;
    private Action? _completion;
    private double _startTime;

    public Transition(Component owner, string name, IReadOnlyList<TransitionStep> steps, double? length = null)
    {
        Owner = owner;
        Name = name;
        // In time order (ties in the order given), so a later step on a property wins however the steps were written.
        _steps = [.. steps.OrderBy(step => step.Start)];
        double end = 0;
        foreach (TransitionStep step in _steps) end = Math.Max(end, step.End);
        Length = length ?? end;
        if (Length < 0) throw new ArgumentOutOfRangeException(nameof(length), "a transition's length is not negative");
    }

    public Component Owner { get; }

    public string Name { get; }

    /// <summary>Seconds from start to completion.</summary>
    public double Length { get; }

    public IReadOnlyList<TransitionStep> Steps => _steps;

    public bool IsPlaying { get; private set; }

    /// <summary>Plays once from the start; <paramref name="onComplete"/> runs when it ends or is ended.</summary>
    public void Play(Action? onComplete = null)
    {
        if (Owner.IsDisposed) return;
        if (IsPlaying) Stop(runCompletion: true);
        UiContext context = Owner.Context;
        _completion = onComplete;
        _startTime = context.Now;
        IsPlaying = true;
        ApplyAt(0);
        context.AddTicker(this);
    }

    /// <summary>Ends a running play now: its end values are applied and, when asked, its completion runs.</summary>
    public void Stop(bool runCompletion = true)
    {
        if (!IsPlaying) return;
        Finish(runCompletion);
    }

    void ITicker.Tick(double now)
    {
        if (!IsPlaying) return;
        double elapsed = now - _startTime;
        if (elapsed >= Length) Finish(runCompletion: true);
        else ApplyAt(elapsed);
    }

    private void Finish(bool runCompletion)
    {
        ApplyAt(Length);
        IsPlaying = false;
        Action? completion = _completion;
        _completion = null;
        UiContext? context = Owner.FindContext();
        context?.RemoveTicker(this);
        if (runCompletion && completion is not null)
        {
            if (context is null) completion();
            else context.RunGuarded(completion, this);
        }
    }

    private void ApplyAt(double time)
    {
        foreach (TransitionStep step in _steps)
        {
            if (time < step.Start || step.Target.IsDisposed) continue;
            float value = step.Duration <= 0 || time >= step.End
                ? step.To
                : step.From + (step.To - step.From) * Eased(step.Ease, (float)((time - step.Start) / step.Duration));
            Set(step.Target, step.Property, value);
        }
    }

    private static float Eased(Ease ease, float t) => ease switch
    {
        Ease.QuadIn => t * t,
        Ease.QuadOut => t * (2 - t),
        Ease.QuadInOut => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
        _ => t,
    };

    private static void Set(UiObject target, TweenProperty property, float value)
    {
        switch (property)
        {
            case TweenProperty.X: target.X = value; break;
            case TweenProperty.Y: target.Y = value; break;
            case TweenProperty.Alpha: target.Alpha = Math.Clamp(value, 0, 1); break;
            case TweenProperty.Visible: target.Visible = value != 0; break;
            case TweenProperty.Width: target.Width = value; break;
            case TweenProperty.Height: target.Height = value; break;
        }
    }

    public override string ToString() => $"transition '{Name}' of {Owner}";
}
