/*
 * Checks how LaunchNotices tells the player about launch trouble: in a log, and in a message box
 * when the console is unseen. Refuse and Inform act at once, while Watch follows a running GameLog
 * and ShowCrippling later boxes the serious lines it collected. Every test builds its notices
 * through one helper, whose callback records boxes in a list instead of opening them. xUnit
 * creates the class anew for each test case, so neither that list nor the temporary folder carries
 * over.
 */
using MeritPk.Desktop.Fonts;
using MeritPk.Desktop.Hosting;
using MeritPk.Engine;
using MeritPk.Engine.Logging;
using MeritPk.TestSupport;

namespace MeritPk.Desktop.Tests;

/// <summary>What ends or cripples a launch reaches the log always, and a message box where nobody sees the console.</summary>
public sealed class LaunchNoticeTests : IDisposable
{
    private readonly TempFolder _folder = new("meritpk-notices-");
    private readonly List<(string Text, bool Error, IntPtr Window)> _boxes = [];

    public void Dispose() => _folder.Dispose();

    private string LogPath => _folder.Combine("merit-pk.log");

    /// <summary>
    /// The title is checked here, inside the callback, so each box shown in these tests is covered.
    /// </summary>
    private LaunchNotices Notices(bool consoleSeen) => new(consoleSeen, LogPath, (title, text, error, window) =>
    {
        Assert.Equal(LaunchNotices.Title, title);
        _boxes.Add((text, error, window));
        return true;
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refusal_is_logged_and_boxed_only_where_the_console_is_unseen(bool consoleSeen)
    {
        // The text given as after follows the message in the box, and its trailing line break is
        // trimmed, as the EndsWith check below shows.
        Notices(consoleSeen).Refuse("ServerHost \"x\" is not an IPv4 address", after: "usage: MeritPk.Desktop\n");
        Assert.Contains("ServerHost \"x\" is not an IPv4 address", File.ReadAllText(LogPath));
        if (consoleSeen) Assert.Empty(_boxes);
        else
        {
            (string text, bool error, IntPtr window) = Assert.Single(_boxes);
            Assert.True(error);
            Assert.Equal(IntPtr.Zero, window);
            Assert.StartsWith("ServerHost \"x\" is not an IPv4 address", text, StringComparison.Ordinal);
            Assert.EndsWith("usage: MeritPk.Desktop", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Once_the_game_exists_a_refusal_goes_into_the_game_s_own_log_file()
    {
        // The block closes the game's log before its file is read back.
        using (var gameLog = new GameLog(_folder.Combine("game.log"), TextWriter.Null))
        {
            Notices(consoleSeen: true).Refuse("LocalServer=on: 127.0.0.1 is taken", gameLog: gameLog);
        }
        Assert.Contains("LocalServer=on: 127.0.0.1 is taken", File.ReadAllText(_folder.Combine("game.log")));
        // A refusal handed a game log must write there only, leaving the notices' own path
        // untouched.
        Assert.False(File.Exists(LogPath), "the refusal opened a log file of its own beside the game's");
    }

    [Fact]
    public void The_usage_asked_for_is_boxed_as_information()
    {
        Notices(consoleSeen: false).Inform("usage: MeritPk.Desktop\n");
        Assert.False(Assert.Single(_boxes).Error);
    }

    /// <summary>
    /// The last row holds a crippling phrase in mid-line and must not count, so finding the phrase
    /// somewhere in a line is not enough.
    /// </summary>
    [Theory]
    [InlineData("no CJK font found: Chinese text will not show. On Debian install fonts-noto-cjk", true)]
    [InlineData("no font could be loaded: text will not show", true)]
    [InlineData("UI package error: UIPK/Res/Main.txt line 3: bad colour", true)]
    [InlineData("UI package item not found: ui://Res/Main", true)]
    [InlineData("font: Noto Sans CJK SC from /usr/share/fonts/x.ttc", false)]
    [InlineData("the game log mentions no CJK font found later in a line", false)]
    public void The_lines_that_cripple_a_game_are_told_apart(string line, bool cripples) =>
        Assert.Equal(cripples, LaunchNotices.Cripples(line));

    [Theory]
    [InlineData(HostPlatform.Linux)]
    [InlineData(HostPlatform.Windows)]
    [InlineData(HostPlatform.MacOS)]
    public void The_font_search_s_own_missing_font_messages_cripple_a_game(HostPlatform platform)
    {
        // Ties the search's wording to the recogniser: rewording a message on one platform without
        // teaching Cripples about it fails here.
        Assert.True(LaunchNotices.Cripples(FontDiscovery.MissingCjkMessage(platform)));
        Assert.True(LaunchNotices.Cripples(FontDiscovery.MissingLatinMessage(platform)));
    }

    [Fact]
    public void Crippling_lines_of_the_running_game_show_together_in_one_box_over_its_window()
    {
        LaunchNotices notices = Notices(consoleSeen: false);
        using var log = new GameLog(null, TextWriter.Null);
        notices.Watch(log);
        log.Log("font: Latin from a.ttf");
        // Twenty lines qualify and the box ends with "and 8 more", so it lists 12 and counts the
        // rest. The font line logged before them is neither listed nor counted.
        for (int i = 0; i < 20; i++) log.Log($"UI package error: item {i}");
        notices.ShowCrippling(window: 7);
        // The second call has nothing new to show; a repeated box would fail the Single check
        // below.
        notices.ShowCrippling(window: 7);
        (string text, bool error, IntPtr window) = Assert.Single(_boxes);
        Assert.True(error);
        Assert.Equal(7, window);
        Assert.StartsWith("UI package error: item 0", text, StringComparison.Ordinal);
        Assert.DoesNotContain("font: Latin", text, StringComparison.Ordinal);
        Assert.EndsWith("and 8 more in the log", text, StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_console_seen_the_running_game_shows_no_box()
    {
        // The notices still watch the log here, so the console flag alone must hold the box back.
        LaunchNotices notices = Notices(consoleSeen: true);
        using var log = new GameLog(null, TextWriter.Null);
        notices.Watch(log);
        log.Log("no font could be loaded: text will not show");
        notices.ShowCrippling(window: 7);
        Assert.Empty(_boxes);
    }
}
