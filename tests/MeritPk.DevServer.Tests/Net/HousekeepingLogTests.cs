using MeritPk.Engine.Time;

namespace MeritPk.DevServer.Tests.Net;

public sealed class HousekeepingLogTests
{
    private static string[] StateLines(ServerHarness h) => [.. h.Log.Lines.Where(line => line.StartsWith("clock ", StringComparison.Ordinal))];

    /// <summary>Moves the server's clock a second at a time, giving its loop the real time to run each second's housekeeping.</summary>
    private static async Task Seconds(ManualClock clock, int seconds)
    {
        for (int i = 0; i < seconds; i++)
        {
            clock.Advance(1);
            await Task.Delay(80);
        }
    }

    [Fact]
    public async Task The_state_line_is_written_when_the_clients_or_the_match_phase_change_not_every_second()
    {
        var clock = new ManualClock();
        using var h = new ServerHarness(o => o with { Rules = o.Rules with { MatchSeconds = 20, BreakSeconds = 10 } }, clock);

        await Seconds(clock, 10);
        Assert.Equal(["clock 0 team1 0 team2 0 clients 0"], StateLines(h));

        using var client = await h.Connect();
        await client.LogIn();
        await Seconds(clock, 5);
        Assert.Equal(2, StateLines(h).Length);
        Assert.EndsWith(" clients 1", StateLines(h)[^1]);

        // The match ends at 20 s and the next starts after the 10 s break: one line each.
        await Seconds(clock, 20);
        string[] lines = StateLines(h);
        Assert.Equal(4, lines.Length);
        Assert.Matches(@"^clock 2\d ", lines[2]);
        Assert.Matches(@"^clock [0-4] ", lines[3]);
    }
}
