using MeritPk.Engine.Logging;

namespace MeritPk.Engine.Settings;

/// <summary>
/// A file written whole on every save: into a temp file, flushed to disk, then renamed over the old one,
/// so a crash leaves the old file or the new one, never half of either. A file found unreadable is kept
/// aside as ".corrupt" before the first write replaces it, so it is never overwritten silently.
/// </summary>
public sealed class ReplaceOnWriteFile
{
    private readonly IGameLog _log;
    private readonly string _what;
    private bool _unreadableInPlace;

    /// <param name="path">The file.</param>
    /// <param name="log">Where failures are reported.</param>
    /// <param name="what">What the file holds, for the log lines ("settings", "accounts").</param>
    public ReplaceOnWriteFile(string path, IGameLog log, string what)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        _what = what;
    }

    public string FilePath { get; }

    /// <summary>Opens the temp file; tests replace it to make a write fail half-way.</summary>
    internal Func<string, FileStream> OpenTemp { get; set; } = static path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>Notes that the file on disk could not be read: the next write keeps it aside first.</summary>
    public void MarkUnreadable() => _unreadableInPlace = true;

    /// <summary>Replaces the file with what <paramref name="writeBody"/> writes; false (logged) when that failed.</summary>
    public bool Write(Action<Stream> writeBody)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (_unreadableInPlace)
            {
                // Someone may have removed the unreadable file meanwhile; then there is nothing to keep.
                if (File.Exists(FilePath))
                {
                    File.Move(FilePath, FilePath + ".corrupt", overwrite: true);
                    _log.Log($"{_what} file kept aside as {FilePath}.corrupt");
                }
                _unreadableInPlace = false;
            }
            string temp = FilePath + ".tmp";
            using (FileStream stream = OpenTemp(temp))
            {
                writeBody(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What the caller holds stays in memory; the file keeps its last whole state.
            _log.Log($"{_what} not saved to {FilePath}: {e.Message}");
            return false;
        }
    }
}
