/*
 * Runs one probe component through a headless host to check that activation, the first frame and a
 * repeating timer call its steps in the expected order.
 */
using MeritPk.Engine;

namespace MeritPk.Engine.Tests;

public sealed class SmokeTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Calls { get; } = [];

        [CreateStep] private void Made() => Calls.Add("create");
        [StartStep] private void Begin() { Calls.Add("start"); InvokeRepeating(() => Calls.Add("tick"), 0.1, 0.1); }
        [FrameStep] private void Frame() => Calls.Add("frame");
    }

    [Fact]
    public void Steps_and_timer_run_in_order()
    {
        var host = new HeadlessHost(TempFolder.NewPath("smoke-", ".json"));
        var obj = host.Scene.CreateObject("o");
        var probe = obj.AddComponent<Probe>();
        Assert.Empty(probe.Calls);
        obj.Activate();
        Assert.Equal(["create"], probe.Calls);
        // Start runs before the frame step within the same frame, and the 0.1 second timer it sets
        // has not fired yet.
        host.Clock.Frames(1);
        Assert.Equal(["create", "start", "frame"], probe.Calls);
        host.Clock.Advance(0.1);
        Assert.Equal(1, probe.Calls.Count(c => c == "tick"));
    }
}
