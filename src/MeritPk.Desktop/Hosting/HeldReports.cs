using MeritPk.Engine.Logging;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// Reports made on another thread before the window is up: held until <see cref="Release"/>, then logged in the
/// order they came, so the log reads as if they were made there; reports after that go straight to the log.
/// </summary>
internal sealed class HeldReports(IGameLog log)
{
    private readonly object _gate = new();
    private List<string>? _held = [];

    public void Report(string message)
    {
        lock (_gate)
        {
            if (_held is not null)
            {
                _held.Add(message);
                return;
            }
        }
        log.Log(message);
    }

    public void Release()
    {
        List<string> held;
        lock (_gate)
        {
            if (_held is null) return;
            (held, _held) = (_held, null);
        }
        foreach (string message in held) log.Log(message);
    }
}
