using System.Text.Json;
using System.Text.RegularExpressions;
using MeritPk.DevServer;

namespace MeritPk.Desktop.Tests.Window;

/// <summary>
/// The README's first command, run as a new player runs it: the built game on a display, nothing stored yet,
/// the shipped settings. It taps as a player would, through X input, and checks what the screen shows and what
/// the game's own server logs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstCommandTests(XDisplay display)
{
    private const string Title = "Merit PK";

    [WindowFact]
    public void The_first_command_plays_a_match_on_its_own_server_and_a_second_game_plays_there_too()
    {
        using var screen = new XScreen(display.Name);
        using var pointer = new FakeInput(display.Name);
        // An address of this test's own, so that parallel runs do not meet; auto still serves a loopback address.
        string host = LoopbackAddresses.NextString();
        using var first = new GameProcess(display.Name, ["--ServerHost", host]);
        first.WaitForLine($"local server on {host} with 12 simulated players (LocalServer=off to play elsewhere)");
        var server = new ServerLog(first.StateFolder);
        string Said() => first.Transcript + "\n-- server --\n" + server.Text;

        GameWindow window = screen.WaitForNewWindow(Title, [], Said);
        Tap(pointer, window, Design.Agree, Said);
        Tap(pointer, window, Design.Login, Said);
        int me = server.WaitForNumber(PlayerLoggedIn(), Said);

        Tap(pointer, window, Design.Team1, Said);
        server.WaitFor($"player {me} joined team 1", Said);
        // The action group in place of the team choice: build (team 1's), prop, video and ranking buttons.
        window.WaitForColour(Design.Build.X, Design.Build.Y, Design.Build.Colour, "the build button", Said);
        foreach (Spot spot in (Spot[])[Design.Prop, Design.Video, Design.Ranking])
            Assert.True(GameWindow.Near(window.ColourAt(spot.X, spot.Y), spot.Colour), $"{spot.What}: #{window.ColourAt(spot.X, spot.Y):X6}");
        Assert.True(GameWindow.Near(window.ColourAt(Design.Team2Gone.X, Design.Team2Gone.Y), Design.Team2Gone.Colour), "the team choice is gone");

        // Two videos earn two batteries and double the merit speed; the second prop spends them for 25 × 4 merit,
        // enough for the first builder (100).
        for (int video = 1; video <= 2; video++)
        {
            TapAt(pointer, window, Design.Video);
            GameProcess.WaitFor(() => server.Count($"player {me} watched a video") == video, $"video {video} not rewarded", Said);
        }
        Tap(pointer, window, Design.Prop, Said);
        Tap(pointer, window, Design.SecondProp, Said);
        server.WaitFor($"player {me} used prop 30002", Said);
        TapAt(pointer, window, Design.EmptyGround);
        GameProcess.WaitFor(() => !GameWindow.Near(window.ColourAt(Design.SecondProp.X, Design.SecondProp.Y), Design.SecondProp.Colour), "the prop shop did not close", Said);
        Tap(pointer, window, Design.Build, Said);
        Tap(pointer, window, Design.FirstBuilder, Said);
        server.WaitFor($"player {me} built 10001", Said);

        // A second game on the same machine, with a player of its own, finds the first one's server and plays there.
        using var second = new GameProcess(display.Name, ["--ServerHost", host]);
        second.WaitForLine($"a game server already answers at {host}: playing on it (a game started earlier, or one started by hand)");
        string BothSaid() => Said() + "\n-- second game --\n" + second.Transcript;
        GameWindow other = screen.WaitForNewWindow(Title, [window.Handle], BothSaid);
        Tap(pointer, other, Design.Agree, BothSaid);
        Tap(pointer, other, Design.Login, BothSaid);
        // Its player's login, and the server counting two clients since its last change: both games on the one server.
        bool ServedBoth()
        {
            List<string> lines = [.. server.Lines];
            bool login = lines.Any(line => Regex.Match(line, PlayerLoggedIn()) is { Success: true } m && m.Groups[1].Value != $"{me}");
            return login && lines.LastOrDefault(line => line.StartsWith("clock ", StringComparison.Ordinal)) is { } state && state.EndsWith(" clients 2", StringComparison.Ordinal);
        }
        GameProcess.WaitFor(ServedBoth, "the server never served the second game beside the first", BothSaid);
        Assert.False(File.Exists(Path.Combine(second.StateFolder, LocalServer.LogFileName)), "the second game started a server of its own");

        // Closing the first window quits its game, which stops its server and keeps both accounts in its data folder.
        screen.RequestClose(window.Handle);
        Assert.Equal(0, first.WaitForExit());
        Assert.Equal("game server stopped", server.Lines[^1]);
        // The second game has lost its server with the first: its screen says so.
        other.WaitForColour(LinkNoticeWindowTests.NoticeX, LinkNoticeWindowTests.NoticeY, LinkNoticeWindowTests.NoticeColour, "the second game's notice of the lost connection", BothSaid);
        using JsonDocument accounts = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(first.DataFolder, LocalServer.AccountsFileName)));
        Assert.Equal(2, accounts.RootElement.GetProperty("Accounts").GetArrayLength());
        Assert.DoesNotContain(first.Lines, line => line.Contains("ALSA", StringComparison.Ordinal));
        // The per-message trace stays in the log file, off the console.
        Assert.DoesNotContain(first.Lines, line => line.StartsWith("msgID:", StringComparison.Ordinal));
        Assert.Contains(File.ReadLines(Path.Combine(first.StateFolder, "merit-pk.log")), line => line.StartsWith("msgID:", StringComparison.Ordinal));
        Assert.Contains("no sound device: the game runs without sound", first.Lines);
    }

    [WindowFact]
    public void A_first_connect_that_fails_names_the_address_and_what_to_do()
    {
        using var screen = new XScreen(display.Name);
        using var pointer = new FakeInput(display.Name);
        string host = LoopbackAddresses.NextString();
        using var game = new GameProcess(display.Name, ["--ServerHost", host, "--LocalServer", "off"]);
        game.WaitForLine($"LocalServer=off: playing on the game server at {host}");
        GameWindow window = screen.WaitForNewWindow(Title, [], () => game.Transcript);
        Tap(pointer, window, Design.Agree, () => game.Transcript);
        Tap(pointer, window, Design.Login, () => game.Transcript);
        game.WaitForLine("The operation has timed out.");

        static bool IsHint(string line) => line.StartsWith("no game server answered", StringComparison.Ordinal);
        GameProcess.WaitFor(() => game.Lines.Any(IsHint), "no advice followed the failed connect", () => game.Transcript);
        IReadOnlyList<string> lines = game.Lines;
        string hint = Assert.Single(lines, IsHint);
        Assert.True(lines.ToList().IndexOf("The operation has timed out.") < lines.ToList().IndexOf(hint), game.Transcript);
        Assert.StartsWith($"no game server answered at {host}:8200: start one", hint);
        Assert.Contains("ServerHost", hint);
        Assert.Contains($"dotnet run --project src/MeritPk.DevServer -- --host {host}", hint);
        // The log file keeps the link's own words as well.
        string log = File.ReadAllText(Path.Combine(game.StateFolder, "merit-pk.log"));
        Assert.Contains("The operation has timed out.", log);
    }

    private static string PlayerLoggedIn() => @"^player (\d+) logged in on connection \d+: new account$";

    /// <summary>Waits until the spot shows its colour (the screen has come), then taps it.</summary>
    internal static void Tap(FakeInput pointer, GameWindow window, Spot spot, Func<string> transcript)
    {
        window.WaitForColour(spot.X, spot.Y, spot.Colour, spot.What, transcript);
        TapAt(pointer, window, spot);
    }

    internal static void TapAt(FakeInput pointer, GameWindow window, Spot spot)
    {
        (int x, int y) = window.ScreenPoint(spot.X, spot.Y);
        pointer.MoveTo(x, y);
        Thread.Sleep(50);
        pointer.LeftButton(down: true);
        Thread.Sleep(50);
        pointer.LeftButton(down: false);
    }

    internal sealed record Spot(string What, float X, float Y, int Colour);

    /// <summary>Points of the game's UI package (assets/UIPK/Res) in design units, each with the colour it has there.</summary>
    internal static class Design
    {
        // A button's raised face shades from top to bottom over all but the 6-unit lip below it; a button's spot is
        // 30 units in from its left, clear of the centred title, halfway down the face.
        // The consent window fills the screen: its agree button (320 × 130) at 580, 1270.
        public static readonly Spot Agree = new("the consent window's agree button", 580 + 30, 1270 + 62, 0xC7672F);
        // The login button (500 × 160) at 290, 1240.
        public static readonly Spot Login = new("the login button", 290 + 30, 1240 + 77, 0xC4483F);

        // The bottom band's buttons are 84 high, at y 1744: team 1 (460 wide) at 60, team 2 at 560; the action
        // group's buttons (196 wide) at 30, 236, 442 and 648. Each action spot lies on a team button, but the build
        // button's (15 in) lies left of team 1: every one of them changes when the group replaces the team choice.
        private const float BandRow = 1744 + 39;
        public static readonly Spot Team1 = new("the team 1 button", 60 + 30, BandRow, 0xC4483E);
        public static readonly Spot Team2Gone = new("the bottom band where the team 2 button was", 560 + 440, BandRow, 0x38110E);
        public static readonly Spot Build = new("the build button", 30 + 15, BandRow, 0xC4483E);
        public static readonly Spot Prop = new("the prop button", 236 + 30, BandRow, 0x3E9777);
        public static readonly Spot Video = new("the video button", 442 + 30, BandRow, 0x976B2E);
        public static readonly Spot Ranking = new("the ranking button", 648 + 30, BandRow, 0x774FA7);

        // The prop shop opens at 20, 236 and the builder shop beside it at 548, 236, their lists at 10, 76 inside,
        // rows 100 high and 6 apart; each spot is at a row's middle height, near its right end: clear of its texts
        // and of the tip and winner panels that may float over the middle.
        public static readonly Spot FirstBuilder = new("the first builder offer", 548 + 10 + 470, 236 + 76 + 50, 0x6F372D);
        public static readonly Spot SecondProp = new("the second prop", 20 + 10 + 470, 236 + 76 + 106 + 50, 0x295E4E);

        // The yard's middle, below the banners and shouts and between the two teams' cards: nothing but the
        // ground that closes the shops.
        public static readonly Spot EmptyGround = new("empty ground", 540, 1300, 0x5D382B);
    }

    /// <summary>The lines of the local server's log in a game's state folder.</summary>
    private sealed class ServerLog(string stateFolder)
    {
        private string Path => System.IO.Path.Combine(stateFolder, LocalServer.LogFileName);

        public IReadOnlyList<string> Lines
        {
            get
            {
                if (!File.Exists(Path)) return [];
                using var file = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(file);
                return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }
        }

        public string Text => string.Join('\n', Lines.Where(line => !line.StartsWith("clock ", StringComparison.Ordinal)));

        public int Count(string line) => Lines.Count(l => l == line);

        public void WaitFor(string line, Func<string> transcript) => GameProcess.WaitFor(() => Count(line) > 0, $"the server never logged '{line}'", transcript);

        /// <summary>The number that the first line matching <paramref name="pattern"/> captures.</summary>
        public int WaitForNumber(string pattern, Func<string> transcript)
        {
            Match First() => Lines.Select(line => Regex.Match(line, pattern)).FirstOrDefault(m => m.Success) ?? Match.Empty;
            GameProcess.WaitFor(() => First().Success, $"the server never logged a line like {pattern}", transcript);
            return int.Parse(First().Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
