using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace MeritPk.Engine;

/// <summary>
/// Calls a method by its name, as scene messages and the phone bridge do: the first method of that name
/// (most derived class first) whose parameters take the arguments.
/// </summary>
internal static class NamedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Candidates = new();

    public static MethodInfo? Find(Type type, string name, object?[] args, Func<MethodInfo, bool>? accept = null)
    {
        foreach (MethodInfo method in Candidates.GetOrAdd((type, name), Collect))
            if ((accept is null || accept(method)) && Takes(method, args)) return method;
        return null;
    }

    /// <summary>Runs the method; an error it raises comes out as itself, not wrapped by reflection.</summary>
    public static void Invoke(MethodInfo method, object target, object?[] args)
    {
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } cause)
        {
            ExceptionDispatchInfo.Capture(cause).Throw();
        }
    }

    private static bool Takes(MethodInfo method, object?[] args)
    {
        ParameterInfo[] parameters = method.GetParameters();
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
            if (!Fits(parameters[i].ParameterType, args[i])) return false;
        return true;
    }

    private static bool Fits(Type parameter, object? argument) =>
        argument is null
            ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null
            : parameter.IsInstanceOfType(argument);

    private static MethodInfo[] Collect((Type Type, string Name) key)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<MethodInfo>();
        for (Type? t = key.Type; t is not null; t = t.BaseType)
        {
            foreach (MethodInfo method in t.GetMethods(flags))
                if (method.Name == key.Name && !method.IsGenericMethodDefinition) found.Add(method);
        }
        return [.. found];
    }
}
