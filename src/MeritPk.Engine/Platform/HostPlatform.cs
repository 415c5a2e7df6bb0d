namespace MeritPk.Engine;

/// <summary>The desktop systems the game runs on; other Unix systems are treated as Linux.</summary>
public enum HostPlatform
{
    Linux,
    Windows,
    MacOS,
}

public static class HostPlatforms
{
    public static HostPlatform Current { get; } =
        OperatingSystem.IsWindows() ? HostPlatform.Windows : OperatingSystem.IsMacOS() ? HostPlatform.MacOS : HostPlatform.Linux;

    /// <summary>
    /// Joins path parts with the platform's own separator, so a platform's paths can be worked out (and
    /// tested) on any other.
    /// </summary>
    public static string Join(this HostPlatform platform, params ReadOnlySpan<string> parts)
    {
        char separator = platform == HostPlatform.Windows ? '\\' : '/';
        var path = new System.Text.StringBuilder();
        foreach (string part in parts)
        {
            if (path.Length > 0 && path[^1] != separator) path.Append(separator);
            path.Append(path.Length == 0 ? part : part.TrimStart(separator));
        }
        return path.ToString();
    }
}
