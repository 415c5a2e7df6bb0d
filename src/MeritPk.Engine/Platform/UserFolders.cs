namespace MeritPk.Engine;

/// <summary>
/// Per-user folders of the game, where each platform keeps them: XDG on Linux, ~/Library on macOS,
/// the roaming and local application data folders on Windows. The player's data is no log: on Windows and macOS
/// it lives beside the settings, on Linux in the XDG data folder.
/// </summary>
public static class UserFolders
{
    private const string AppFolder = "merit-pk";

    /// <summary>Stored settings live here.</summary>
    public static string Config => Here().Config;

    /// <summary>Log files live here.</summary>
    public static string State => Here().State;

    /// <summary>The player's own data lives here: the local server's accounts.</summary>
    public static string Data => Here().Data;

    /// <summary>The three folders on a platform, from its environment variables and its special folders.</summary>
    public static (string Config, string State, string Data) For(
        HostPlatform platform, Func<string, string?> environment, Func<Environment.SpecialFolder, string> specialFolder)
    {
        string home = specialFolder(Environment.SpecialFolder.UserProfile);
        switch (platform)
        {
            case HostPlatform.Windows:
                // Settings and data roam with the user; logs stay on the machine.
                string roaming = platform.Join(specialFolder(Environment.SpecialFolder.ApplicationData), AppFolder);
                return (roaming, platform.Join(specialFolder(Environment.SpecialFolder.LocalApplicationData), AppFolder), roaming);
            case HostPlatform.MacOS:
                string support = platform.Join(home, "Library", "Application Support", AppFolder);
                return (support, platform.Join(home, "Library", "Logs", AppFolder), support);
            default:
                return (platform.Join(Xdg("XDG_CONFIG_HOME", ".config"), AppFolder),
                        platform.Join(Xdg("XDG_STATE_HOME", ".local/state"), AppFolder),
                        platform.Join(Xdg("XDG_DATA_HOME", ".local/share"), AppFolder));
        }

        string Xdg(string variable, string homeRelative)
        {
            string? xdg = environment(variable);
            // A relative XDG path is invalid and is ignored, as the XDG rules say.
            return !string.IsNullOrEmpty(xdg) && xdg.StartsWith('/') ? xdg : platform.Join(home, homeRelative);
        }
    }

    private static (string Config, string State, string Data) Here() =>
        For(HostPlatforms.Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath);
}
