using System.Collections.Concurrent;
using System.Reflection;

namespace MeritPk.Engine;

internal enum Step
{
    Create,
    Start,
    Frame,
    Quit,
}

/// <summary>
/// Which method of a behaviour type is which step. A behaviour names its steps with the step attributes;
/// the lookup runs once per type and walks base classes too, the most derived declaration winning.
/// A marked method the engine cannot run, or two marks of one step in one class, are refused when the
/// behaviour is added, rather than found missing later.
/// </summary>
internal static class StepMethods
{
    private static readonly ConcurrentDictionary<Type, MethodInfo?[]> Cache = new();

    private static readonly (Step Step, Type Attribute)[] Markers =
    [
        (Step.Create, typeof(CreateStepAttribute)),
        (Step.Start, typeof(StartStepAttribute)),
        (Step.Frame, typeof(FrameStepAttribute)),
        (Step.Quit, typeof(QuitStepAttribute)),
    ];

    public static Action?[] Bind(Behaviour behaviour)
    {
        MethodInfo?[] methods = Cache.GetOrAdd(behaviour.GetType(), Find);
        var bound = new Action?[methods.Length];
        for (int i = 0; i < methods.Length; i++)
            bound[i] = methods[i] is { } m ? m.CreateDelegate<Action>(behaviour) : null;
        return bound;
    }

    private static MethodInfo?[] Find(Type type)
    {
        var found = new MethodInfo?[Markers.Length];
        // Static methods are searched too, so that a marked one is refused rather than silently never run.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (MethodInfo method in t.GetMethods(flags))
            {
                foreach ((Step step, Type attribute) in Markers)
                {
                    if (!method.IsDefined(attribute, inherit: false)) continue;
                    if (method.IsStatic || method.GetParameters().Length != 0 || method.ReturnType != typeof(void))
                        throw new InvalidOperationException($"{type.Name}.{method.Name}: a step method is an instance method that takes no arguments and returns nothing");
                    if (found[(int)step] is not { } earlier)
                        found[(int)step] = method;
                    else if (earlier.DeclaringType == t)
                        throw new InvalidOperationException($"{type.Name}: {earlier.Name} and {method.Name} are both marked as the {step} step");
                }
            }
        }
        return found;
    }
}
