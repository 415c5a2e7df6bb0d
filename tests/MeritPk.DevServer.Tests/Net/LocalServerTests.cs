/*
 * Runs real local servers on loopback addresses and checks what outlives them on disk: the
 * accounts file and the log files. Each test lets TestClient create accounts, disposes the server,
 * starts another on the same data and logs in with the user ids it was given. The type of the
 * login reply is the verdict: Create_SProto for a new account, Login_SProto for one found again. A
 * server has to be disposed before the next one takes its address, so the using blocks set the
 * order of the runs.
 */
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
            // Waits for an answer before the server is disposed; otherwise the request might be
            // cut off by the shutdown, and its missing log line would prove nothing.
            await client.Expect<SelfStateProto>();
        }

        using (LocalServer again = LocalServer.Start(host, folder))
        {
            using var client = await TestClient.Connect(host);
            var login = Assert.IsType<Login_SProto>(await client.LogIn(created.UserId));
            Assert.Equal(created.Role, login.Role);
        }

        // Each start begins a new log file; the one before is kept beside it.
        string logFile = Path.Combine(folder, LocalServer.LogFileName);
        // The ".1" file holds the earlier run, so it is read first: the comparison below expects
        // the lines in the order they happened.
        string[] log = [.. File.ReadAllLines(logFile + ".1"), .. File.ReadAllLines(logFile)];
        string[] players = [.. log.Where(line => line.StartsWith("player ", StringComparison.Ordinal))];
        // The 12 simulated players log nothing of what they do; connection 1 was the probe.
        Assert.Equal(["player 1 logged in on connection 2: new account", "player 1 joined team 2", "player 1 logged in on connection 1: returning"], players);
        // One stop line per run, so both servers must have been disposed by now.
        Assert.Equal(2, log.Count(line => line == "game server stopped"));
        Assert.True(File.Exists(Path.Combine(folder, LocalServer.AccountsFileName)));
    }

    [Fact]
    public async Task Accounts_kept_with_the_logs_before_are_moved_once_to_the_players_data()
    {
        using var temp = new TempFolder("meritpk-local-");
        // Splits the one folder into logs and data, and names the logs folder as the place to look
        // for accounts from before.
        var folders = new LocalServerFolders(temp.Combine("logs"), temp.Combine("data"), FormerAccounts: temp.Combine("logs"));
        var host = LoopbackAddresses.Next();
        Create_SProto created;
        // Given a single folder, the server puts its accounts beside its logs, which makes the
        // starting state for the move.
        using (LocalServer before = LocalServer.Start(host, temp.Combine("logs")))
        {
            using var client = await TestClient.Connect(host);
            created = Assert.IsType<Create_SProto>(await client.LogIn());
        }

        using (LocalServer moved = LocalServer.Start(host, folders))
        {
            string from = temp.Combine("logs/" + LocalServer.AccountsFileName), to = temp.Combine("data/" + LocalServer.AccountsFileName);
            Assert.Equal([$"local server: accounts moved from {from} to {to}"], moved.Notices);
            Assert.Equal(to, moved.AccountsFile);
            Assert.False(File.Exists(from));
            using var client = await TestClient.Connect(host);
            // The same role shows that the account itself was moved, not just that a file of that
            // name exists.
            Assert.Equal(created.Role, Assert.IsType<Login_SProto>(await client.LogIn(created.UserId)).Role);
        }

        // Once: an accounts file in the old place again (an older version run since) is left alone.
        File.WriteAllText(temp.Combine("logs/" + LocalServer.AccountsFileName), """{ "Accounts": [] }""");
        using LocalServer again = LocalServer.Start(host, folders);
        Assert.Empty(again.Notices);
        using var returning = await TestClient.Connect(host);
        // The file in the old place lists no accounts, so a returning login shows that the one in
        // the data folder was used.
        Assert.IsType<Login_SProto>(await returning.LogIn(created.UserId));
    }

    [Fact]
    public async Task Two_local_servers_on_one_folder_keep_both_players()
    {
        using var temp = new TempFolder("meritpk-local-");
        var (first, second) = (LoopbackAddresses.Next(), LoopbackAddresses.Next());
        var ids = new List<string>();
        using (LocalServer one = LocalServer.Start(first, temp.Path))
        using (LocalServer two = LocalServer.Start(second, temp.Path))
        {
            // The order matters: the first server adds its second account after the other server
            // has added one. A server that wrote back only the accounts it knew of would drop the
            // other's player, and one of the logins below would come back as a creation.
            foreach (var host in new[] { first, second, first })
            {
                using var client = await TestClient.Connect(host);
                ids.Add(((Create_SProto)await client.LogIn()).UserId);
            }
        }

        using LocalServer after = LocalServer.Start(first, temp.Path);
        foreach (string id in ids)
        {
            using var client = await TestClient.Connect(first);
            Assert.IsType<Login_SProto>(await client.LogIn(id));
        }
    }
}
