using MeritPk.Desktop.Hosting;
using MeritPk.Desktop.Tests.Window;

namespace MeritPk.Desktop.Tests;

/// <summary>The built game asked for its usage, or started where it cannot play: it says so and ends at once, opening no window.</summary>
public sealed class LaunchRefusalTests
{
    [Fact]
    public void Help_lists_every_setting_of_the_shipped_file_with_its_meaning_and_default_and_the_run_options()
    {
        // There is no display here, so help has to work on a machine that could not play the game.
        using var game = new GameProcess(display: null, ["--help"]);
        Assert.Equal(0, game.WaitForExit());
        string usage = game.Transcript;
        // The keys come from the settings file in the build folder, so a setting added there
        // without a meaning for --help fails this test.
        Dictionary<string, string> shipped = LaunchOptions.ReadSettingsFile(Path.Combine(GameProcess.BuildFolder, LaunchOptions.SettingsFileName));
        Assert.Equal("auto", shipped[LaunchOptions.LocalServerKey]);
        foreach ((string key, string value) in shipped)
        {
            Assert.True(Usage.Meanings.ContainsKey(key), $"{key} has no meaning for --help");
            Assert.Contains($"--{key} VALUE", usage);
            // An empty default is printed as the word "empty", since a blank after "default:"
            // would look like a mistake.
            Assert.Contains($"{Usage.Meanings[key]}; default: {(value.Length == 0 ? "empty" : value)}", usage);
        }
        Assert.Contains("--screenshot FILE", usage);
        Assert.Contains("--frames N", usage);
        Assert.DoesNotContain("stderr:", usage);
    }

    [Theory]
    [InlineData(2, "stderr: ServerHost \"localhost\" is not an IPv4 address in dotted decimal", "--ServerHost", "localhost")]
    [InlineData(2, "stderr: ServerHost \"127.0.1\" is not an IPv4 address in dotted decimal", "--ServerHost", "127.0.1")]
    [InlineData(2, "stderr: LocalServer takes auto, on or off, not 'yes'", "--LocalServer", "yes")]
    [InlineData(2, "stderr: unknown build setting 'ServerHots'", "--ServerHots", "127.0.0.1")]
    public void A_bad_setting_is_refused_before_anything_opens(int code, string message, params string[] args)
    {
        // A display is there to open, yet none is opened: the settings are checked first.
        using var game = new GameProcess(":0", args);
        Assert.Equal(code, game.WaitForExit());
        Assert.Contains(message, game.Transcript);
        Assert.Equal(args[0].Contains("Hots", StringComparison.Ordinal), game.Lines.Contains("stderr: usage: MeritPk.Desktop [--KEY VALUE]... [--screenshot FILE [--frames N]]"));
        Assert.DoesNotContain(game.Lines, line => !line.StartsWith("stderr: ", StringComparison.Ordinal));
        // The game went no further than to log why it stopped.
        string logged = Assert.Single(File.ReadAllLines(Path.Combine(game.StateFolder, "merit-pk.log")));
        Assert.StartsWith(message["stderr: ".Length..], logged, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_display_the_game_ends_at_once_saying_why(bool deadDisplay)
    {
        string? display = deadDisplay ? UnusedDisplay() : null;
        using var game = new GameProcess(display, ["--ServerHost", LoopbackAddresses.NextString()]);
        Assert.Equal(3, game.WaitForExit());
        string expected = deadDisplay ? $"stderr: no display: DISPLAY={display} cannot be opened" : "stderr: no display: DISPLAY and WAYLAND_DISPLAY are unset";
        Assert.Contains(game.Lines, line => line.StartsWith(expected, StringComparison.Ordinal));
        Assert.StartsWith(expected["stderr: ".Length..], File.ReadAllText(Path.Combine(game.StateFolder, "merit-pk.log")), StringComparison.Ordinal);
        // No server was started for a game that cannot be seen.
        Assert.DoesNotContain(game.Lines, line => line.StartsWith("local server on", StringComparison.Ordinal));
    }

    // A display number no X server has taken on this machine.
    private static string UnusedDisplay()
    {
        // Counts up from 900 until neither the socket nor the lock file of that number exists; if
        // 900 is taken and 901 is free, the result is ":901".
        int n = 900;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return $":{n}";
    }
}
