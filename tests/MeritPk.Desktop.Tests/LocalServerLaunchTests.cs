using System.Net;
using System.Net.Sockets;
using MeritPk.Desktop.Hosting;
using MeritPk.DevServer;

namespace MeritPk.Desktop.Tests;

/// <summary>Whether the game starts its own server, on real sockets of loopback addresses of these tests' own.</summary>
public sealed class LocalServerLaunchTests : IDisposable
{
    private static readonly Dictionary<string, string> Shipped = new() { ["ServerHost"] = "127.0.0.1", ["LocalServer"] = "auto" };

    private readonly TempFolder _temp = new("meritpk-local-");

    private string Folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("auto", false, "local server on {0} with 12 simulated players (LocalServer=off to play elsewhere)")]
    [InlineData("on", false, "local server on {0} with 12 simulated players (LocalServer=off to play elsewhere)")]
    [InlineData("auto", true, "a game server already answers at {0}: playing on it (a game started earlier, or one started by hand)")]
    [InlineData("off", false, "LocalServer=off: playing on the game server at {0}")]
    public void The_setting_and_what_already_listens_decide_whether_a_server_starts(string mode, bool listening, string line)
    {
        string host = LoopbackAddresses.NextString();
        line = string.Format(System.Globalization.CultureInfo.InvariantCulture, line, host);
        using TcpListener? other = listening ? Listen(host) : null;
        LaunchOptions options = LaunchOptions.Parse(Shipped, ["--LocalServer", mode, "--ServerHost", host]);

        using LocalServer? server = LocalServerLaunch.Start(options, Folder, null, out string said);

        Assert.Equal(line, said);
        Assert.Equal(line.StartsWith("local server on", StringComparison.Ordinal), server is not null);
        if (server is null) return;
        // It serves that very address and keeps its accounts and log in the folder it was given.
        Assert.True(LocalServer.Answers(IPAddress.Parse(host), TimeSpan.FromSeconds(1)));
        Assert.Equal(Path.Combine(Folder, LocalServer.AccountsFileName), server.AccountsFile);
        Assert.True(File.Exists(Path.Combine(Folder, LocalServer.LogFileName)));
    }

    [Theory]
    [InlineData("auto")]
    [InlineData("off")]
    public void An_address_elsewhere_is_decided_without_a_connect(string mode)
    {
        // TEST-NET-1: reserved for documentation, never a real host.
        LaunchOptions options = LaunchOptions.Parse(Shipped, ["--LocalServer", mode, "--ServerHost", "192.0.2.1"]);

        LocalServer? server = LocalServerLaunch.Start(options, Folder, null, out string said,
            answers: address => throw new Xunit.Sdk.XunitException($"probed {address}"));

        Assert.Null(server);
        Assert.EndsWith("the game server at 192.0.2.1" + (mode == "auto" ? " (LocalServer=auto starts one only for a loopback ServerHost)" : ""), said);
    }

    [Fact]
    public void On_refuses_to_launch_when_the_address_is_taken_and_names_it()
    {
        string host = LoopbackAddresses.NextString();
        using TcpListener other = Listen(host);
        LaunchOptions options = LaunchOptions.Parse(Shipped, ["--LocalServer", "on", "--ServerHost", host]);

        var refused = Assert.Throws<LaunchException>(() => LocalServerLaunch.Start(options, Folder, null, out _));
        Assert.StartsWith($"LocalServer=on, but no game server can start on {host}: ", refused.Message);
    }

    private static TcpListener Listen(string host)
    {
        var listener = new TcpListener(IPAddress.Parse(host), 8200);
        listener.Start();
        return listener;
    }
}
