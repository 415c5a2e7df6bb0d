using System.Diagnostics;

namespace MeritPk.Desktop.Tests.Window;

/// <summary>
/// The built desktop game run as the README's first command runs it: the executable in
/// src/MeritPk.Desktop/bin, from the repository's root, with the shipped settings file, and here with
/// settings and state folders of its own that start empty.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly bool _ownsHome;

    /// <param name="display">The X display, or null for none at all.</param>
    /// <param name="home">The folder of the settings and state folders; a new empty one when null.</param>
    public GameProcess(string? display, IEnumerable<string> args, string? home = null)
    {
        _ownsHome = home is null;
        Home = home ?? TempFolder.New("meritpk-game-");
        string executable = Path.Combine(BuildFolder, "MeritPk.Desktop");
        var start = new ProcessStartInfo(File.Exists(executable) ? executable : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = RepositoryRoot,
        };
        if (!File.Exists(executable)) start.ArgumentList.Add(executable + ".dll");
        // The executable finds the runtime as dotnet run lets it: by the dotnet that runs these tests.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DOTNET_ROOT")) && Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet)
            start.Environment["DOTNET_ROOT"] = Path.GetDirectoryName(dotnet);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        foreach (string name in (string[])["DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER"]) start.Environment.Remove(name);
        if (display is not null) start.Environment["DISPLAY"] = display;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Home, "state");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        // No sound device, whatever the machine has: the sound library may only try ALSA, and ALSA knows no card.
        start.Environment["ALSOFT_DRIVERS"] = "alsa";
        start.Environment["ALSA_CONFIG_PATH"] = Path.Combine(Home, "no-alsa-config");
        File.WriteAllText(Path.Combine(Home, "no-alsa-config"), "");
        _process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        _process.OutputDataReceived += (_, e) => Keep(e.Data, "");
        _process.ErrorDataReceived += (_, e) => Keep(e.Data, "stderr: ");
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The folder that holds this game's settings ("config"), state ("state") and data ("data") folders.</summary>
    public string Home { get; }

    /// <summary>Where this game keeps its log and the local server's log.</summary>
    public string StateFolder => Path.Combine(Home, "state", "merit-pk");

    /// <summary>Where this game keeps the player's data: the local server's accounts.</summary>
    public string DataFolder => Path.Combine(Home, "data", "merit-pk");

    /// <summary>What the game wrote so far, standard error marked.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public string Transcript => string.Join('\n', Lines);

    /// <summary>The desktop project's own build output, of the configuration these tests were built in.</summary>
    public static string BuildFolder
    {
        get
        {
            // .../tests/MeritPk.Desktop.Tests/bin/Debug/net10.0/ → .../src/MeritPk.Desktop/bin/Debug/net10.0/
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return Path.Combine(RepositoryRoot, "src", "MeritPk.Desktop", "bin", output.Parent!.Name, output.Name);
        }
    }

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "MeritPk.sln"))) return dir.FullName;
            throw new InvalidOperationException("the tests do not run inside the repository");
        }
    }

    /// <summary>Waits until the game has written <paramref name="line"/>.</summary>
    public void WaitForLine(string line) => WaitFor(() => Lines.Contains(line), $"the game never said '{line}'", () => Transcript);

    /// <summary>Waits for the process to end and gives its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience)) throw new Xunit.Sdk.XunitException($"the game did not end. It said:\n{Transcript}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Polls <paramref name="done"/> until it holds, failing with <paramref name="what"/> and the transcript after a minute.</summary>
    public static void WaitFor(Func<bool> done, string what, Func<string> transcript)
    {
        DateTime end = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new Xunit.Sdk.XunitException($"{what}. So far:\n{transcript()}");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
        if (!_ownsHome) return;
        try
        {
            Directory.Delete(Home, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    private void Keep(string? line, string mark)
    {
        if (line is not null) lock (_lines) _lines.Add(mark + line);
    }
}
