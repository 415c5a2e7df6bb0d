using System.Text;

namespace MeritPk.Engine.Logging;

/// <summary>
/// Writes each line whole to the console and, when a path is given, to a log file.
/// One lock orders the lines of all threads, so lines never interleave. Logging never throws: a log file
/// that fails (a full disk) is reported once on the console and dropped; lines after disposal reach the console only.
/// </summary>
public sealed class GameLog : IGameLog, IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter _console;
    private StreamWriter? _file;

    public GameLog(string? filePath, TextWriter? console = null)
    {
        _console = console ?? Console.Out;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.WriteLine($"log file {filePath} unavailable: {e.Message}");
        }
    }

    /// <summary>Raised with each line after it is written, on the thread that logged it.</summary>
    public event Action<string>? Logged;

    /// <summary>Where the desktop game writes its log file by default.</summary>
    public static string DefaultFilePath => Path.Combine(UserFolders.State, "merit-pk.log");

    public void Log(string line)
    {
        lock (_gate)
        {
            _console.WriteLine(line);
            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    _console.WriteLine($"log file write failed ({e.Message}); logging to the console only");
                    CloseFile();
                }
            }
        }
        Logged?.Invoke(line);
    }

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }

    private void CloseFile()
    {
        StreamWriter? file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // The buffered tail is lost with the device that refused it.
        }
    }
}

/// <summary>Keeps every line in memory; for tests and for the on-screen log.</summary>
public sealed class MemoryLog : IGameLog
{
    private readonly object _gate = new();
    private readonly List<string> _lines = [];

    public void Log(string line)
    {
        lock (_gate) _lines.Add(line);
    }

    /// <summary>A snapshot of the lines so far, in order.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Contains(string line) => Lines.Contains(line);

    public int Count(string line) => Lines.Count(l => l == line);

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}
