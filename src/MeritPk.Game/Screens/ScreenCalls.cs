namespace MeritPk.Game.Screens;

/// <summary>Lets tests watch the calls the model makes on the screens, before the screens draw anything.</summary>
internal static class ScreenCalls
{
    /// <summary>Told "Class.Method(argument)" for every call; null outside tests.</summary>
    internal static Action<string>? Observer;

    internal static void Seen(string call) => Observer?.Invoke(call);
}
