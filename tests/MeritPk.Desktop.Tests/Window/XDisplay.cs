using System.Diagnostics;

namespace MeritPk.Desktop.Tests.Window;

/// <summary>
/// The X display the window tests draw on: DISPLAY when it is set, else an Xvfb server of the tests' own on
/// a display number Xvfb picks itself (free at that moment), stopped when the tests end.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _server;

    public XDisplay()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            Name = display;
            return;
        }
        if (XvfbPath is not string xvfb) throw new InvalidOperationException(Unavailable);
        var start = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd: Xvfb takes the first free number and writes it once it accepts connections.
        foreach (string arg in (string[])["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"]) start.ArgumentList.Add(arg);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        Task<string?> number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(number.Result, out int n))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display within 20 s");
        }
        Name = $":{n}";
    }

    public const string Unavailable = "no X display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb); .ci/run installs it";

    /// <summary>The display name (":93") for the child's DISPLAY.</summary>
    public string Name { get; } = "";

    /// <summary>Whether the window tests can run here.</summary>
    public static bool CanRun => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbPath is not null;

    private static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_server is null) return;
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _server.Dispose();
    }
}

/// <summary>A test of the real window: skipped, saying why, only when there is no X display to be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!XDisplay.CanRun) Skip = XDisplay.Unavailable;
    }
}

/// <summary>Cases of a test of the real window, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!XDisplay.CanRun) Skip = XDisplay.Unavailable;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "window";
}
