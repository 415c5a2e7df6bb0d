/*
 * Takes error reports from any thread and either writes them as formatted text or keeps them raw
 * for inspection, each log under its own lock.
 */
using System.Globalization;

namespace MeritPk.Engine.Logging;

/// <summary>Error-level lines on standard output: "local time ERROR text", then the error's message and trace.</summary>
public sealed class DiagnosticLog(TextWriter? output = null) : IDiagnosticLog
{
    private readonly object _gate = new();
    private readonly TextWriter _output = output ?? Console.Out;

    public void Error(string text, Exception? error = null)
    {
        // Formatted before the lock, so threads queue only for the write; two lines may therefore
        // land slightly out of time order.
        string line = Format(DateTime.Now, text, error);
        lock (_gate) _output.WriteLine(line);
    }

    public static string Format(DateTime localTime, string text, Exception? error)
    {
        // The invariant culture keeps the calendar and separators the same under any regional
        // setting.
        string head = $"{localTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} ERROR {text}";
        return error is null ? head : $"{head} {ErrorText.Describe(error)}";
    }
}

/// <summary>Keeps diagnostic entries in memory; for tests.</summary>
public sealed class MemoryDiagnosticLog : IDiagnosticLog
{
    private readonly object _gate = new();
    private readonly List<(string Text, Exception? Error)> _entries = [];

    public void Error(string text, Exception? error = null)
    {
        lock (_gate) _entries.Add((text, error));
    }

    /// <summary>
    /// A copy taken under the lock, so callers can enumerate it while other threads add.
    /// </summary>
    public IReadOnlyList<(string Text, Exception? Error)> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <summary>
    /// Matches the whole text, case-sensitively, and ignores the exception.
    /// </summary>
    public int Count(string text) => Entries.Count(e => e.Text == text);
}
