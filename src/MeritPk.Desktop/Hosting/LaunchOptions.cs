using System.Globalization;
using System.Text.Json;

namespace MeritPk.Desktop.Hosting;

/// <summary>Why the program cannot start as asked: a bad command line or settings file. The text is for the user.</summary>
public sealed class LaunchException(string message) : Exception(message);

/// <summary>
/// What one launch runs with: the build settings (appsettings.json beside the executable, any key
/// overridden on the command line as <c>--Key value</c>) and the screenshot run
/// (<c>--screenshot FILE --frames N</c>: render N frames, write the last one as a PNG, exit).
/// </summary>
public sealed class LaunchOptions
{
    public const string SettingsFileName = "appsettings.json";
    public const int DefaultScreenshotFrames = 60;

    private LaunchOptions(IReadOnlyDictionary<string, string> buildSettings, string? screenshotPath, int frames)
    {
        BuildSettings = buildSettings;
        ScreenshotPath = screenshotPath;
        ScreenshotFrames = frames;
    }

    public IReadOnlyDictionary<string, string> BuildSettings { get; }

    /// <summary>Where the screenshot goes; null for a normal run.</summary>
    public string? ScreenshotPath { get; }

    public int ScreenshotFrames { get; }

    /// <summary>Reads the settings file from <paramref name="settingsFolder"/> and applies the command line.</summary>
    public static LaunchOptions Load(string settingsFolder, IReadOnlyList<string> args) =>
        Parse(ReadSettingsFile(Path.Combine(settingsFolder, SettingsFileName)), args);

    /// <summary>
    /// Applies the command line to <paramref name="fileSettings"/>. Only keys the settings file has can be
    /// overridden, so a misspelt key is an error rather than a silently ignored option.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyDictionary<string, string> fileSettings, IReadOnlyList<string> args)
    {
        var settings = new Dictionary<string, string>(fileSettings, StringComparer.Ordinal);
        string? screenshot = null;
        int? frames = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new LaunchException($"unexpected argument '{arg}'; options are --screenshot FILE, --frames N and --Key value for a build setting");
            string name = arg[2..];
            if (i + 1 >= args.Count) throw new LaunchException($"{arg} needs a value");
            string value = args[++i];
            switch (name)
            {
                case "screenshot":
                    if (value.Length == 0) throw new LaunchException("--screenshot needs a file name");
                    screenshot = value;
                    break;
                case "frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new LaunchException($"--frames takes a whole number above 0, not '{value}'");
                    frames = n;
                    break;
                default:
                    if (!settings.ContainsKey(name))
                        throw new LaunchException($"unknown build setting '{name}'; known: {string.Join(", ", settings.Keys.Order(StringComparer.Ordinal))}");
                    settings[name] = value;
                    break;
            }
        }
        if (frames is not null && screenshot is null) throw new LaunchException("--frames goes with --screenshot FILE");
        return new LaunchOptions(settings, screenshot, frames ?? DefaultScreenshotFrames);
    }

    /// <summary>A JSON object of strings. A missing file or anything else in it is an error naming the file.</summary>
    public static Dictionary<string, string> ReadSettingsFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"build settings {path} cannot be read: {e.Message}");
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new LaunchException($"build settings {path}: expected one object of \"key\": \"value\" pairs");
            var settings = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new LaunchException($"build settings {path}: \"{property.Name}\" must be a text in quotes");
                settings[property.Name] = property.Value.GetString()!;
            }
            return settings;
        }
        catch (JsonException e)
        {
            throw new LaunchException($"build settings {path} is not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
    }
}
