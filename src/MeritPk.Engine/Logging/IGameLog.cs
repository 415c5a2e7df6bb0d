namespace MeritPk.Engine.Logging;

/// <summary>The game's log: plain lines without levels, accepted from any thread.</summary>
public interface IGameLog
{
    void Log(string line);

    /// <summary>A line of the per-message trace: kept in a log file, kept off a console; elsewhere a plain line.</summary>
    void Trace(string line) => Log(line);
}

/// <summary>The links' diagnostic log: error-level lines with the local time, the text and the error.</summary>
public interface IDiagnosticLog
{
    void Error(string text, Exception? error = null);
}
