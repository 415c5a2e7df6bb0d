using System.Globalization;
using System.Text.Json;
using MeritPk.Game.Net;

namespace MeritPk.Desktop.Hosting;

/// <summary>Why the program cannot start as asked: a bad command line or settings file. The text is for the user.</summary>
/// <param name="withUsage">The command line was at fault: the usage follows the message.</param>
public sealed class LaunchException(string message, bool withUsage = false) : Exception(message)
{
    public bool WithUsage { get; } = withUsage;
}

/// <summary>Whether the game runs a game server of its own (the "LocalServer" setting).</summary>
public enum LocalServerMode
{
    /// <summary>For a loopback ServerHost where nothing listens yet; otherwise play on what is there.</summary>
    Auto,
    On,
    Off,
}

/// <summary>
/// What one launch runs with: the build settings (appsettings.json beside the executable, any key
/// overridden on the command line as <c>--Key value</c>) and the screenshot run
/// (<c>--screenshot FILE --frames N</c>: render N frames, write the last one as a PNG, exit).
/// <c>--help</c> asks for the usage instead of a run.
/// </summary>
public sealed class LaunchOptions
{
    public const string SettingsFileName = "appsettings.json";
    public const int DefaultScreenshotFrames = 60;
    public const string ServerHostKey = "ServerHost";
    public const string LocalServerKey = "LocalServer";
    public const string HelpFlag = "--help";

    private LaunchOptions(IReadOnlyDictionary<string, string> buildSettings, string? screenshotPath, int frames, LocalServerMode localServer, bool help)
    {
        BuildSettings = buildSettings;
        ScreenshotPath = screenshotPath;
        ScreenshotFrames = frames;
        LocalServer = localServer;
        HelpRequested = help;
    }

    public IReadOnlyDictionary<string, string> BuildSettings { get; }

    /// <summary>The game server's address, checked to be a dotted-decimal IPv4 address when given.</summary>
    public string ServerHost => BuildSettings.GetValueOrDefault(ServerHostKey, "");

    public LocalServerMode LocalServer { get; }

    /// <summary>The command line asked for the usage; nothing else of it was read.</summary>
    public bool HelpRequested { get; }

    /// <summary>Where the screenshot goes; null for a normal run.</summary>
    public string? ScreenshotPath { get; }

    public int ScreenshotFrames { get; }

    /// <summary>Reads the settings file from <paramref name="settingsFolder"/> and applies the command line.</summary>
    public static LaunchOptions Load(string settingsFolder, IReadOnlyList<string> args) =>
        Parse(ReadSettingsFile(Path.Combine(settingsFolder, SettingsFileName)), args);

    /// <summary>
    /// Applies the command line to <paramref name="fileSettings"/>. Only keys the settings file has can be
    /// overridden, so a misspelt key is an error rather than a silently ignored option. The server address
    /// and the local server's mode are checked here, so a bad one stops the launch before any window opens.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyDictionary<string, string> fileSettings, IReadOnlyList<string> args)
    {
        var settings = new Dictionary<string, string>(fileSettings, StringComparer.Ordinal);
        if (args.Contains(HelpFlag)) return new LaunchOptions(settings, null, DefaultScreenshotFrames, LocalServerMode.Auto, help: true);
        string? screenshot = null;
        int? frames = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new LaunchException($"unexpected argument '{arg}'; options are --screenshot FILE, --frames N, --help and --Key value for a build setting", withUsage: true);
            string name = arg[2..];
            if (i + 1 >= args.Count) throw new LaunchException($"{arg} needs a value", withUsage: true);
            string value = args[++i];
            switch (name)
            {
                case "screenshot":
                    if (value.Length == 0) throw new LaunchException("--screenshot needs a file name", withUsage: true);
                    screenshot = value;
                    break;
                case "frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new LaunchException($"--frames takes a whole number above 0, not '{value}'", withUsage: true);
                    frames = n;
                    break;
                default:
                    if (!settings.ContainsKey(name))
                        throw new LaunchException($"unknown build setting '{name}'", withUsage: true);
                    settings[name] = value;
                    break;
            }
        }
        if (frames is not null && screenshot is null) throw new LaunchException("--frames goes with --screenshot FILE", withUsage: true);
        // Tools that draw without a server give no address at all; a game launch then refuses the missing one.
        if (settings.TryGetValue(ServerHostKey, out string? host) && ServerAddress.Parse(host, 0) is null)
            throw new LaunchException($"{ServerHostKey} \"{host}\" is not an IPv4 address in dotted decimal such as 127.0.0.1; set {ServerHostKey} in {SettingsFileName} or with --{ServerHostKey} ADDRESS");
        return new LaunchOptions(settings, screenshot, frames ?? DefaultScreenshotFrames, ParseLocalServer(settings), help: false);
    }

    // A settings file from before the key existed means the shipped default.
    private static LocalServerMode ParseLocalServer(Dictionary<string, string> settings) =>
        settings.GetValueOrDefault(LocalServerKey, "auto") switch
        {
            "auto" => LocalServerMode.Auto,
            "on" => LocalServerMode.On,
            "off" => LocalServerMode.Off,
            string other => throw new LaunchException($"{LocalServerKey} takes auto, on or off, not '{other}'"),
        };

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
