using System.Text.Json;
using MeritPk.Engine.Logging;

namespace MeritPk.Engine.Settings;

/// <summary>
/// Stored string settings: one JSON object of strings in one file, written whole on every change by
/// replace-on-write (temp file, flush to disk, rename), so a crash leaves the old file or the new one,
/// never half of either. A file that cannot be read is logged, kept aside as ".corrupt" before the
/// next write, and treated as empty. A setting never written reads as the empty text.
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
        if (!File.Exists(FilePath)) return new(StringComparer.Ordinal);
        try
        {
            ReadOnlySpan<byte> bytes = File.ReadAllBytes(FilePath);
            // A text editor may have put a byte-order mark in front.
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);
            if (values is not null) return new(values, StringComparer.Ordinal);
            _log.Log($"settings file {FilePath} holds no settings object; starting empty");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Log($"settings file {FilePath} unreadable ({e.Message}); starting empty");
        }
        _file.MarkUnreadable();
        return new(StringComparer.Ordinal);
    }

    private void Write() => _file.Write(stream => stream.Write(JsonSerializer.SerializeToUtf8Bytes(_values, JsonOptions)));

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
