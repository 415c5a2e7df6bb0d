using MeritPk.Engine.Time;

namespace MeritPk.DevServer.Tests.Net;

public sealed class HousekeepingLogTests
{
    private static string[] StateLines(ServerHarness h) => [.. h.Log.Lines.Where(line => line.StartsWith("clock ", StringComparison.Ordinal))];

    /// <summary>Moves the server's clock a second at a time, each time until its loop has run that second's housekeeping.</summary>
    private static void Seconds(ServerHarness h, ManualClock clock, int seconds)
    {
        int runs = 0;
        h.Server.Checkpoint = name =>
        {
            if (name == "housekeeping") Interlocked.Increment(ref runs);
        };
        for (int i = 0; i < seconds; i++)
        {
            int before = Volatile.Read(ref runs);
            clock.Advance(1);
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref runs) > before, TimeSpan.FromSeconds(10)), "the server's loop ran no housekeeping");
        }
    }

    [Fact]
    public async Task The_state_line_is_written_when_the_clients_or_the_match_phase_change_not_every_second()
    {
        var clock = new ManualClock();
        using var h = new ServerHarness(o => o with { Rules = o.Rules with { MatchSeconds = 20, BreakSeconds = 10 } }, clock);

        Seconds(h, clock, 10);
        Assert.Equal(["clock 0 team1 0 team2 0 clients 0"], StateLines(h));

        using var client = await h.Connect();
        await client.LogIn();
        Seconds(h, clock, 5);
        Assert.Equal(2, StateLines(h).Length);
        Assert.EndsWith(" clients 1", StateLines(h)[^1]);

        // The match ends at 20 s and the next starts after the 10 s break: one line each.
        Seconds(h, clock, 20);
        string[] lines = StateLines(h);
        Assert.Equal(4, lines.Length);
        Assert.Matches(@"^clock 2\d ", lines[2]);
        Assert.Matches(@"^clock [0-4] ", lines[3]);
    }
}
