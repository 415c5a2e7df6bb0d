using System.Text.Json;
using MeritPk.Engine.Logging;

namespace MeritPk.Engine.Settings;

/// <summary>
/// Stored string settings: one JSON object of strings in one file, written whole on every change by
/// replace-on-write (temp file, flush to disk, rename), so a crash leaves the old file or the new one,
/// never half of either. A file that cannot be read is logged, kept aside as ".corrupt" before the
/// next write, and treated as empty; a setting stored as anything but a UTF-8 text is logged and read as never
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

    /// <summary>
    /// Takes <paramref name="key"/> out as if it had never been written, saying why, and keeps the file as it was
    /// aside before the settings left are written back: for a value the store could read but its reader cannot use.
    /// </summary>
    public void Discard(string key, string reason)
    {
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            _log.Log($"settings file {FilePath}: \"{key}\" {reason}; read as never written");
            _file.MarkUnreadable();
            Write();
        }
    }

    private Dictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return values;
        try
        {
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(FilePath);
            // A text editor may have put a byte-order mark in front.
            if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            using JsonDocument document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (!TakeTexts(document.RootElement, values)) _file.MarkUnreadable();
                return values;
            }
            _log.Log($"settings file {FilePath} holds no settings object; starting empty");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Log($"settings file {FilePath} unreadable ({e.Message}); starting empty");
        }
        _file.MarkUnreadable();
        return values;
    }

    /// <summary>
    /// Keeps every setting stored as a text. Any other value (null, a number, an object, a text or a name that is
    /// not UTF-8) reads as a setting never written, without costing the others; false when there was one, so the
    /// file is kept aside before it is replaced.
    /// </summary>
    private bool TakeTexts(JsonElement stored, Dictionary<string, string> values)
    {
        bool allTexts = true;
        int position = 0;
        foreach (JsonProperty setting in stored.EnumerateObject())
        {
            position++;
            // The bytes of a name or a text are checked only when it is read (InvalidOperationException).
            string key;
            try
            {
                key = setting.Name;
            }
            catch (InvalidOperationException)
            {
                _log.Log($"settings file {FilePath}: setting {position} has a name that is not UTF-8; read as never written");
                allTexts = false;
                continue;
            }
            string? problem = setting.Value.ValueKind == JsonValueKind.String ? null : $"holds {Describe(setting.Value.ValueKind)}, not a text";
            if (problem is null)
            {
                try
                {
                    values[key] = setting.Value.GetString()!;
                    continue;
                }
                catch (InvalidOperationException)
                {
                    problem = "holds a text that is not UTF-8";
                }
            }
            _log.Log($"settings file {FilePath}: \"{key}\" {problem}; read as never written");
            values.Remove(key);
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
