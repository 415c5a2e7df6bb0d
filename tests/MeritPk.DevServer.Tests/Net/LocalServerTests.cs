using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Tests.Net;

public sealed class LocalServerTests
{
    [Fact]
    public async Task A_returning_player_keeps_their_account_and_the_log_file_tells_the_players_actions()
    {
        string folder = Path.Combine(TempFolder.New("meritpk-local-"), "state");
        var host = LoopbackAddresses.Next();
        Create_SProto created;
        using (LocalServer server = LocalServer.Start(host, folder))
        {
            Assert.False(LocalServer.Answers(LoopbackAddresses.Next(), TimeSpan.FromSeconds(1)));
            Assert.True(LocalServer.Answers(host, TimeSpan.FromSeconds(1)));
            using var client = await TestClient.Connect(host);
            created = Assert.IsType<Create_SProto>(await client.LogIn());
            client.Send(new AddTeamProto { TeamID = 2 });
            await client.Expect<TeamStateProto>();
            client.Send(new BuilderProto { BuilderID = 20001 }); // 100 merit it does not have: refused, so not logged
            await client.Expect<SelfStateProto>();
        }

        using (LocalServer again = LocalServer.Start(host, folder))
        {
            using var client = await TestClient.Connect(host);
            var login = Assert.IsType<Login_SProto>(await client.LogIn(created.UserId));
            Assert.Equal(created.Role, login.Role);
        }

        string[] log = File.ReadAllLines(Path.Combine(folder, LocalServer.LogFileName));
        string[] players = [.. log.Where(line => line.StartsWith("player ", StringComparison.Ordinal))];
        // The 12 simulated players take ids 1 to 12 and log nothing of what they do; connection 1 was the probe.
        Assert.Equal(["player 13 logged in on connection 2: new account", "player 13 joined team 2", "player 13 logged in on connection 1: returning"], players);
        Assert.Equal(2, log.Count(line => line == "game server stopped"));
        Assert.True(File.Exists(Path.Combine(folder, LocalServer.AccountsFileName)));
    }
}
