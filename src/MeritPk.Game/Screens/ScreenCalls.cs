namespace MeritPk.Game.Screens;

/// <summary>Lets tests watch the calls the model makes on the screens.</summary>
internal static class ScreenCalls
{
    /// <summary>Told "Class.Method(argument)" for every call; null outside tests.</summary>
    internal static Action<string>? Observer;

    internal static void Seen(string call) => Observer?.Invoke(call);

    // The text is made only while someone watches: some of these calls come every frame.
    internal static void Seen<T>(string method, T argument)
    {
        if (Observer is { } observer) observer($"{method}({argument})");
    }
}
