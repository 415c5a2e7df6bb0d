/*
 * Tests the notice that tells the player about a failed or dropped server connection. The tests
 * step frames and read the notice through Showing and Said, next to the link state in the model.
 * The reconnect test runs against a RequestPeer that it can switch off and on, and passes
 * SteppedWaits into the ReconnectPolicy, so the link's waits end when the test says so and not by
 * the clock.
 */
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Game.Tests.Model;
using MeritPk.Game.Tests.Support;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Screens;

[Collection(ModelStatics.Name)]
public sealed class LinkNoticeTests
{
    /// <summary>
    /// Visible alone is not enough: the notice must also be attached to the stage for the player to
    /// see it.
    /// </summary>
    private static bool Showing(ScreenRig rig) => rig.World.linkNoticeModel!.notice is { Visible: true, OnStage: true };

    private static string Said(ScreenRig rig) => rig.World.linkNoticeModel!.noticeText.Text;

    [Fact]
    public void A_first_connect_that_fails_is_told_on_the_screen_with_the_address_and_what_to_do()
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Frame();

        Assert.Equal(LinkState.Unreachable, rig.Model.TcpState);
        Assert.True(Showing(rig));
        Assert.Contains($"无法连接服务器 {rig.Server}", Said(rig));
        Assert.Contains("请重新启动游戏", Said(rig));
        Assert.Contains("ServerHost", Said(rig));
        // Over every other view of the main view, figures and panels included.
        Assert.Same(rig.World.linkNoticeModel!.notice, rig.Main.Children[^1]);
        // Sixty more frames show that the notice stays and does not fade out like a passing
        // message.
        rig.Seconds(3);
        Assert.True(Showing(rig));
    }

    [Fact]
    public void A_dropped_connection_is_told_while_it_reconnects_gone_once_online_and_told_for_good_after_the_last_try()
    {
        var waits = new SteppedWaits();
        using var rig = new ScreenRig(reconnect: new ReconnectPolicy(waits.Wait, TimeSpan.FromSeconds(2)));
        RequestPeer peer = rig.Peer!;
        rig.Seconds(1);
        Assert.False(Showing(rig));

        // The server goes away: the first try waits for the test.
        peer.RefuseConnections();
        // Refusing comes before closing, so that a quick reconnect cannot slip in between the two
        // calls.
        peer.CloseClients();
        // Blocks until the link has reached its wait, so the next frame is sure to find it
        // reconnecting.
        waits.AwaitTaken(1);
        rig.Frame();
        Assert.True(Showing(rig));
        Assert.Equal(LinkNoticeModel.Reconnecting, Said(rig));

        // It is back before the tries run out: the link logs in again and the notice goes.
        peer.AcceptConnections();
        waits.Release();
        rig.FramesUntil(() => rig.Model.TcpState == LinkState.Online);
        // FramesUntil stops as soon as the state has changed; one more frame lets the notice
        // follow it.
        rig.Frame();
        Assert.False(Showing(rig));
        Assert.IsType<LoginProto>(peer.NextRequest());

        // Away again, and this time for good: five failed tries, then the notice says what to do.
        peer.RefuseConnections();
        peer.CloseClients();
        // The count runs on from the first outage, so the first wait of this one is number two.
        waits.AwaitTaken(2);
        rig.Frame();
        Assert.Equal(LinkNoticeModel.Reconnecting, Said(rig));
        waits.Open();
        rig.FramesUntil(() => rig.Model.TcpState == LinkState.Lost);
        rig.Frame();
        Assert.True(Showing(rig));
        Assert.Equal($"与服务器 {rig.Server} 的连接已断开\n请重新启动游戏，或检查设置 ServerHost", Said(rig));
        Assert.Equal(2 + ReconnectPolicy.TriesPerSeries, waits.Taken);
    }

    [Fact]
    public void The_notice_lets_taps_through_to_the_screen_below()
    {
        using var rig = new ScreenRig(withPeer: false);
        rig.Frame();
        LinkNoticeModel view = rig.World.linkNoticeModel!;
        Assert.True(Showing(rig));
        (float x, float y) = view.notice.LocalToStage(view.notice.Width / 2, view.notice.Height / 2);
        UiObject? hit = rig.Ui.Stage.HitTest(x, y);
        // Passes when nothing is hit, or when the hit is neither the notice nor one of its direct
        // children.
        Assert.True(hit is null || !ReferenceEquals(hit, view.notice) && hit.Parent != view.notice, $"the notice took the tap: {hit}");
    }

    /// <summary>Reconnection waits the test lets pass one at a time, or all at once after <see cref="Open"/>.</summary>
    private sealed class SteppedWaits
    {
        private readonly SemaphoreSlim _go = new(0);
        private readonly object _gate = new();
        private int _taken;
        /// <summary>
        /// Volatile because Wait reads it outside the lock.
        /// </summary>
        private volatile bool _open;

        public int Taken
        {
            get { lock (_gate) return _taken; }
        }

        public void Wait(TimeSpan wait)
        {
            // Counts the wait and wakes AwaitTaken under the lock, then blocks outside it, so the
            // test can still read the count while the link waits.
            lock (_gate)
            {
                _taken++;
                Monitor.PulseAll(_gate);
            }
            if (!_open) Assert.True(_go.Wait(RequestPeer.Patience), "the test never let the wait pass");
        }

        public void Release() => _go.Release();

        public void Open()
        {
            // Set before the permits are released: later waits skip the semaphore, and one that
            // has just read false still finds a permit.
            _open = true;
            _go.Release(100);
        }

        public void AwaitTaken(int count)
        {
            // Monitor.Wait gives up the lock while it sleeps, so Wait can count. The loop checks
            // again after each pulse, and the patience applies to each pulse anew.
            lock (_gate)
            {
                while (_taken < count) Assert.True(Monitor.Wait(_gate, RequestPeer.Patience), $"only {_taken} waits");
            }
        }
    }
}
