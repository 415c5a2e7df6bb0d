using MeritPk.Engine;

namespace MeritPk.Desktop.Fonts;

/// <summary>The fonts the renderer will use: a Latin font first, then a CJK font for what the first lacks.</summary>
public sealed record FontChoice(FontFace? Latin, FontFace? Cjk, IReadOnlyList<string> Messages)
{
    /// <summary>The faces in the order the renderer falls back through them; one family for both shows once.</summary>
    public IEnumerable<FontFace> Faces => new[] { Latin, Cjk }.OfType<FontFace>().Distinct();
}

/// <summary>
/// A font file the search looks for: its file name, the face to take from it when it is a collection, and
/// whether its Latin letters are made to match its Chinese, so that one face serves both.
/// </summary>
public sealed record FontCandidate(string FileName, string? FaceName = null, bool CoversLatin = false);

/// <summary>
/// Finds a Latin and a CJK font among the system's font files, or takes the files the settings FontLatin
/// and FontCjk name. Where the system has a CJK family with Latin letters of its own, that one face serves
/// both, so digits and Chinese text match in size and weight. Collections (.ttc) are read face by face.
/// </summary>
public static class FontDiscovery
{
    private static readonly FontCandidate[] LinuxLatin =
        [new("DejaVuSans.ttf"), new("LiberationSans-Regular.ttf"), new("NotoSans-Regular.ttf"), new("FreeSans.ttf"), new("arial.ttf")];

    // Noto Sans CJK as a player installs it on any platform: the whole collection, or the simplified Chinese face alone.
    private static readonly FontCandidate[] NotoCjk =
    [
        new("NotoSansCJK-Regular.ttc", "Noto Sans CJK SC", CoversLatin: true),
        new("NotoSansCJKsc-Regular.otf", CoversLatin: true),
        new("NotoSansSC-Regular.otf", CoversLatin: true),
        new("NotoSansSC-Regular.ttf", CoversLatin: true),
    ];

    private static readonly FontCandidate[] LinuxCjk =
    [
        .. NotoCjk,
        new("NotoSansCJK-Medium.ttc", "Noto Sans CJK SC Medium", CoversLatin: true),
        new("SourceHanSansSC-Regular.otf", CoversLatin: true),
        new("wqy-microhei.ttc", "WenQuanYi Micro Hei", CoversLatin: true),
        new("wqy-zenhei.ttc", "WenQuanYi Zen Hei", CoversLatin: true),
        new("DroidSansFallbackFull.ttf"),
        new("DroidSansFallback.ttf"),
        new("msyh.ttc", "Microsoft YaHei", CoversLatin: true),
        new("simhei.ttf"),
    ];

    private static readonly FontCandidate[] WindowsLatin = [new("segoeui.ttf"), new("arial.ttf")];

    private static readonly FontCandidate[] WindowsCjk =
    [
        .. NotoCjk,
        new("msyh.ttc", "Microsoft YaHei", CoversLatin: true),
        new("msyh.ttf", CoversLatin: true),
        new("simhei.ttf"),
        new("simsun.ttc", "SimSun"),
    ];

    private static readonly FontCandidate[] MacLatin =
        [new("Helvetica.ttc", "Helvetica"), new("HelveticaNeue.ttc", "Helvetica Neue"), new("Arial.ttf")];

    private static readonly FontCandidate[] MacCjk =
    [
        .. NotoCjk,
        new("PingFang.ttc", "PingFang SC", CoversLatin: true),
        new("Hiragino Sans GB.ttc", "Hiragino Sans GB W3", CoversLatin: true),
        new("Hiragino Sans GB.ttc", "Hiragino Sans GB", CoversLatin: true),
        new("Hiragino Sans GB W3.otf", CoversLatin: true),
        new("Arial Unicode.ttf", CoversLatin: true),
        new("STHeiti Light.ttc"),
    ];

    /// <summary>The files looked for on a platform, in order of preference: the first one found wins.</summary>
    public static (IReadOnlyList<FontCandidate> Latin, IReadOnlyList<FontCandidate> Cjk) Candidates(HostPlatform platform) => platform switch
    {
        HostPlatform.Windows => (WindowsLatin, WindowsCjk),
        HostPlatform.MacOS => (MacLatin, MacCjk),
        _ => (LinuxLatin, LinuxCjk),
    };

    /// <summary>What to install or set when no CJK font is found.</summary>
    public static string MissingCjkMessage(HostPlatform platform) => "no CJK font found: Chinese text will not show. " + platform switch
    {
        HostPlatform.Windows =>
            "Windows ships Microsoft YaHei (msyh.ttc) in its Fonts folder; add it with the Chinese (Simplified) supplemental fonts (Settings, Optional features), "
            + "or name a font file in the setting FontCjk.",
        HostPlatform.MacOS =>
            "macOS ships PingFang SC and Hiragino Sans GB; restore them in Font Book or install a Chinese font such as Noto Sans CJK SC, "
            + "or name a font file in the setting FontCjk.",
        _ => "On Debian install fonts-noto-cjk (or fonts-droid-fallback, with fonts-dejavu-core for Latin text), or name a font file in the setting FontCjk.",
    };

    /// <summary>What to install or set when no Latin font is found either.</summary>
    public static string MissingLatinMessage(HostPlatform platform) => "no Latin font found. " + platform switch
    {
        HostPlatform.Windows => "Windows ships Segoe UI and Arial in its Fonts folder; or name a font file in the setting FontLatin.",
        HostPlatform.MacOS => "macOS ships Helvetica and Arial; restore them in Font Book, or name a font file in the setting FontLatin.",
        _ => "On Debian install fonts-dejavu-core, or name a font file in the setting FontLatin.",
    };

    /// <summary>The font folders of this machine.</summary>
    public static IReadOnlyList<string> SystemFolders() =>
        SystemFolders(HostPlatforms.Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>A platform's font folders, system-wide and the user's own, from its environment and the user's home.</summary>
    public static IReadOnlyList<string> SystemFolders(HostPlatform platform, Func<string, string?> environment, string home)
    {
        string Variable(string name, string otherwise) => environment(name) is { Length: > 0 } value ? value : otherwise;
        switch (platform)
        {
            case HostPlatform.Windows:
                string windows = Variable("WINDIR", Variable("SystemRoot", @"C:\Windows"));
                string local = Variable("LOCALAPPDATA", platform.Join(home, "AppData", "Local"));
                // Fonts installed for one user only (Windows 10 and later) go to the second.
                return [platform.Join(windows, "Fonts"), platform.Join(local, "Microsoft", "Windows", "Fonts")];
            case HostPlatform.MacOS:
                return ["/System/Library/Fonts", "/Library/Fonts", platform.Join(home, "Library", "Fonts")];
            default:
                string dataHome = environment("XDG_DATA_HOME") is { } xdg && xdg.StartsWith('/') ? xdg : platform.Join(home, ".local", "share");
                return ["/usr/share/fonts", "/usr/local/share/fonts", platform.Join(dataHome, "fonts"), platform.Join(home, ".fonts")];
        }
    }

    /// <inheritdoc cref="Choose(HostPlatform, string, string, IReadOnlyList{string})"/>
    public static FontChoice Choose(string latinSetting, string cjkSetting, IReadOnlyList<string> folders) =>
        Choose(HostPlatforms.Current, latinSetting, cjkSetting, folders);

    /// <param name="platform">Whose font files to look for.</param>
    /// <param name="latinSetting">The FontLatin setting: a file to use instead of a search, or "".</param>
    /// <param name="cjkSetting">The FontCjk setting, likewise.</param>
    /// <param name="folders">Where to look for font files, searched with their subfolders.</param>
    public static FontChoice Choose(HostPlatform platform, string latinSetting, string cjkSetting, IReadOnlyList<string> folders)
    {
        (IReadOnlyList<FontCandidate> latinNames, IReadOnlyList<FontCandidate> cjkNames) = Candidates(platform);
        return Choose(platform, latinNames, cjkNames, latinSetting, cjkSetting, folders);
    }

    /// <summary>The search over given candidates; <paramref name="platform"/> words the messages.</summary>
    internal static FontChoice Choose(
        HostPlatform platform, IReadOnlyList<FontCandidate> latinNames, IReadOnlyList<FontCandidate> cjkNames,
        string latinSetting, string cjkSetting, IReadOnlyList<string> folders)
    {
        var messages = new List<string>();
        List<string>? found = null;
        List<string> Found() => found ??= ListFontFiles(folders);

        FontFace? cjk = FromSetting("FontCjk", cjkSetting, cjkNames, messages);
        bool cjkCoversLatin = false;
        if (cjk is null)
        {
            (cjk, FontCandidate? from) = Pick(Found(), cjkNames, messages);
            cjkCoversLatin = from?.CoversLatin == true;
        }
        FontFace? latin = FromSetting("FontLatin", latinSetting, latinNames, messages)
            ?? (cjkCoversLatin ? cjk : Pick(Found(), latinNames, messages).Face);
        if (cjk is null) messages.Add(MissingCjkMessage(platform));
        if (latin is null && cjk is null) messages.Add(MissingLatinMessage(platform));
        return new FontChoice(latin, cjk, messages);
    }

    // A file a setting names is used as a found one would be; one that is missing or no font is reported and
    // the search goes on as if the setting were empty. Of a collection, the preferred face, else its first.
    private static FontFace? FromSetting(string key, string path, IReadOnlyList<FontCandidate> preferred, List<string> messages)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string? problem = "no such file";
        FontFace? face = File.Exists(path)
            ? FaceOf(Path.GetFullPath(path), [.. preferred.Select(c => c.FaceName).OfType<string>()], firstIfNoMatch: true, out problem)
            : null;
        if (face is null) messages.Add($"{key} {path}: {problem}; looking on the system instead");
        return face;
    }

    private static (FontFace? Face, FontCandidate? From) Pick(List<string> files, IReadOnlyList<FontCandidate> candidates, List<string> messages)
    {
        foreach (FontCandidate candidate in candidates)
        {
            foreach (string file in files)
            {
                if (!Path.GetFileName(file).Equals(candidate.FileName, StringComparison.OrdinalIgnoreCase)) continue;
                string[] faceNames = candidate.FaceName is string name ? [name] : [];
                if (FaceOf(file, faceNames, firstIfNoMatch: false, out string? problem) is FontFace face) return (face, candidate);
                if (problem is not null) messages.Add($"font {file} cannot be used: {problem}");
            }
        }
        return (null, null);
    }

    /// <summary>
    /// The face of a font file with the first of <paramref name="faceNames"/> it has as a family or full name,
    /// its regular style where several faces share the name; with no names given (or, if asked, none
    /// matching), its first readable face. Null otherwise, with why when the file is no font.
    /// </summary>
    private static FontFace? FaceOf(string path, IReadOnlyList<string> faceNames, bool firstIfNoMatch, out string? problem)
    {
        try
        {
            using FileStream file = File.OpenRead(path);
            problem = SfntFace.CountFaces(file, out int faces, out bool collection);
            if (problem is not null) return null;
            int? first = null, best = null, bestRank = null;
            string? faceProblem = null;
            for (int i = 0; i < faces && bestRank != 0; i++)
            {
                SfntFace? face = SfntFace.Read(file, i, out string? readProblem);
                if (face is null)
                {
                    faceProblem ??= readProblem;
                    continue;
                }
                first ??= i;
                if (faceNames.Count == 0) break;
                (IReadOnlyList<string> names, bool regular) = face.Naming(file);
                int nameRank = IndexOfAny(faceNames, names);
                // An earlier name wins, and of one family the regular face over its bold or light ones.
                int rank = nameRank * 2 + (regular ? 0 : 1);
                if (nameRank >= 0 && (bestRank is null || rank < bestRank)) (best, bestRank) = (i, rank);
            }
            int? chosen = best ?? (faceNames.Count == 0 || firstIfNoMatch ? first : null);
            problem = first is null ? faceProblem : null;
            if (chosen is not int index) return null;
            // Read and checked whole now, so that a damaged face is passed over for the next candidate.
            var chosenFace = new FontFace(path, collection ? index : null);
            return chosenFace.LoadAndKeep(out problem) ? chosenFace : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {e.Message}";
            return null;
        }
    }

    private static int IndexOfAny(IReadOnlyList<string> wanted, IReadOnlyList<string> names)
    {
        for (int i = 0; i < wanted.Count; i++)
            foreach (string name in names)
                if (name.Equals(wanted[i], StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    private static bool IsFontFile(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc" or ".otc";

    private static List<string> ListFontFiles(IReadOnlyList<string> folders)
    {
        var files = new List<string>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                files.AddRange(Directory.EnumerateFiles(folder, "*", options).Where(IsFontFile));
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
