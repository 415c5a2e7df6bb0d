namespace MeritPk.Engine;

/// <summary>
/// A named scene object holding behaviours. It starts inactive; activating it runs the creation step of
/// each of its behaviours, in the order they were added, and their start steps follow on the next frame.
/// </summary>
public sealed class GameObject
{
    private readonly List<Behaviour> _behaviours = [];

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public string Name { get; }

    public Scene Scene { get; }

    public bool IsActive { get; private set; }

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Activates the object; activating an active object changes nothing. Objects are never deactivated.</summary>
    public void Activate()
    {
        if (IsActive) return;
        IsActive = true;
        // Behaviours added by a creation step are created by AddComponent itself, not twice here.
        foreach (Behaviour behaviour in _behaviours.ToArray())
            if (!behaviour.IsCreated) Scene.Create(behaviour);
    }

    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    /// <summary>Adds a behaviour; on an active object its creation step runs now and its start step on the next frame.</summary>
    public T AddComponent<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.IsAttached) throw new InvalidOperationException($"{behaviour.GetType().Name} already sits on a scene object");
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        if (IsActive) Scene.Create(behaviour);
        return behaviour;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Behaviour behaviour in _behaviours)
            if (behaviour is T found) return found;
        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> with one argument on every behaviour of this
    /// object that has one taking that argument; behaviours without it are passed over. An error in one
    /// call is logged and does not stop the others.
    /// </summary>
    public void SendMessage(string methodName, object? argument)
    {
        object?[] args = [argument];
        foreach (Behaviour behaviour in _behaviours.ToArray())
        {
            if (NamedCalls.Find(behaviour.GetType(), methodName, args) is not { } method) continue;
            Scene.RunGuarded(() => NamedCalls.Invoke(method, behaviour, args), method);
        }
    }

    public override string ToString() => Name;
}
