/*
 * Exercises PkModel in a running scene: its defaults, its tenth-second and one-second ticks, the
 * requests it sends, and its behaviour when the server is missing or its address is unusable.
 * ModelRig starts the model and steps a manual clock by 0.1 s for each frame, so ten frames make
 * one second tick. Tests of the link pair the rig with a RequestPeer on the same address, call
 * ConnectTo, and then read the requests in the order sent. The host's log lines and the rig's
 * recorded screen calls show the effects that do not travel over the link.
 */
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Tests.Support;

namespace MeritPk.Game.Tests.Model;

/// <summary>
/// Starting a model publishes it as PkModel.Instance, which is class-wide, so this class shares the
/// collection that keeps such tests from running side by side.
/// </summary>
[Collection(ModelStatics.Name)]
public sealed class PkModelTests
{
    // The log lines of SendEachRequest, which joins team 2 and then team 1.
    private static readonly string[] SenderLogTexts = ["加入队伍", "建造", "广告激励", "使用道具", "发送消息", "请求排行榜"];

    [Fact]
    public void A_created_model_holds_its_defaults_and_the_start_step_publishes_it()
    {
        // Built directly, without a scene, so its start step has not run: pkInfo is still null
        // here, while the rig's started model has one.
        var created = new PkModel();
        Assert.Equal((1, 0, 0L, 0L, 0, ""), (created.SelfMeritCount, created.WinTeam, created.Team1MeritTotal, created.Team2MeritTotal, created.last_rank, created.userid));
        Assert.Empty(created.world_rank);
        Assert.Equal((0, "", 0L), (created.me_rank.Rank, created.me_rank.Role, created.me_rank.Merit));
        Assert.Null(created.pkInfo);

        using var rig = new ModelRig();
        Assert.Same(rig.Model, PkModel.Instance);
        Assert.Equal((1, 600, 0, 2L), (rig.Model.pkInfo.State, rig.Model.pkInfo.TimeSec, rig.Model.playerInfo.Team, rig.Model.playerInfo.MeritSpeed));
        Assert.Equal("", rig.Model.userid);
    }

    [Theory]
    // A tenth of each speed, truncated; a negative tenth adds nothing.
    [InlineData(2, 25, -30, 1002, 500)]
    [InlineData(2, 9, -5, 1000, 500)]
    [InlineData(2, 100, 31, 1010, 503)]
    // No match running: nothing moves, whatever the speeds.
    [InlineData(1, 25, 30, 1000, 500)]
    public void The_tenth_second_tick_grows_the_totals_while_a_match_runs(int state, long speed1, long speed2, long total1, long total2)
    {
        using var rig = new ModelRig();
        PkInfo pk = rig.Model.pkInfo;
        (pk.State, pk.Team1MeritTotal, pk.Team2MeritTotal, pk.Team1MeritSpeed, pk.Team2MeritSpeed) = (state, 1000, 500, speed1, speed2);

        // One frame is one tick. A speed of 25 gives 25 / 10 = 2, so 1000 becomes 1002; a speed of
        // 9 gives 0; and -30 gives -3, which is not applied.
        rig.Frame();

        Assert.Equal((total1, total2), (pk.Team1MeritTotal, pk.Team2MeritTotal));
    }

    [Theory]
    // Merit grows only in a team, by the speed, negative included; whether a match runs does not matter.
    [InlineData(0, 2, 100, 7, 100)]
    [InlineData(1, 1, 100, 7, 107)]
    [InlineData(2, 2, 100, -3, 97)]
    public void The_second_tick_adds_the_merit_speed_in_a_team(int team, int state, long merit, long speed, long expected)
    {
        using var rig = new ModelRig();
        (rig.Model.playerInfo.Team, rig.Model.playerInfo.Merit, rig.Model.playerInfo.MeritSpeed) = (team, merit, speed);
        rig.Model.pkInfo.State = state;

        // Nine frames reach 0.9 s, where the merit must still be unchanged; the tenth completes
        // the second and adds the speed once, for example 100 + 7 = 107.
        rig.Frame(9);
        Assert.Equal(merit, rig.Model.playerInfo.Merit);
        rig.Frame();

        Assert.Equal(expected, rig.Model.playerInfo.Merit);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(599, 599)]
    [InlineData(600, 601)]
    [InlineData(615, 616)]
    [InlineData(5000, 5001)]
    public void The_second_tick_moves_the_clock_only_from_600_on(int timeSec, int expected)
    {
        using var rig = new ModelRig();
        rig.Model.pkInfo.TimeSec = timeSec;
        // Ten frames give exactly one second tick. The state stays at its starting value of 1, so
        // the clock moves here with no match running.
        rig.Frame(10);
        Assert.Equal(expected, rig.Model.pkInfo.TimeSec);
    }

    [Fact]
    public void Every_sender_writes_its_message_with_its_member_and_its_log_line()
    {
        using var peer = RequestPeer.Start(LoopbackAddresses.Next());
        using ModelRig rig = new ModelRig(server: peer.Address).WithScreen();
        // The screen components start on this frame. The tip view has to be running before
        // RewardVideo is called, or no tip would be recorded.
        rig.Frame();
        rig.ConnectTo(peer);
        // Takes the login that ConnectTo caused off the queue. The log count is read after it, so
        // the lines compared below come from SendEachRequest alone.
        Assert.Equal(ProtoMSG.Login, peer.NextRequest().MsgID);
        int logged = rig.Host.Log.Lines.Count;

        SendEachRequest(rig.Model);

        Assert.Equal(2, Assert.IsType<AddTeamProto>(peer.NextRequest()).TeamID);
        Assert.Equal(1, Assert.IsType<AddTeamProto>(peer.NextRequest()).TeamID);
        Assert.Equal(10003, Assert.IsType<BuilderProto>(peer.NextRequest()).BuilderID);
        Assert.IsType<RewardVideoProto>(peer.NextRequest());
        Assert.Equal(30002, Assert.IsType<UsePropProto>(peer.NextRequest()).ID);
        Assert.Equal("南无阿弥陀佛", Assert.IsType<ShoutingProto>(peer.NextRequest()).Chat);
        Assert.IsType<RankProto>(peer.NextRequest());
        // SendEachRequest joins a team twice but the shared array lists that line once, so the
        // other one is put in front.
        Assert.Equal(["加入队伍", .. SenderLogTexts], rig.Host.Log.Lines.Skip(logged));
        // Narrowed to the tip view, because the rig's observer also records calls to other screen
        // classes.
        Assert.Equal(["TipsModel.Info(成功加速2分钟)"], rig.Calls.Where(c => c.StartsWith("TipsModel", StringComparison.Ordinal)));
    }

    [Fact]
    public void Offline_every_sender_still_logs_but_the_reward_tip_is_not_shown()
    {
        using ModelRig rig = new ModelRig().WithScreen();
        rig.Frame();
        int logged = rig.Host.Log.Lines.Count;

        rig.Model.Login("u1");
        SendEachRequest(rig.Model);

        // The login is called by hand here, as no connection exists to trigger it, so its line
        // comes before those of the other senders.
        Assert.Equal(["登录", "加入队伍", .. SenderLogTexts], rig.Host.Log.Lines.Skip(logged));
        Assert.DoesNotContain(rig.Calls, c => c.StartsWith("TipsModel", StringComparison.Ordinal));
        // Joining a team offline leaves the player in team 0 with no merit: sending a request does
        // not by itself change the local state.
        Assert.Equal((0, 0L, 1), (rig.Model.playerInfo.Team, rig.Model.playerInfo.Merit, rig.Model.pkInfo.State));
    }

    [Fact]
    public void A_reward_before_the_tip_view_has_started_is_sent_and_logged_without_a_tip()
    {
        using var peer = RequestPeer.Start(LoopbackAddresses.Next());
        // WithScreen is not called, so the scene has no tip view, although the link itself is up.
        using var rig = new ModelRig(server: peer.Address);
        rig.ConnectTo(peer);

        rig.Model.RewardVideo();

        Assert.IsType<LoginProto>(peer.NextRequest());
        Assert.IsType<RewardVideoProto>(peer.NextRequest());
        Assert.Equal("广告激励", rig.Host.Log.Lines[^1]);
        Assert.Empty(rig.Calls);
    }

    [Fact]
    public void A_failed_first_connect_is_logged_and_the_model_runs_on_without_TCP()
    {
        // Nothing listens on the rig's fresh address, so the connect cannot succeed.
        using var rig = new ModelRig();

        rig.Model.Connect();
        rig.Frame(10);

        Assert.Contains("The operation has timed out.", rig.Host.Log.Lines);
        Assert.DoesNotContain("登录", rig.Host.Log.Lines);
        // The ten frames still bring one second tick, 600 to 601, which shows that the failed
        // connect did not stop the model's timers.
        Assert.Equal(601, rig.Model.pkInfo.TimeSec);
    }

    [Fact]
    public void A_server_host_that_is_no_IPv4_address_is_reported_in_one_line()
    {
        using var rig = ModelRig.ForServerHost("game.example");

        rig.Model.Connect();
        // Thirty frames pass three second ticks, so a report repeated on each tick would show up
        // as extra lines.
        rig.Frame(30);

        Assert.Equal([ServerAddress.NotIPv4("game.example")], rig.Host.Log.Lines);
        Assert.Empty(rig.Host.Diagnostics.Entries);
    }

    [Fact]
    public void CloseTCP_leaves_the_link_open_and_the_heartbeat_goes_out_each_second_without_a_log_line()
    {
        using var peer = RequestPeer.Start(LoopbackAddresses.Next());
        using var rig = new ModelRig(server: peer.Address);
        rig.ConnectTo(peer);
        Assert.IsType<LoginProto>(peer.NextRequest());

        rig.Model.CloseTCP();
        // The arrival of this request is the proof that the link is still open after CloseTCP.
        rig.Model.Rank();
        Assert.IsType<RankProto>(peer.NextRequest());

        int logged = rig.Host.Log.Lines.Count;
        // Throws away what has arrived so far, so that the heartbeats counted below come from the
        // next thirty frames.
        peer.Drain();
        rig.Frame(30);
        // Thirty frames are three seconds and so three heartbeats. This request closes the batch,
        // since UpToNextRequest returns at the first message that is not a heartbeat.
        rig.Model.Rank();
        Assert.Equal([BaseProto.HeartbeatMsgId, BaseProto.HeartbeatMsgId, BaseProto.HeartbeatMsgId, ProtoMSG.Rank], peer.UpToNextRequest().Select(m => m.MsgID));
        Assert.Equal(["请求排行榜"], rig.Host.Log.Lines.Skip(logged));
    }

    [Fact]
    public void The_stored_user_id_survives_a_restart_of_the_model()
    {
        string settings = SceneRig.NewSettingsFile();
        try
        {
            // The first rig is disposed at the end of this block, so the second model can know the
            // id only from the settings file.
            using (var first = new ModelRig(settings))
            {
                first.Apply(new Create_SProto { UserId = "u1", Role = "r" });
                Assert.Equal("u1", first.Host.Services.Settings.GetString("userid"));
            }
            // Disposed when the try block is left, and so before the finally block deletes the
            // file it was given.
            using var second = new ModelRig(settings);
            Assert.Equal("u1", second.Model.userid);
        }
        finally
        {
            File.Delete(settings);
        }
    }

    /// <summary>
    /// Calls each sender with fixed arguments. The callers compare requests and log lines in this
    /// very order, so a change here has to be made in SenderLogTexts and in the expected requests
    /// too.
    /// </summary>
    private static void SendEachRequest(PkModel model)
    {
        model.AddTeam(2);
        model.AddTeam(1);
        model.Builder(10003);
        model.RewardVideo();
        model.UseProp(30002);
        model.Shouting("南无阿弥陀佛");
        model.Rank();
    }
}
