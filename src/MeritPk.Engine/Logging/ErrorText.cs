namespace MeritPk.Engine.Logging;

/// <summary>How the game's logs write an error.</summary>
public static class ErrorText
{
    /// <summary>"Type: message", then the trace on the lines below when there is one.</summary>
    public static string Describe(Exception error) =>
        error.StackTrace is { } trace
            ? $"{error.GetType().Name}: {error.Message}{Environment.NewLine}{trace}"
            : $"{error.GetType().Name}: {error.Message}";
}
