using System.Net;
using System.Net.Sockets;
using MeritPk.Desktop.Hosting;
using MeritPk.DevServer;

namespace MeritPk.Desktop.Tests;

/// <summary>Whether the game starts its own server, on real sockets of loopback addresses of these tests' own ("HOST" in a case stands for one).</summary>
public sealed class LocalServerLaunchTests
{
    private static readonly Dictionary<string, string> Shipped = new() { ["ServerHost"] = "127.0.0.1", ["LocalServer"] = "auto" };

    [Theory]
    [InlineData("auto", "HOST", false, "local server on HOST with 12 simulated players (LocalServer=off to play elsewhere)")]
    [InlineData("on", "HOST", false, "local server on HOST with 12 simulated players (LocalServer=off to play elsewhere)")]
    [InlineData("auto", "HOST", true, "a game server already answers at HOST: playing on it (a game started earlier, or one started by hand)")]
    [InlineData("off", "HOST", false, "LocalServer=off: playing on the game server at HOST")]
    [InlineData("auto", "10.255.255.1", false, "playing on the game server at 10.255.255.1 (LocalServer=auto starts one only for a loopback ServerHost)")]
    public void The_setting_and_what_already_listens_decide_whether_a_server_starts(string mode, string host, bool listening, string line)
    {
        if (host == "HOST")
        {
            host = LoopbackAddresses.NextString();
            line = line.Replace("HOST", host, StringComparison.Ordinal);
        }
        using TcpListener? other = listening ? Listen(host) : null;
        string folder = TempFolder.New("meritpk-local-");
        LaunchOptions options = LaunchOptions.Parse(Shipped, ["--LocalServer", mode, "--ServerHost", host]);

        using LocalServer? server = LocalServerLaunch.Start(options, folder, null, out string said);

        Assert.Equal(line, said);
        Assert.Equal(line.StartsWith("local server on", StringComparison.Ordinal), server is not null);
        if (server is null) return;
        // It serves that very address and keeps its accounts and log in the folder it was given.
        Assert.True(LocalServer.Answers(IPAddress.Parse(host), TimeSpan.FromSeconds(1)));
        Assert.Equal(Path.Combine(folder, LocalServer.AccountsFileName), server.AccountsFile);
        Assert.True(File.Exists(Path.Combine(folder, LocalServer.LogFileName)));
    }

    [Fact]
    public void On_refuses_to_launch_when_the_address_is_taken_and_names_it()
    {
        string host = LoopbackAddresses.NextString();
        using TcpListener other = Listen(host);
        LaunchOptions options = LaunchOptions.Parse(Shipped, ["--LocalServer", "on", "--ServerHost", host]);
        string folder = TempFolder.New("meritpk-local-");

        var refused = Assert.Throws<LaunchException>(() => LocalServerLaunch.Start(options, folder, null, out _));
        Assert.StartsWith($"LocalServer=on, but no game server can start on {host}: ", refused.Message);
    }

    private static TcpListener Listen(string host)
    {
        var listener = new TcpListener(IPAddress.Parse(host), 8200);
        listener.Start();
        return listener;
    }
}
