/*
 * Runs the server assembly through the dotnet host as a child process and reports its CPU time.
 * Start launches it and waits for the line that announces the listening server, which Keep looks
 * for in the redirected output. Keep runs on reader callbacks, so the kept lines are shared under
 * a lock and readiness is passed on through a task.
 */
using System.Diagnostics;
using System.Net;
using MeritPk.DevServer.Net;

namespace MeritPk.DevServer.Tests.Load;

/// <summary>The server run from its command line in a process of its own, so that its CPU time is its own.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Completed inside an output callback; the option keeps the waiting test from resuming on that
    /// callback's stack.
    /// </summary>
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _output = [];

    private ServerProcess(IPAddress host, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(GameServer).Assembly.Location);
        foreach (string arg in (string[])["--host", host.ToString(), .. args]) start.ArgumentList.Add(arg);
        _process = new Process { StartInfo = start };
        // Both streams are read all the time, since a full pipe would block the server.
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>CPU seconds the server process has used so far.</summary>
    public double CpuSeconds
    {
        get
        {
            // Process caches its figures, so without a refresh a second reading could repeat the
            // first.
            _process.Refresh();
            return _process.TotalProcessorTime.TotalSeconds;
        }
    }

    public IReadOnlyList<string> Output
    {
        get { lock (_output) return [.. _output]; }
    }

    /// <summary>Starts the server and waits until it listens.</summary>
    public static async Task<ServerProcess> Start(IPAddress host, params string[] args)
    {
        var server = new ServerProcess(host, args);
        var exited = server._process.WaitForExitAsync();
        // An early exit ends the wait at once instead of after 30 seconds.
        if (await Task.WhenAny(server._ready.Task, exited, Task.Delay(TimeSpan.FromSeconds(30))) != server._ready.Task)
        {
            server.Dispose();
            throw new InvalidOperationException("the server did not start: " + string.Join(" | ", server.Output));
        }
        return server;
    }

    /// <summary>
    /// WaitForExit also waits for the redirected streams to end, so Output is complete afterwards.
    /// Start relies on this for its error text.
    /// </summary>
    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }

    private void Keep(string? line)
    {
        // A null line marks the end of a stream.
        if (line is null) return;
        lock (_output) _output.Add(line);
        // Start depends on this wording: if the server's announcement changes, it times out.
        if (line.StartsWith("game server on", StringComparison.Ordinal)) _ready.TrySetResult();
    }
}
