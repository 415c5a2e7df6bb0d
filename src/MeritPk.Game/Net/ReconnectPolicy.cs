using MeritPk.Engine.Logging;

namespace MeritPk.Game.Net;

/// <summary>
/// How the TCP link reconnects after the drop of an established connection: one wait, then at most five
/// connects, each followed by a wait when it fails; then it gives up for the rest of the run.
/// </summary>
public sealed class ReconnectPolicy
{
    public const int TriesPerSeries = 5;
    public const string TryFailed = "断线重连失败。";

    public static readonly TimeSpan WaitBeforeFirstTry = TimeSpan.FromMilliseconds(1000);
    public static readonly TimeSpan TryTimeout = TimeSpan.FromMilliseconds(5000);
    public static readonly TimeSpan WaitAfterFailedTry = TimeSpan.FromMilliseconds(1000);

    private readonly Action<TimeSpan> _wait;

    /// <summary>The real policy: real waits and the 5,000 ms connect timeout.</summary>
    public ReconnectPolicy()
        : this(Thread.Sleep, TryTimeout)
    {
    }

    /// <summary>A policy whose waits (and connect timeout) the caller supplies, so tests need not sleep.</summary>
    public ReconnectPolicy(Action<TimeSpan> wait, TimeSpan connectTimeout)
    {
        _wait = wait;
        ConnectTimeout = connectTimeout;
    }

    /// <summary>The timeout of every connect, the first one included.</summary>
    public TimeSpan ConnectTimeout { get; }

    /// <summary>Runs one series on the calling thread; ends once a connect succeeds or the tries run out.</summary>
    internal void RunSeries(Func<bool> isOnline, Action connect, IDiagnosticLog log)
    {
        for (int attempt = 1; attempt <= TriesPerSeries; attempt++)
        {
            if (isOnline()) return;
            if (attempt == 1) _wait(WaitBeforeFirstTry);
            try
            {
                connect();
                return;
            }
            catch (Exception error)
            {
                log.Error(TryFailed, error);
                _wait(WaitAfterFailedTry);
            }
        }
    }
}
