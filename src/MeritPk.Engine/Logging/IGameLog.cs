namespace MeritPk.Engine.Logging;

/// <summary>The game's log: plain lines without levels, accepted from any thread.</summary>
public interface IGameLog
{
    void Log(string line);
}

/// <summary>The links' diagnostic log: error-level lines with the local time, the text and the error.</summary>
public interface IDiagnosticLog
{
    void Error(string text, Exception? error = null);
}
