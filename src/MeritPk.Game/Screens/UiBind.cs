using MeritPk.Ui;

namespace MeritPk.Game.Screens;

/// <summary>Looks up the designed parts the screens use; a package without one is a broken resource, named in the error.</summary>
internal static class UiBind
{
    public static T Child<T>(Component parent, string name) where T : UiObject =>
        parent.GetChild(name) as T ?? throw new InvalidOperationException($"{Describe(parent)} has no {typeof(T).Name} '{name}'");

    public static Transition Transition(Component owner, string name) =>
        owner.GetTransition(name) ?? throw new InvalidOperationException($"{Describe(owner)} has no transition '{name}'");

    public static Controller Controller(Component owner, string name) =>
        owner.GetController(name) ?? throw new InvalidOperationException($"{Describe(owner)} has no controller '{name}'");

    private static string Describe(Component c) => c.ResourceUrl.Length > 0 ? c.ResourceUrl : $"'{c.Name}'";
}
