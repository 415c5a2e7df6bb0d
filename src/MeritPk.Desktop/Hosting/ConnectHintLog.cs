using MeritPk.Engine.Logging;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// The scene's log, which adds one line of advice after the first failed connect: the link itself logs only
/// "The operation has timed out.", which says neither which address was tried nor what to do about it.
/// </summary>
internal sealed class ConnectHintLog(IGameLog inner, string hint) : IGameLog
{
    public const string ConnectFailed = "The operation has timed out.";

    private int _hinted;

    public void Log(string line)
    {
        inner.Log(line);
        if (line == ConnectFailed && Interlocked.Exchange(ref _hinted, 1) == 0) inner.Log(hint);
    }

    public void Trace(string line) => inner.Trace(line);
}
