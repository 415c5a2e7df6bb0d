using System.Collections.Concurrent;
using System.Diagnostics;

namespace MeritPk.Desktop.Tests.Window;

/// <summary>The window probe running as a child process on a display, with its output lines to wait on.</summary>
internal sealed class ProbeProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = [];
    private readonly List<string> _seen = [];
    private readonly string _home;

    public ProbeProcess(string display, params string[] options)
    {
        // The host the tests run on: dotnet, which runs this assembly's own entry point.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(typeof(WindowProbe).Assembly.Location);
        start.ArgumentList.Add(WindowProbe.Flag);
        foreach (string option in options) start.ArgumentList.Add(option);
        start.Environment["DISPLAY"] = display;
        // The probe's log and stored settings stay out of the user's folders.
        _home = TempFolder.New("meritpk-probe-");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(_home, "state");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        _process = Process.Start(start) ?? throw new InvalidOperationException("the probe did not start");
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) _lines.CompleteAdding();
            else _lines.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (_seen) _seen.Add("stderr: " + e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The words after <paramref name="prefix"/> on the first line that starts with it.</summary>
    public string[] WaitFor(string prefix)
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            foreach (string line in _lines.GetConsumingEnumerable(timeout.Token))
            {
                lock (_seen) _seen.Add(line);
                if (line.StartsWith(prefix + " ", StringComparison.Ordinal) || line == prefix)
                    return line[prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            }
        }
        catch (OperationCanceledException)
        {
            // Reported below with what the probe did say.
        }
        throw new Xunit.Sdk.XunitException($"the probe never said '{prefix}'. It said:\n{Transcript}");
    }

    /// <summary>Says a line to the probe, on its standard input.</summary>
    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience)) throw new Xunit.Sdk.XunitException($"the probe did not end. It said:\n{Transcript}");
        _process.WaitForExit();
        // The rest of what it said, for the transcript.
        foreach (string line in _lines.GetConsumingEnumerable()) lock (_seen) _seen.Add(line);
        return _process.ExitCode;
    }

    public string Transcript
    {
        get { lock (_seen) return string.Join('\n', _seen); }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
