namespace MeritPk.Engine;

/// <summary>Per-user folders of the game: XDG on Linux, the platform's own elsewhere.</summary>
public static class UserFolders
{
    private const string AppFolder = "merit-pk";

    /// <summary>Stored settings live here ($XDG_CONFIG_HOME/merit-pk, else ~/.config/merit-pk).</summary>
    public static string Config => Path.Combine(Base("XDG_CONFIG_HOME", ".config", Environment.SpecialFolder.ApplicationData), AppFolder);

    /// <summary>Log files live here ($XDG_STATE_HOME/merit-pk, else ~/.local/state/merit-pk).</summary>
    public static string State => Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state"), Environment.SpecialFolder.LocalApplicationData), AppFolder);

    private static string Base(string xdgVariable, string homeRelative, Environment.SpecialFolder otherwise)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Environment.GetFolderPath(otherwise);
        string? xdg = Environment.GetEnvironmentVariable(xdgVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeRelative);
    }
}
