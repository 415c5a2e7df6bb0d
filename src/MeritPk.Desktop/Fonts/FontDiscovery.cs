namespace MeritPk.Desktop.Fonts;

/// <summary>The fonts the renderer will use: a Latin font first, then a CJK font for what the first lacks.</summary>
public sealed record FontChoice(string? Latin, string? Cjk, IReadOnlyList<string> Messages)
{
    public IEnumerable<string> Files => new[] { Latin, Cjk }.OfType<string>().Distinct(StringComparer.Ordinal);
}

/// <summary>
/// Finds a Latin and a CJK font among the system's font files, or takes the files the settings FontLatin
/// and FontCjk name. Only .ttf and .otf files: the font rasteriser cannot read .ttc collections, which is
/// how several Debian CJK fonts come.
/// </summary>
public static class FontDiscovery
{
    public const string MissingCjkMessage =
        "no CJK font found: Chinese text will not show. On Debian install fonts-droid-fallback (and fonts-dejavu-core for Latin text), or name a .ttf/.otf file in the setting FontCjk.";

    public const string MissingLatinMessage =
        "no Latin font found. On Debian install fonts-dejavu-core, or name a .ttf/.otf file in the setting FontLatin.";

    // File names in order of preference; the first one found wins.
    private static readonly string[] LatinNames =
        ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf"];

    private static readonly string[] CjkNames =
        ["DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "NotoSansSC-Regular.otf", "NotoSansCJKsc-Regular.otf",
         "SourceHanSansSC-Regular.otf", "NotoSansCJK-Regular.otf", "wqy-microhei.ttf", "wqy-zenhei.ttf", "simhei.ttf", "msyh.ttf"];

    /// <summary>The usual font folders of a Linux desktop, system-wide and the user's own.</summary>
    public static IReadOnlyList<string> SystemFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome)) dataHome = Path.Combine(home, ".local", "share");
        return ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(dataHome, "fonts"), Path.Combine(home, ".fonts")];
    }

    /// <param name="latinSetting">The FontLatin setting: a file to use instead of a search, or "".</param>
    /// <param name="cjkSetting">The FontCjk setting, likewise.</param>
    /// <param name="folders">Where to look for font files, searched with their subfolders.</param>
    public static FontChoice Choose(string latinSetting, string cjkSetting, IReadOnlyList<string> folders)
    {
        var messages = new List<string>();
        List<string>? found = null;
        List<string> Found() => found ??= ListFontFiles(folders);

        string? latin = FromSetting("FontLatin", latinSetting, messages) ?? Pick(Found(), LatinNames);
        string? cjk = FromSetting("FontCjk", cjkSetting, messages) ?? Pick(Found(), CjkNames);
        if (cjk is null) messages.Add(MissingCjkMessage);
        if (latin is null && cjk is null) messages.Add(MissingLatinMessage);
        return new FontChoice(latin, cjk, messages);
    }

    private static string? FromSetting(string key, string path, List<string> messages)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (!IsReadableKind(path))
        {
            messages.Add($"{key} {path}: only .ttf and .otf fonts can be read; looking on the system instead");
            return null;
        }
        if (!File.Exists(path))
        {
            messages.Add($"{key} {path}: no such file; looking on the system instead");
            return null;
        }
        return Path.GetFullPath(path);
    }

    private static string? Pick(List<string> files, string[] preferred)
    {
        foreach (string name in preferred)
        {
            string? hit = files.Find(f => Path.GetFileName(f).Equals(name, StringComparison.Ordinal));
            if (hit is not null) return hit;
        }
        return null;
    }

    private static bool IsReadableKind(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf";

    private static List<string> ListFontFiles(IReadOnlyList<string> folders)
    {
        var files = new List<string>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                files.AddRange(Directory.EnumerateFiles(folder, "*", options).Where(IsReadableKind));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot be read has no fonts for us.
            }
        }
        // Sorted, so the same machine always gives the same choice.
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
