using MeritPk.DevServer;
using MeritPk.Engine;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// Starts the desktop game: reads the launch options, checks that a window can be seen, starts the local game
/// server when asked, opens the window and runs it until it closes, then stops the server.
/// </summary>
internal static class DesktopApp
{
    /// <param name="startsLocalServer">Whether the scene plays online, so the "LocalServer" setting applies.</param>
    /// <returns>
    /// The process exit code: 0, 1 when a screenshot could not be written, 2 for a bad command line or settings
    /// file (or a local server that cannot start), 3 without a display.
    /// </returns>
    public static int Run(string[] args, SceneComposer compose, string? assetsRoot = null, Action<DesktopGame>? watch = null, bool startsLocalServer = false)
    {
        NumberCulture.Apply();
        LaunchNotices notices = LaunchNotices.ForThisProcess();
        Dictionary<string, string> defaults = [];
        LaunchOptions options;
        try
        {
            defaults = LaunchOptions.ReadSettingsFile(Path.Combine(AppContext.BaseDirectory, LaunchOptions.SettingsFileName));
            options = LaunchOptions.Parse(defaults, args);
        }
        catch (LaunchException e)
        {
            notices.Refuse(e.Message, e.WithUsage ? Usage.Text(defaults) : null);
            return 2;
        }
        if (options.HelpRequested)
        {
            notices.Inform(Usage.Text(defaults));
            return 0;
        }
        if (DisplayCheck.Missing(Environment.GetEnvironmentVariable) is string noDisplay)
        {
            notices.Refuse(noDisplay);
            return 3;
        }

        using var game = new DesktopGame(options, compose, assetsRoot);
        // The window exists from here, still hidden: SDL has tried the display.
        if (DisplayCheck.FellBack(Environment.GetEnvironmentVariable) is string invisible)
        {
            notices.Refuse(invisible, gameLog: game.Log);
            return 3;
        }
        LocalServer? server = null;
        if (startsLocalServer)
        {
            try
            {
                // Older versions kept the accounts with the logs.
                var folders = new LocalServerFolders(UserFolders.State, UserFolders.Data, FormerAccounts: UserFolders.State);
                server = LocalServerLaunch.Start(options, folders, assetsRoot, out string done);
                game.Log.Log(done);
            }
            catch (LaunchException e)
            {
                notices.Refuse(e.Message, gameLog: game.Log);
                return 2;
            }
        }
        try
        {
            // The font and the UI package are loaded as the game starts; their faults show over its first frames.
            notices.Watch(game.Log);
            if (!notices.ConsoleSeen) game.FrameDrawn += _ => notices.ShowCrippling(game.Window.Handle);
            watch?.Invoke(game);
            game.Run();
            return game.ExitCode;
        }
        finally
        {
            server?.Dispose();
        }
    }
}
