using System.Text.Json;
using MeritPk.Engine.Logging;

namespace MeritPk.Engine.Settings;

/// <summary>
/// Stored string settings: one JSON object of strings in one file, written whole on every change by
/// replace-on-write (temp file, flush to disk, rename), so a crash leaves the old file or the new one,
/// never half of either. A file that cannot be read is logged, kept aside as ".corrupt" before the
/// next write, and treated as empty; a setting stored as anything but a text is logged and read as never
/// written, and its file is kept aside the same way. A setting never written reads as the empty text.
/// </summary>
public sealed class SettingsStore
{
    private readonly object _gate = new();
    private readonly IGameLog _log;
    private readonly Dictionary<string, string> _values;
    private readonly ReplaceOnWriteFile _file;

    public SettingsStore(string filePath, IGameLog log)
    {
        _file = new ReplaceOnWriteFile(filePath, log, "settings");
        _log = log;
        _values = Load();
    }

    public static string DefaultFilePath => Path.Combine(UserFolders.Config, "settings.json");

    public string FilePath => _file.FilePath;

    /// <summary>Opens the temp file a write goes to; tests put a failing stream here to play a crash mid-write.</summary>
    internal Func<string, FileStream> OpenTemp
    {
        get => _file.OpenTemp;
        set => _file.OpenTemp = value;
    }

    public string GetString(string key)
    {
        lock (_gate) return _values.GetValueOrDefault(key, "");
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out string? old) && old == value) return;
            _values[key] = value;
            Write();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) Write();
        }
    }

    private Dictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return values;
        try
        {
            ReadOnlySpan<byte> bytes = File.ReadAllBytes(FilePath);
            // A text editor may have put a byte-order mark in front.
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            var stored = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(bytes);
            if (stored is not null)
            {
                if (!TakeTexts(stored, values)) _file.MarkUnreadable();
                return values;
            }
            _log.Log($"settings file {FilePath} holds no settings object; starting empty");
        }
        // A text that is not UTF-8 fails only when it is read (InvalidOperationException).
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Log($"settings file {FilePath} unreadable ({e.Message}); starting empty");
        }
        _file.MarkUnreadable();
        return values;
    }

    /// <summary>
    /// Keeps every setting stored as a text. Any other value (null, a number, an object) reads as a setting never
    /// written, without costing the others; false when there was one, so the file is kept aside before it is replaced.
    /// </summary>
    private bool TakeTexts(Dictionary<string, JsonElement> stored, Dictionary<string, string> values)
    {
        bool allTexts = true;
        foreach ((string key, JsonElement value) in stored)
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                values[key] = value.GetString()!;
                continue;
            }
            _log.Log($"settings file {FilePath}: \"{key}\" holds {Describe(value.ValueKind)}, not a text; read as never written");
            allTexts = false;
        }
        return allTexts;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    private void Write() => _file.Write(stream => stream.Write(JsonSerializer.SerializeToUtf8Bytes(_values, JsonOptions)));

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
