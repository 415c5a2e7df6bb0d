/*
 * Makes one of the server's loops throw once, at a named checkpoint, and checks that the same loop
 * comes round again and clients are still served. The checkpoint hook runs on the server's side
 * while the test waits, so the two counters are shared through Interlocked and Volatile.
 */
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Tests.Net;

/// <summary>A fault injected into each of the server's loops: logged, and the server serves on.</summary>
public sealed class LoopFaultTests
{
    [Theory]
    [InlineData("step")]
    [InlineData("housekeeping")]
    [InlineData("accept")]
    [InlineData("datagram")]
    public async Task A_fault_in_a_loop_is_logged_and_the_loop_turns_on(string point)
    {
        using var h = new ServerHarness(o => o with { Speed = 20 });
        int faults = 0, turnsAfter = 0;
        h.Server.Checkpoint = at =>
        {
            if (at != point) return;
            // Only the first arrival swaps 0 for 1 and throws. The second and third find 1 already
            // there and raise turnsAfter to 1 and then 2.
            if (Interlocked.CompareExchange(ref faults, 1, 0) == 0) throw new InvalidOperationException("injected fault");
            Interlocked.Increment(ref turnsAfter);
        };

        // The first client meets the fault when it is its connection or its keep-alive that fails.
        using (var first = await h.Connect())
        {
            first.SendKeepAlive();
            await Eventually.Until(() => Volatile.Read(ref faults) == 1);
        }
        using var client = await h.Connect();
        await client.LogIn();
        client.Send(new AddTeamProto { TeamID = 1 });
        Assert.Equal(1, (await client.Expect<TeamStateProto>()).TeamID);
        client.SendKeepAlive();
        // Two different times among the received states show that the world still advances,
        // whichever loop failed.
        await Eventually.Until(() => Volatile.Read(ref turnsAfter) > 0 && client.States.Select(s => s.TimeSec).Distinct().Count() > 1);

        Assert.Single(h.Log.Lines, l => l.Contains("injected fault", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_loop_says_when_it_ends()
    {
        var h = new ServerHarness();
        h.Dispose();
        // Read right after Dispose returns, so Dispose must not return before the loops have
        // logged their end.
        Assert.Contains("game server loop ended: server stopped", h.Log.Lines);
        Assert.Contains("accept loop ended: server stopped", h.Log.Lines);
        Assert.Contains("datagram loop ended: server stopped", h.Log.Lines);
    }
}
