/*
 * Feeds server messages to the model through a ModelRig and checks the state, log lines and screen
 * calls that result. Apply hands over its messages and steps one frame, in which the handlers run
 * in message order and write to playerInfo, pkInfo and the log. What a handler raises for the
 * screen is served later in the frame by stages with an order of their own, and rig.Calls records
 * the calls they make. Tests that expect screen calls other than the ranking window attach a
 * screen with WithScreen first.
 */
using MeritPk.Game.Model;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Tests.Support;

namespace MeritPk.Game.Tests.Model;

/// <summary>
/// Classes that name the same xUnit collection do not run in parallel with each other, so the model
/// tests sharing this name take turns.
/// </summary>
[Collection(ModelStatics.Name)]
public sealed class MessageHandlingTests
{
    /// <summary>
    /// Spelled exactly as rig.Calls records it, because the expected lists below are compared as
    /// whole strings and in order.
    /// </summary>
    private const string PlayerUpdate = "MainPkWorld.PlayerUpdate()";

    [Fact]
    public void Only_a_strictly_newer_world_state_is_applied()
    {
        using var rig = new ModelRig();
        var applied = new List<int>();
        // TimeSec is 100 plus the number of stamps tried so far, so each value tells which message
        // set it: 101 belongs to the first stamp 5, 104 to stamp 6. The refused ones would have
        // shown 100, 102, 103 and 105.
        foreach (long stamp in new long[] { 0, 5, 5, 4, 6, -1 })
        {
            rig.Apply(new WorldStateProto { TimeStamp = stamp, TimeSec = 100 + applied.Count });
            applied.Add(rig.Model.pkInfo.TimeSec);
        }
        // Stamp 0 at the start of a run is refused; of 5, 5, 4, 6 the first and the last pass.
        Assert.Equal([600, 101, 101, 101, 104, 104], applied);
    }

    [Fact]
    public void Of_two_world_states_in_one_frame_the_newer_one_is_applied()
    {
        using var rig = new ModelRig();
        // Both arrival orders are tried: here the newer state comes first and the older must not
        // overwrite it, below the newer comes last and must replace the one before it.
        rig.Apply(new WorldStateProto { TimeStamp = 8, TimeSec = 80 }, new WorldStateProto { TimeStamp = 7, TimeSec = 70 });
        Assert.Equal(80, rig.Model.pkInfo.TimeSec);
        rig.Apply(new WorldStateProto { TimeStamp = 9, TimeSec = 90 }, new WorldStateProto { TimeStamp = 10, TimeSec = 100 });
        Assert.Equal(100, rig.Model.pkInfo.TimeSec);
    }

    [Fact]
    public void A_world_state_sets_clock_totals_speeds_and_top_lists_but_never_the_match_state()
    {
        using var rig = new ModelRig();
        // Puts the match in state 2. A world entry with a clock of 650 would set state 1, so the 2
        // asserted below shows that a world state leaves State alone.
        rig.Apply(new WorldStartProto());
        List<RankInfo> top1 = [new() { Rank = 1, Role = "a", Merit = 9 }], top2 = [];
        // Counted after the start message, which logs a line of its own, so that only lines from
        // the world state would change it.
        int logged = rig.Host.Log.Lines.Count;

        rig.Apply(new WorldStateProto
        {
            TimeStamp = 1, TimeSec = 650, Team1Merit = 10, Team2Merit = 20, Team1MeritSpeed = 3, Team2MeritSpeed = -4, Team1Rank = top1, Team2Rank = top2,
        });

        PkInfo pk = rig.Model.pkInfo;
        Assert.Equal((2, 650, 10L, 20L, 3L, -4L), (pk.State, pk.TimeSec, pk.Team1MeritTotal, pk.Team2MeritTotal, pk.Team1MeritSpeed, pk.Team2MeritSpeed));
        Assert.Same(top1, pk.rank1);
        Assert.Same(top2, pk.rank2);
        Assert.Equal(logged, rig.Host.Log.Lines.Count);
    }

    /// <summary>
    /// The limit is 600: a clock below it, even a negative one, gives state 2, and 600 itself gives
    /// state 1.
    /// </summary>
    [Theory]
    [InlineData(599, 2)]
    [InlineData(600, 1)]
    [InlineData(-5, 2)]
    public void A_world_entry_sets_the_state_from_the_clock_and_adds_to_the_rosters(int timeSec, int state)
    {
        using ModelRig rig = new ModelRig().WithScreen();
        rig.Frame();
        var earlier = new PkTeamData { Id = 1, Team = 1 };
        // The member and the total set here must outlive the entry, which merges into the rosters
        // instead of replacing them.
        rig.Model.pkInfo.Team1.Add(earlier);
        rig.Model.pkInfo.Team1MeritTotal = 77;

        rig.Apply(new WorldAddProto { TimeSec = timeSec, PkTeams = [new() { Id = 2, Team = 2 }] });

        PkInfo pk = rig.Model.pkInfo;
        Assert.Equal((state, timeSec, 77L), (pk.State, pk.TimeSec, pk.Team1MeritTotal));
        Assert.Same(earlier, Assert.Single(pk.Team1));
        Assert.Equal(2, Assert.Single(pk.Team2).Id);
        Assert.Equal(["MainPkWorld.PkWorldUpdate()", PlayerUpdate], rig.Calls);
        Assert.Equal("onWorldAdd", rig.Host.Log.Lines[^1]);
    }

    [Fact]
    public void The_roster_merge_keeps_each_member_where_it_first_appeared()
    {
        using var rig = new ModelRig();
        PkTeamData seven = new() { Id = 7, Team = 1 }, eight = new() { Id = 8, Team = 2 }, nine = new() { Id = 9, Team = 0 };
        int logged = rig.Host.Log.Lines.Count;

        // Members are matched by Id across both rosters. The second 7 is dropped although it names
        // team 2, and in the next message 8 stays in team 2 although it now names team 1. Team 1
        // goes to Team1; the other values tried, 0, 2 and 5, go to Team2.
        rig.Apply(new WorldOrderProto { PkTeams = [seven, eight, new() { Id = 7, Team = 2 }, nine] });
        rig.Apply(new WorldOrderProto { PkTeams = [new() { Id = 8, Team = 1 }, new() { Id = 10, Team = 5 }] });

        Assert.Equal([seven], rig.Model.pkInfo.Team1);
        Assert.Equal([8, 9, 10], rig.Model.pkInfo.Team2.Select(m => m.Id));
        // The first object received stays in the list; a later duplicate neither replaces it nor
        // moves it.
        Assert.Same(eight, rig.Model.pkInfo.Team2[0]);
        Assert.Same(nine, rig.Model.pkInfo.Team2[1]);
        Assert.Equal(logged, rig.Host.Log.Lines.Count);
    }

    [Fact]
    public void A_world_order_appends_its_events_in_message_order()
    {
        using var rig = new ModelRig();
        BuilderData b1 = new() { ItemId = 10001 }, b2 = new() { ItemId = 20001 };
        PropData p1 = new() { PropId = 30001 };
        ShoutingData s1 = new() { Chat = "x", Type = 1 }, s2 = new() { Chat = "y" };

        // Each kind of event has its own list, and the second message must add behind the first.
        // Order is kept within a kind, not between kinds.
        rig.Apply(new WorldOrderProto { Builders = [b1], Shoutings = [s1] });
        rig.Apply(new WorldOrderProto { Builders = [b2], PropDatas = [p1], Shoutings = [s2] });

        Assert.Equal([b1, b2], rig.Model.pkInfo.Builders);
        Assert.Equal([p1], rig.Model.pkInfo.Props);
        Assert.Equal([s1, s2], rig.Model.pkInfo.Shoutings);
    }

    /// <summary>
    /// SelfMeritCount holds the low 32 bits of the speed as a signed int, while playerInfo keeps
    /// the full long. So 2^32 + 5 becomes 5, and 2^31 wraps to int.MinValue instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(40, 40)]
    [InlineData((1L << 32) + 5, 5)]
    [InlineData(1L << 31, int.MinValue)]
    [InlineData(-1, -1)]
    public void The_player_numbers_come_from_the_self_state_and_the_team_state(long meritSpeed, int selfMeritCount)
    {
        using var rig = new ModelRig();
        List<BuilderSelfData> owned = [new() { ItemId = 10001, Count = 2 }];

        rig.Apply(new SelfStateProto { Merit = 500, MeritSpeed = meritSpeed, AdCount = 3, Builders = owned });

        PlayerInfo player = rig.Model.playerInfo;
        Assert.Equal((500L, meritSpeed, 3, selfMeritCount), (player.Merit, player.MeritSpeed, player.AdCount, rig.Model.SelfMeritCount));
        Assert.Same(owned, player.Builders);
        Assert.Equal("S_SelfState", rig.Host.Log.Lines[^1]);

        // A team state also sets the player's id and team, but leaves the owned builders from the
        // self state in place.
        rig.Apply(new TeamStateProto { Id = 9, TeamID = 2, Merit = 7, MeritSpeed = 40, AdCount = 4 });
        Assert.Equal((9, 2, 7L, 40L, 4, 40), (player.Id, player.Team, player.Merit, player.MeritSpeed, player.AdCount, rig.Model.SelfMeritCount));
        Assert.Same(owned, player.Builders);
        Assert.Equal("onTeamState", rig.Host.Log.Lines[^1]);

        // The count is 40 at this point, so for the other rows the expected value can only come
        // from this message, which shows that the team state narrows the speed the same way.
        rig.Apply(new TeamStateProto { MeritSpeed = meritSpeed });
        Assert.Equal(selfMeritCount, rig.Model.SelfMeritCount);
    }

    [Fact]
    public void The_login_replies_set_the_role_and_a_created_account_is_stored_in_the_same_frame()
    {
        using var rig = new ModelRig();
        rig.Apply(new Login_SProto { Role = "老王" });
        Assert.Equal(("老王", "S登录"), (rig.Model.playerInfo.Role, rig.Host.Log.Lines[^1]));
        // A plain login reply stores no id; only the create reply below does, and it writes the
        // setting within the frame that handles it.
        Assert.False(rig.Host.Services.Settings.HasKey("userid"));

        rig.Apply(new Create_SProto { UserId = "u1", Role = "新人" });

        Assert.Equal(("新人", "u1", "S创建"), (rig.Model.playerInfo.Role, rig.Model.userid, rig.Host.Log.Lines[^1]));
        Assert.Equal("u1", rig.Host.Services.Settings.GetString("userid"));
    }

    [Fact]
    public void A_connect_event_before_an_account_reply_in_one_frame_logs_in_with_the_old_id()
    {
        using var peer = RequestPeer.Start(LoopbackAddresses.Next());
        using var rig = new ModelRig(server: peer.Address);
        rig.ConnectTo(peer);
        Assert.Equal("", Assert.IsType<LoginProto>(peer.NextRequest()).UserId);

        // The connect event is only queued here. The frame inside the next Apply handles it ahead
        // of the create reply, so the login goes out while the id is still empty.
        rig.Model.DeliverConnected();
        rig.Apply(new Create_SProto { UserId = "u1" });
        Assert.Equal("", Assert.IsType<LoginProto>(peer.NextRequest()).UserId);
        Assert.Equal("u1", rig.Host.Services.Settings.GetString("userid"));

        // With the new id in place, a further connect event logs in with it. No message is applied
        // this time, so the frame has to be stepped explicitly.
        rig.Model.DeliverConnected();
        rig.Frame();
        Assert.Equal("u1", Assert.IsType<LoginProto>(peer.NextRequest()).UserId);
    }

    [Fact]
    public void The_player_flag_refreshes_the_panels_on_every_frame_once_raised()
    {
        using ModelRig rig = new ModelRig().WithScreen();
        rig.Frame(3);
        Assert.Empty(rig.Calls);

        rig.Apply(new SelfStateProto());
        rig.Frame(3);
        rig.Apply(new WorldStartProto());

        // Five updates for five frames: one in the first Apply, three in Frame(3), one in the last
        // Apply. The flag is not lowered after being served, unlike the one behind Clear.
        Assert.Equal([PlayerUpdate, PlayerUpdate, PlayerUpdate, PlayerUpdate, PlayerUpdate, "EntityModel.Clear()"], rig.Calls);
    }

    [Fact]
    public void Two_ranking_replies_in_one_frame_open_one_window_with_the_second()
    {
        using var rig = new ModelRig();
        var second = new Rank_SProto { RankList = [new() { Rank = 1 }], Me = new() { Rank = 4, Role = "me" }, LastRank = 6 };

        // Both replies are handled and logged, each overwriting the ranking data, but they raise
        // one flag that is served once, after the second.
        rig.Apply(new Rank_SProto { RankList = [new(), new()], LastRank = 1 }, second);

        Assert.Equal(["RankPanel.Show()"], rig.Calls);
        Assert.Same(second.RankList, rig.Model.world_rank);
        Assert.Same(second.Me, rig.Model.me_rank);
        Assert.Equal(6, rig.Model.last_rank);
        Assert.Equal(["onRank", "onRank"], rig.Host.Log.Lines.TakeLast(2));

        // An empty reply opens the window again, so the flag was lowered after the first showing
        // and needs no ranking entries to be raised.
        rig.Apply(new Rank_SProto());
        Assert.Equal(["RankPanel.Show()", "RankPanel.Show()"], rig.Calls);
    }

    [Fact]
    public void A_match_end_shows_the_winner_resets_the_player_and_closes_the_shops_in_its_frame()
    {
        using ModelRig rig = new ModelRig().WithScreen();
        rig.Frame();
        rig.Apply(new TeamStateProto { TeamID = 1, Merit = 900, MeritSpeed = 30 });
        rig.Model.pkInfo.Team1MeritTotal = 1234;
        // Leaves the calls of the setup frames out of the comparison below.
        int seen = rig.Calls.Count;

        rig.Apply(new WorldEndProto { WinTeam = 2, Team1Merit = 5000, Team2Merit = 6000 });

        Assert.Equal([PlayerUpdate, "WinModel.Show(2)", "MainPkWorld.PkEnd()"], rig.CallsSince(seen));
        // Team and merit go back to 0 and the speed to 2, but SelfMeritCount keeps the 30 from the
        // team state.
        Assert.Equal((0, 0L, 2L, 30), (rig.Model.playerInfo.Team, rig.Model.playerInfo.Merit, rig.Model.playerInfo.MeritSpeed, rig.Model.SelfMeritCount));
        // The final totals land on the model itself; the running total in pkInfo stays at 1234.
        Assert.Equal((2, 5000L, 6000L, 1234L, 1), (rig.Model.WinTeam, rig.Model.Team1MeritTotal, rig.Model.Team2MeritTotal, rig.Model.pkInfo.Team1MeritTotal, rig.Model.pkInfo.State));
        Assert.Equal("onWorldEnd", rig.Host.Log.Lines[^1]);
    }

    [Fact]
    public void The_stages_run_in_their_fixed_order_whatever_the_order_of_the_messages()
    {
        using ModelRig rig = new ModelRig().WithScreen();
        rig.Frame();

        // Sent in an order far from that of the stages: the start comes first yet its Clear is
        // served fifth, and the entry comes last yet its world update is served first. The log
        // lines below keep the message order.
        rig.Apply(new WorldStartProto(), new Rank_SProto(), new WorldEndProto { WinTeam = 1 }, new WorldAddProto { TimeSec = 3 });

        Assert.Equal(
            ["MainPkWorld.PkWorldUpdate()", PlayerUpdate, "RankPanel.Show()", "WinModel.Show(1)", "EntityModel.Clear()", "MainPkWorld.PkEnd()"],
            rig.Calls);
        Assert.Equal(["onWorldStart", "onRank", "onWorldEnd", "onWorldAdd"], rig.Host.Log.Lines.TakeLast(4));
    }

    [Fact]
    public void Flags_raised_before_the_screen_exists_are_served_on_its_first_frame()
    {
        using var rig = new ModelRig();
        // Raises the flags of all the stages at once while only the ranking window can be served;
        // the second frame shows that it opens just once.
        rig.Apply(new WorldEndProto { WinTeam = 1 }, new WorldStartProto(), new WorldAddProto(), new Rank_SProto());
        rig.Frame(2);
        // The ranking window needs no screen; the other stages wait for their targets.
        Assert.Equal(["RankPanel.Show()"], rig.Calls);

        // Without a winner panel its stage is passed over, and the stages after it, Clear and
        // PkEnd, still run in the same frame.
        rig.WithScreen(withWinModel: false);
        rig.Frame();
        Assert.Equal(
            ["RankPanel.Show()", "MainPkWorld.PkWorldUpdate()", PlayerUpdate, "EntityModel.Clear()", "MainPkWorld.PkEnd()"],
            rig.Calls);

        // The winner panel still has no target: its flag stays raised until the root holds one.
        rig.World!.winModel = rig.World.GameObject.AddComponent<MeritPk.Game.Screens.WinModel>();
        int seen = rig.Calls.Count;
        rig.Frame(2);
        // Two frames give two player updates but one Show: the waiting flag is served on the first
        // frame and then lowered.
        Assert.Equal([PlayerUpdate, "WinModel.Show(1)", PlayerUpdate], rig.CallsSince(seen));
    }

    [Fact]
    public void An_entry_that_fails_is_logged_and_the_rest_of_the_frame_goes_on()
    {
        using ModelRig rig = new ModelRig().WithScreen();
        rig.Frame();

        // The null list makes the first entry fail, and the second is a bare BaseProto carrying
        // the shouting id. The self state behind them must still be applied in the same frame, and
        // the stages must still run.
        rig.Apply(
            new WorldOrderProto { Builders = null! },
            new BaseProto { MsgID = ProtoMSG.WorldShouting },
            new SelfStateProto { Merit = 42 });

        // "collection" is the parameter name that List<T>.AddRange reports when given null, so
        // this looks for the failure of the first entry without fixing the whole log text.
        Assert.Contains(rig.Host.Log.Lines, line => line.Contains("collection", StringComparison.Ordinal));
        Assert.Equal(42, rig.Model.playerInfo.Merit);
        Assert.Equal([PlayerUpdate], rig.Calls);
    }
}
