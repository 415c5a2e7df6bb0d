/*
 * Checks how LaunchOptions builds the run's settings from a JSON file and the command line, which
 * overrides it. Load reads the file from a folder and then applies the arguments, while Parse
 * starts from a ready dictionary, so argument rules are tested without a file. Faults in either
 * source must surface as a LaunchException whose message names the culprit.
 */
using MeritPk.Desktop.Hosting;

namespace MeritPk.Desktop.Tests;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// The keys here decide which settings the command line may override: FontCjk is accepted
    /// although its value is empty, while a misspelt ServerHots is unknown.
    /// </summary>
    private static readonly Dictionary<string, string> FileSettings = new() { ["ServerHost"] = "127.0.0.1", ["FontCjk"] = "" };

    [Fact]
    public void Shipped_settings_file_loads_and_a_key_is_overridden_on_the_command_line()
    {
        LaunchOptions options = LaunchOptions.Load(AppContext.BaseDirectory, ["--ServerHost", "127.0.0.2"]);
        Assert.Equal("127.0.0.2", options.BuildSettings["ServerHost"]);
        // linkUrl1 is not among the arguments, so its presence shows that the file itself was
        // read.
        Assert.True(options.BuildSettings.ContainsKey("linkUrl1"));
        Assert.Null(options.ScreenshotPath);
    }

    [Fact]
    public void Screenshot_run_takes_file_and_frames_and_leaves_other_settings_alone()
    {
        LaunchOptions options = LaunchOptions.Parse(FileSettings, ["--screenshot", "out/shot.png", "--frames", "12", "--FontCjk", "/f/cjk.otf"]);
        Assert.Equal("out/shot.png", options.ScreenshotPath);
        Assert.Equal(12, options.ScreenshotFrames);
        Assert.Equal("/f/cjk.otf", options.BuildSettings["FontCjk"]);
        Assert.Equal("127.0.0.1", options.BuildSettings["ServerHost"]);
        // Without --frames the count falls back to the default.
        Assert.Equal(LaunchOptions.DefaultScreenshotFrames, LaunchOptions.Parse(FileSettings, ["--screenshot", "a.png"]).ScreenshotFrames);
    }

    /// <summary>
    /// Each row gives the expected part of the message, then the arguments. A setting at the end of
    /// the line lacks its value, and a single dash does not make an option, so -frames is refused
    /// as a stray argument.
    /// </summary>
    [Theory]
    [InlineData("unknown build setting 'ServerHots'", "--ServerHots", "127.0.0.2")]
    [InlineData("--ServerHost needs a value", "--ServerHost")]
    [InlineData("--frames goes with --screenshot", "--frames", "3")]
    [InlineData("--frames takes a whole number above 0, not '0'", "--screenshot", "a.png", "--frames", "0")]
    [InlineData("--frames takes a whole number above 0, not '-2'", "--screenshot", "a.png", "--frames", "-2")]
    [InlineData("--frames takes a whole number above 0, not 'ten'", "--screenshot", "a.png", "--frames", "ten")]
    [InlineData("--screenshot needs a file name", "--screenshot", "")]
    [InlineData("unexpected argument 'shot.png'", "shot.png")]
    [InlineData("unexpected argument '-frames'", "-frames", "3")]
    public void Bad_command_lines_are_refused_with_a_message_naming_the_fault(string message, params string[] args)
    {
        var error = Assert.Throws<LaunchException>(() => LaunchOptions.Parse(FileSettings, args));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// The rows cover a value of the wrong type, a root that is not an object, and a missing colon
    /// on the second line, whose number must appear in the message.
    /// </summary>
    [Theory]
    [InlineData("{ \"ServerHost\": 1 }", "\"ServerHost\" must be a text")]
    [InlineData("[ \"ServerHost\" ]", "expected one object")]
    [InlineData("{ \"ServerHost\": \"127.0.0.1\",\n  \"linkUrl1\" \"x\" }", "is not valid JSON (line 2)")]
    public void A_broken_settings_file_is_an_error_naming_the_file(string json, string message)
    {
        string folder = TempFolder.New("meritpk-settings-");
        string path = Path.Combine(folder, LaunchOptions.SettingsFileName);
        File.WriteAllText(path, json);
        var error = Assert.Throws<LaunchException>(() => LaunchOptions.Load(folder, []));
        Assert.Contains(path, error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_missing_settings_file_is_an_error_naming_the_file()
    {
        // Nothing is written into this folder, so the load must fail on the absent file and give
        // its full path.
        string folder = TempFolder.New("meritpk-settings-");
        var error = Assert.Throws<LaunchException>(() => LaunchOptions.Load(folder, []));
        Assert.Contains(Path.Combine(folder, LaunchOptions.SettingsFileName), error.Message);
    }
}
