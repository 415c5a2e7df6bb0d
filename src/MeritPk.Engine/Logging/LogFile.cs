using System.Text;

namespace MeritPk.Engine.Logging;

/// <summary>How big a log file may grow and how many earlier ones are kept beside it.</summary>
/// <param name="MaxBytes">A file that would grow past this is rolled over: it becomes the first earlier one.</param>
/// <param name="Kept">Earlier files kept, as "NAME.1" (the latest) to "NAME.Kept"; older ones are deleted.</param>
public sealed record LogLimits(long MaxBytes, int Kept)
{
    public static readonly LogLimits Default = new(4 * 1024 * 1024, 3);
}

/// <summary>
/// The log file of one process: rolled over at launch and whenever it reaches its size, and held against every
/// other process by a lock file beside it, so two games on one machine never write into one file: the second
/// takes "NAME-2.log", and so on. An empty file or a link is never rolled over.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private const int Slots = 8;
    private static readonly int NewLineBytes = Encoding.UTF8.GetByteCount(Environment.NewLine);

    private readonly LogLimits _limits;
    private readonly FileStream _lock;
    private StreamWriter _writer;
    private long _written;

    private LogFile(string path, LogLimits limits, FileStream held)
    {
        FilePath = path;
        _limits = limits;
        _lock = held;
        RollOver();
        _writer = OpenWriter();
        _written = _writer.BaseStream.Length;
    }

    /// <summary>The file this process writes.</summary>
    public string FilePath { get; }

    /// <summary>Takes the first of the log's files that no other process holds.</summary>
    /// <exception cref="IOException">Every one is held, or the folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file is not ours to write.</exception>
    public static LogFile Open(string requested, LogLimits limits)
    {
        string first = Path.GetFullPath(requested);
        Directory.CreateDirectory(Path.GetDirectoryName(first)!);
        for (int slot = 1; slot <= Slots; slot++)
        {
            string path = SlotPath(first, slot);
            if (TryHold(path + ".lock") is not { } held) continue;
            try
            {
                return new LogFile(path, limits, held);
            }
            catch
            {
                held.Dispose();
                throw;
            }
        }
        throw new IOException($"{first} and the {Slots - 1} log files after it are all held by other processes");
    }

    public static string SlotPath(string first, int slot) =>
        slot == 1 ? first : Path.Combine(Path.GetDirectoryName(first)!, $"{Path.GetFileNameWithoutExtension(first)}-{slot}{Path.GetExtension(first)}");

    /// <exception cref="IOException">The write failed.</exception>
    public void WriteLine(string line)
    {
        long bytes = Encoding.UTF8.GetByteCount(line) + NewLineBytes;
        if (_written > 0 && _written + bytes > _limits.MaxBytes)
        {
            _writer.Dispose();
            RollOver();
            _writer = OpenWriter();
            // Counted afresh even when the roll-over failed, so it is tried again only after another full file.
            _written = 0;
        }
        _writer.WriteLine(line);
        _written += bytes;
    }

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        finally
        {
            // Closing the lock file lets the next game take this slot; the file itself stays, as small as it is.
            _lock.Dispose();
        }
    }

    private StreamWriter OpenWriter() =>
        new(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };

    /// <summary>The file becomes "NAME.1", each earlier one moves up by one, the oldest beyond the kept ones goes.</summary>
    private void RollOver()
    {
        try
        {
            // A link someone made is written through and left where it is.
            var current = new FileInfo(FilePath);
            if (!current.Exists || current.LinkTarget is not null || current.Length == 0) return;
            for (int older = _limits.Kept; older >= 1; older--)
            {
                string from = older == 1 ? FilePath : $"{FilePath}.{older - 1}";
                if (File.Exists(from)) File.Move(from, $"{FilePath}.{older}", overwrite: true);
            }
            if (_limits.Kept == 0) File.Delete(FilePath);
        }
        catch (IOException)
        {
            // A reader elsewhere holds a file (Windows): this one grows on, and the next roll-over tries again.
        }
    }

    private static FileStream? TryHold(string lockPath)
    {
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            // Held by another process.
            return null;
        }
    }
}
