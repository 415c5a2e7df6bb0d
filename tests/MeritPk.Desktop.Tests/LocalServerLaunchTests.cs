/*
 * Runs LocalServerLaunch.Start against real loopback sockets and checks the two things it hands
 * back: the server, or null when the game plays elsewhere, and the text that tells the player what
 * was decided. Each test parses options from the same base settings plus its own arguments, takes
 * a host from LoopbackAddresses, and passes folders inside its own temporary folder. A plain
 * TcpListener stands for whatever already holds the address.
 */
using System.Net;
using System.Net.Sockets;
using MeritPk.Desktop.Hosting;
using MeritPk.DevServer;

namespace MeritPk.Desktop.Tests;

/// <summary>Whether the game starts its own server, on real sockets of loopback addresses of these tests' own.</summary>
public sealed class LocalServerLaunchTests : IDisposable
{
    /// <summary>
    /// Every test passes both settings again as arguments, and the arguments win: the expected
    /// lines carry the test's host, not 127.0.0.1.
    /// </summary>
    private static readonly Dictionary<string, string> Shipped = new() { ["ServerHost"] = "127.0.0.1", ["LocalServer"] = "auto" };

    /// <summary>
    /// xUnit builds a new instance for each case, so no two cases share accounts or logs.
    /// </summary>
    private readonly TempFolder _temp = new("meritpk-local-");

    // The accounts are the player's data, kept apart from the logs.
    private LocalServerFolders Folders => new(_temp.Combine("state"), _temp.Combine("data"), FormerAccounts: _temp.Combine("state"));

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("auto", false, "local server on {0} with 12 simulated players (LocalServer=off to play elsewhere)")]
    [InlineData("on", false, "local server on {0} with 12 simulated players (LocalServer=off to play elsewhere)")]
    [InlineData("auto", true, "a game server already answers at {0}: playing on it (a game started earlier, or one started by hand)")]
    [InlineData("off", false, "LocalServer=off: playing on the game server at {0}")]
    public void The_setting_and_what_already_listens_decide_whether_a_server_starts(string mode, bool listening, string line)
    {
        // An attribute can hold only constants, so the expected line comes with {0} and gets the
        // host here.
        string host = LoopbackAddresses.NextString();
        line = string.Format(System.Globalization.CultureInfo.InvariantCulture, line, host);
        using TcpListener? other = listening ? Listen(host) : null;
        LaunchOptions options = LaunchOptions.Parse(Shipped, ["--LocalServer", mode, "--ServerHost", host]);

        using LocalServer? server = LocalServerLaunch.Start(options, Folders, null, out string said);

        Assert.Equal(line, said);
        // Only the line that begins with "local server on" goes with a server; the other two go
        // with null, and the checks below would have nothing to look at.
        Assert.Equal(line.StartsWith("local server on", StringComparison.Ordinal), server is not null);
        if (server is null) return;
        // It serves that very address and keeps its accounts and log in the folders it was given.
        Assert.True(LocalServer.Answers(IPAddress.Parse(host), TimeSpan.FromSeconds(1)));
        Assert.Equal(_temp.Combine("data/" + LocalServer.AccountsFileName), server.AccountsFile);
        Assert.True(File.Exists(_temp.Combine("state/" + LocalServer.LogFileName)));
    }

    [Fact]
    public void A_damaged_accounts_file_is_told_beside_the_launch_line()
    {
        // The row is valid JSON but has no UserIdHash, which makes it damaged; the message counts
        // rows from 1.
        string accounts = _temp.Write("data/" + LocalServer.AccountsFileName,
            """{ "Accounts": [ { "UserIdHash": null, "Id": 1, "Role": "甲", "AdCount": 0, "TotalMerit": 0, "LastRank": 0 } ] }""");
        string host = LoopbackAddresses.NextString();
        LaunchOptions options = LaunchOptions.Parse(Shipped, ["--LocalServer", "on", "--ServerHost", host]);

        using LocalServer? server = LocalServerLaunch.Start(options, Folders, null, out string said);

        // The text holds one message a line: the launch line first, the damage second.
        string[] lines = said.Split(Environment.NewLine);
        Assert.StartsWith("local server on ", lines[0]);
        Assert.Equal(
            $"local server: accounts file {accounts} damaged (row 1: no UserIdHash): its whole accounts are played on, " +
            $"and the file is kept aside as {accounts}.corrupt before it is next written",
            lines[1]);
    }

    [Theory]
    [InlineData("auto")]
    [InlineData("off")]
    public void An_address_elsewhere_is_decided_without_a_connect(string mode)
    {
        // TEST-NET-1: reserved for documentation, never a real host.
        LaunchOptions options = LaunchOptions.Parse(Shipped, ["--LocalServer", mode, "--ServerHost", "192.0.2.1"]);

        // The probe is replaced by one that throws, so Start returns here only if it never asks
        // whether the address answers.
        LocalServer? server = LocalServerLaunch.Start(options, Folders, null, out string said,
            answers: address => throw new Xunit.Sdk.XunitException($"probed {address}"));

        Assert.Null(server);
        // Only the end is compared because the words before it depend on the mode; auto also
        // explains why it started nothing.
        Assert.EndsWith("the game server at 192.0.2.1" + (mode == "auto" ? " (LocalServer=auto starts one only for a loopback ServerHost)" : ""), said);
    }

    [Fact]
    public void On_refuses_to_launch_when_the_address_is_taken_and_names_it()
    {
        string host = LoopbackAddresses.NextString();
        using TcpListener other = Listen(host);
        LaunchOptions options = LaunchOptions.Parse(Shipped, ["--LocalServer", "on", "--ServerHost", host]);

        // The listener stays open until the test ends, so the address is still taken here. The
        // reason after the colon is left open.
        var refused = Assert.Throws<LaunchException>(() => LocalServerLaunch.Start(options, Folders, null, out _));
        Assert.StartsWith($"LocalServer=on, but no game server can start on {host}: ", refused.Message);
    }

    private static TcpListener Listen(string host)
    {
        // The port must be the one the launch uses, or the address would look free. No Accept is
        // needed: the system completes a connect to a listening socket by itself.
        var listener = new TcpListener(IPAddress.Parse(host), 8200);
        listener.Start();
        return listener;
    }
}
