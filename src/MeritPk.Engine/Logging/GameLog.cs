namespace MeritPk.Engine.Logging;

/// <summary>
/// Writes each line whole to the console and, when a path is given, to a log file of this process alone, which
/// is rolled over at launch and at its size limit (see <see cref="LogFile"/>); trace lines go to the file only.
/// One lock orders the lines of all threads, so lines never interleave. Logging never throws: a log file
/// that fails (a full disk) is reported once on the console and dropped; lines after disposal reach the console only.
/// </summary>
public sealed class GameLog : IGameLog, IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter _console;
    private LogFile? _file;

    public GameLog(string? filePath, TextWriter? console = null, LogLimits? limits = null)
    {
        _console = console ?? Console.Out;
        if (filePath is null) return;
        try
        {
            _file = LogFile.Open(filePath, limits ?? LogLimits.Default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.WriteLine($"log file {filePath} unavailable: {e.Message}");
            return;
        }
        if (_file.FilePath != Path.GetFullPath(filePath)) Log($"log file {filePath} is in use by another process: this one logs to {_file.FilePath}");
    }

    /// <summary>The file this log writes, or null when it writes the console only.</summary>
    public string? FilePath
    {
        get { lock (_gate) return _file?.FilePath; }
    }

    /// <summary>Raised with each line after it is written, on the thread that wrote it.</summary>
    public event Action<string>? Logged;

    /// <summary>Where the desktop game writes its log file by default.</summary>
    public static string DefaultFilePath => Path.Combine(UserFolders.State, "merit-pk.log");

    public void Log(string line) => Write(line, toConsole: true);

    /// <summary>To the file only: what a person reading the console does not need.</summary>
    public void Trace(string line) => Write(line, toConsole: false);

    private void Write(string line, bool toConsole)
    {
        lock (_gate) WriteLocked(line, toConsole);
        Logged?.Invoke(line);
    }

    private void WriteLocked(string line, bool toConsole)
    {
        if (toConsole) _console.WriteLine(line);
        if (_file is null) return;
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

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }

    private void CloseFile()
    {
        LogFile? file = _file;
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
