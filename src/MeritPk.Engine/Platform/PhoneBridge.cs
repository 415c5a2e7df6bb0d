using System.Reflection;
using MeritPk.Engine.Logging;

namespace MeritPk.Engine.Platform;

/// <summary>
/// The bridge to the app's phone side. Calls go to the static "Instance" object of a class named by a
/// setting; the registry maps such names to objects, and the desktop host fills it with its stand-ins.
/// </summary>
public sealed class PhoneBridge(IGameLog log)
{
    private readonly Dictionary<string, object> _instances = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>Makes <paramref name="instance"/> the static Instance of the phone-side class <paramref name="className"/>.</summary>
    public void Register(string className, object instance)
    {
        lock (_gate) _instances[className] = instance;
    }

    /// <summary>
    /// Calls the void method <paramref name="method"/> on the Instance of class <paramref name="className"/>.
    /// Returns false, and logs, when there is no such class, object or method. Nothing is cached.
    /// </summary>
    public bool CallStatic(string className, string method, params object?[] args)
    {
        object? instance;
        lock (_gate) _instances.TryGetValue(className, out instance);
        if (instance is null)
        {
            log.Log($"phone side: no class {className} with an Instance");
            return false;
        }
        if (NamedCalls.Find(instance.GetType(), method, args, IsPublicVoid) is not { } target)
        {
            log.Log($"phone side: {className} has no method {method}");
            return false;
        }
        try
        {
            NamedCalls.Invoke(target, instance, args);
            return true;
        }
        catch (Exception e)
        {
            log.Log($"phone side: {className}.{method} failed: {e.Message}");
            return false;
        }
    }

    private static bool IsPublicVoid(MethodInfo method) => method.IsPublic && method.ReturnType == typeof(void);
}

/// <summary>
/// An object the phone side calls back, as an implementation of the interface named <see cref="InterfaceName"/>.
/// The phone side calls <see cref="Invoke"/> on its own thread; the call runs the public method of that name.
/// </summary>
public abstract class PhoneProxy(string interfaceName)
{
    public string InterfaceName { get; } = interfaceName;

    /// <summary>Runs the proxy's public method <paramref name="method"/> with one text; false when there is none.</summary>
    public bool Invoke(string method, string text)
    {
        object?[] args = [text];
        if (NamedCalls.Find(GetType(), method, args, static m => m.IsPublic) is not { } target) return false;
        NamedCalls.Invoke(target, this, args);
        return true;
    }
}
