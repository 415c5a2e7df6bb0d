/*
 * Puts one server process under the load of 200 clients for a whole match, checks that requests
 * are answered and no state is lost, and prints the CPU cost of both sides. The test starts the
 * server, connects and logs in the clients, then runs PlayToTheEnd for them all at once and checks
 * its counts and the recorded states afterwards. The server's tables lie in a temporary folder,
 * which is filled before the start and deleted after the server is disposed.
 */
using System.Diagnostics;
using MeritPk.DevServer.Tests.Game;
using MeritPk.DevServer.Tests.Net;
using MeritPk.Game.Net.Proto;
using Xunit.Abstractions;

namespace MeritPk.DevServer.Tests.Load;

/// <summary>Runs alone, so that the CPU figures are not shared with other tests.</summary>
[CollectionDefinition(nameof(LoadTests), DisableParallelization = true)]
public sealed class LoadCollection;

[Collection(nameof(LoadTests))]
public sealed class LoadTests(ITestOutputHelper output) : IDisposable
{
    private const int Clients = 200;
    /// <summary>
    /// The match clock runs to 600 s, so at this speed a match lasts about 6 s of real time.
    /// </summary>
    private const int Speed = 100;

    private readonly string _assets = TempFolder.New("devserver-load");

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    [Fact]
    public async Task Two_hundred_clients_get_every_state_and_every_reply_through_a_match()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Data"));
        File.WriteAllText(Path.Combine(_assets, "Data", "item.json"), WorldHarness.ItemJson);
        File.WriteAllText(Path.Combine(_assets, "Data", "prop.json"), WorldHarness.PropJson);
        var address = LoopbackAddresses.Next();
        using var server = await ServerProcess.Start(address, "--speed", $"{Speed}", "--bots", "12", "--assets", _assets);
        var clients = new List<TestClient>();
        try
        {
            for (int i = 0; i < Clients; i++) clients.Add(await TestClient.Connect(address));
            await Task.WhenAll(clients.Select(c => c.LogIn()));
            // The server sends states to endpoints it learned from a keep-alive, so without this
            // step the clients would record none.
            foreach (var client in clients) client.SendKeepAlive();

            double serverBefore = server.CpuSeconds;
            double clientsBefore = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            long start = Stopwatch.GetTimestamp();
            var played = await Task.WhenAll(clients.Select((c, i) => PlayToTheEnd(c, team: 1 + i % 2, seed: i)));
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            double serverCpu = server.CpuSeconds - serverBefore;
            double clientsCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - clientsBefore;
            int requests = played.Sum(p => p.Sent);
            // CPU seconds are divided by elapsed seconds and by clients: 3 s of CPU in a 6 s run
            // with 200 clients print as 2500 µs.
            output.WriteLine($"{Clients} clients, speed {Speed}, {seconds:F2} s, {requests / seconds:F0} requests/s: "
                + $"server CPU {serverCpu:F2} s = {serverCpu / seconds / Clients * 1e6:F0} µs per client per second; "
                + $"the clients' process in the same run {clientsCpu:F2} s = {clientsCpu / seconds / Clients * 1e6:F0} µs per client per second");

            Assert.All(played, p => Assert.Equal(p.Sent, p.Answered));
            // States come as datagrams, apart from the replies, so the last ones may still be
            // under way when the match end has been read.
            await Task.Delay(300);
            foreach (var client in clients) AssertEveryStateFromTheFirstToTheEnd(client.States);
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    /// <summary>Joins, then sends requests one after another, each waiting for its reply, until the match ends.</summary>
    private static async Task<(int Sent, int Answered)> PlayToTheEnd(TestClient client, int team, int seed)
    {
        var random = new Random(seed);
        client.Send(new AddTeamProto { TeamID = team });
        await client.Expect<TeamStateProto>();
        BaseProto[] requests = [new BuilderProto { BuilderID = team == 1 ? 10001 : 20001 }, new UsePropProto { ID = 30001 }, new RankProto()];
        int sent = 0, answered = 0;
        bool ended = false;
        while (!ended)
        {
            client.Send(requests[sent++ % requests.Length]);
            while (true)
            {
                var message = await client.Expect<BaseProto>(m => m is SelfStateProto or Rank_SProto or WorldEndProto, seconds: 10);
                if (message is WorldEndProto)
                {
                    ended = true;
                    // The request just sent is still open when the match end arrives, so the loop
                    // waits on for its reply; leaving here would return one more sent than
                    // answered.
                    continue;
                }
                answered++;
                break;
            }
            await Task.Delay(random.Next(20, 80));
        }
        return (sent, answered);
    }

    private static void AssertEveryStateFromTheFirstToTheEnd(IReadOnlyList<WorldStateProto> states)
    {
        // FindIndex gives -1 when no state shows 600, and 0 would leave no earlier state to
        // compare, so both fail the check.
        int end = states.ToList().FindIndex(s => s.TimeSec == 600);
        Assert.True(end > 0, "no state of the match end");
        for (int i = 1; i <= end; i++)
        {
            Assert.Equal(states[i - 1].TimeSec + 1, states[i].TimeSec);
            Assert.True(states[i].TimeStamp > states[i - 1].TimeStamp);
        }
    }
}
