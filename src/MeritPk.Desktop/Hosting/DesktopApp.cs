namespace MeritPk.Desktop.Hosting;

/// <summary>Starts the desktop game: reads the launch options, opens the window and runs it until it closes.</summary>
internal static class DesktopApp
{
    /// <returns>The process exit code: 0, 1 when a screenshot could not be written, 2 for a bad command line or settings file.</returns>
    public static int Run(string[] args, SceneComposer compose, string? assetsRoot = null, Action<DesktopGame>? watch = null)
    {
        NumberCulture.Apply();
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Load(AppContext.BaseDirectory, args);
        }
        catch (LaunchException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using var game = new DesktopGame(options, compose, assetsRoot);
        watch?.Invoke(game);
        game.Run();
        return game.ExitCode;
    }
}
