/*
 * Drives a server through test clients, over the message connection and by datagram, and checks
 * accounts, match flow, building, props, ranking, bad input and timeouts. A test builds its own
 * ServerHarness, connects, usually logs in, sends requests and waits with Expect for the replies.
 * Time is handled in two ways: the Speed option makes the match clock outrun real time, while a
 * ManualClock stands still until the test advances it. With a ManualClock, replies are awaited
 * before the clock moves on, so that a request is handled at the intended time.
 */
using System.Buffers.Binary;
using MeritPk.DevServer.Game;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Tests.Net;

public sealed class GameServerTests
{
    [Fact]
    public async Task A_new_account_then_a_login_with_its_id()
    {
        using var h = new ServerHarness();
        var first = await h.Connect();
        var created = Assert.IsType<Create_SProto>(await first.LogIn());

        var second = await h.Connect();
        var login = Assert.IsType<Login_SProto>(await second.LogIn(created.UserId));
        Assert.Equal(created.Role, login.Role);
    }

    [Fact]
    public async Task Accounts_survive_a_restart_with_a_data_file()
    {
        string file = TempFolder.NewPath("devserver-", ".json");
        try
        {
            // The harness belongs to the try block, so it is disposed before the finally block
            // deletes its data file.
            using var h = new ServerHarness(o => o with { DataFile = file });
            var created = Assert.IsType<Create_SProto>(await (await h.Connect()).LogIn());
            h.Restart();
            var login = Assert.IsType<Login_SProto>(await (await h.Connect()).LogIn(created.UserId));
            Assert.Equal(created.Role, login.Role);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task A_full_match_cycle_at_speed_600()
    {
        using var h = new ServerHarness(o => o with { Speed = 600 });
        var client = await h.Connect();
        await client.LogIn();
        client.Send(new AddTeamProto { TeamID = 2 });
        Assert.Equal(2, (await client.Expect<TeamStateProto>()).TeamID);
        client.SendKeepAlive();

        var end = await client.Expect<WorldEndProto>();
        Assert.Equal(2, end.WinTeam);
        Assert.Equal(0, end.Team1Merit);
        Assert.True(end.Team2Merit > 0);
        await client.Expect<WorldStartProto>();
        // At speed 600 this pause covers about 60 s of match clock, time for the first state of
        // the new match to arrive after the start message.
        await Task.Delay(100);

        var states = client.States;
        // Time stamps must rise even where TimeSec falls back to 0 for the next match.
        Assert.True(states.Zip(states.Skip(1)).All(pair => pair.Second.TimeStamp > pair.First.TimeStamp));
        var clock = states.Select(s => s.TimeSec).ToList();
        int endAt = clock.IndexOf(600);
        Assert.True(endAt > 0, "the state at the end of the match");
        // The clock runs on through the break: 600 to 614 are 15 states, and the sixteenth is 0,
        // the start of the next match.
        Assert.Equal(Enumerable.Range(600, 15).Append(0), clock.Skip(endAt).Take(16));
        Assert.Equal(end.Team2Merit, states[endAt].Team2Merit);
    }

    [Fact]
    public async Task A_build_is_refused_for_lack_of_merit_then_accepted()
    {
        using var h = new ServerHarness(o => o with { Speed = 4 });
        var client = await h.Connect();
        await client.LogIn();
        client.Send(new AddTeamProto { TeamID = 1 });
        await client.Expect<TeamStateProto>();
        client.Send(new BuilderProto { BuilderID = 10001 });
        var refused = await client.Expect<SelfStateProto>();
        Assert.True(refused.Merit < 10);
        Assert.Empty(refused.Builders);

        SelfStateProto state;
        // A refusal is an ordinary SelfStateProto without builders, so the request is repeated
        // until merit has grown enough. 200 ms at speed 4 give 0.8 s of match clock per round. The
        // loop ends at the first accepted build, hence the count of exactly 1 below.
        do
        {
            await Task.Delay(200);
            client.Send(new BuilderProto { BuilderID = 10001 });
            state = await client.Expect<SelfStateProto>();
        }
        while (state.Builders.Count == 0);
        Assert.Equal([(10001, 1)], state.Builders.Select(b => (b.ItemId, b.Count)));
        Assert.Equal(5, state.MeritSpeed);
        var build = (await client.Expect<WorldOrderProto>(o => o.Builders.Count > 0)).Builders.Single();
        Assert.Equal((1, 10001, 5L), (build.Team, build.ItemId, build.MeritSpeed));
    }

    [Fact]
    public async Task No_more_than_a_hundred_of_one_builder()
    {
        // A cost of 0 takes merit out of the test and leaves the cap as the limit. The 101st
        // request is still answered, with the count unchanged at 100.
        using var h = new ServerHarness(o => o with
        {
            Tables = MeritPk.DevServer.Game.Tables.FromJson("""[ { "Id": 10003, "Name": "经幡", "Type": 1, "Cost": 0, "OutPut": 1 } ]""", "[]"),
        });
        var client = await h.Connect();
        await client.LogIn();
        for (int i = 0; i < 101; i++) client.Send(new BuilderProto { BuilderID = 10003 });
        var counts = new List<int>();
        for (int i = 0; i < 101; i++) counts.Add((await client.Expect<SelfStateProto>()).Builders.Single().Count);
        Assert.Equal(Enumerable.Range(1, 100).Append(100), counts);
    }

    [Fact]
    public async Task A_prop_use_after_a_video()
    {
        var clock = new ManualClock();
        using var h = new ServerHarness(clock: clock);
        var client = await h.Connect();
        await client.LogIn();
        client.Send(new RewardVideoProto());
        Assert.Equal((1, 4L), await client.Expect<SelfStateProto>().ContinueWith(t => (t.Result.AdCount, t.Result.MeritSpeed)));
        // The second video is credited because a full video length has passed; the prop use then
        // takes the count from 2 to 0.
        clock.Advance(World.VideoSeconds);
        client.Send(new RewardVideoProto());
        await client.Expect<SelfStateProto>();
        client.Send(new UsePropProto { ID = 30001 });
        var used = await client.Expect<SelfStateProto>();
        clock.Advance(0.5); // the events go out with the next half second
        Assert.Equal((20L, 0), (used.Merit, used.AdCount));
        var prop = (await client.Expect<WorldOrderProto>(o => o.PropDatas.Count > 0)).PropDatas.Single();
        Assert.Equal(30001, prop.PropId);
    }

    [Fact]
    public async Task Two_hundred_rapid_video_reports_are_credited_once_a_videos_length()
    {
        var clock = new ManualClock();
        using var h = new ServerHarness(clock: clock);
        var client = await h.Connect();
        await client.LogIn();
        // The clock does not move here, so the 200 reports fall on one instant: the first is
        // credited and the others are answered with the same count of 1.
        for (int i = 0; i < 200; i++) client.Send(new RewardVideoProto());
        var answers = new List<int>();
        for (int i = 0; i < 200; i++) answers.Add((await client.Expect<SelfStateProto>()).AdCount);
        Assert.All(answers, batteries => Assert.Equal(1, batteries));

        clock.Advance(World.VideoSeconds);
        for (int i = 0; i < 200; i++) client.Send(new RewardVideoProto());
        for (int i = 0; i < 200; i++) Assert.Equal(2, (await client.Expect<SelfStateProto>()).AdCount);
    }

    [Fact]
    public async Task A_rank_reply_carries_the_own_row_and_the_previous_rank()
    {
        using var h = new ServerHarness();
        var other = await h.Connect();
        await other.LogIn();
        var client = await h.Connect();
        var created = (Create_SProto)await client.LogIn();
        client.Send(new RankProto());
        var first = await client.Expect<Rank_SProto>();
        Assert.Equal(2, first.RankList.Count);
        // The other client logged in first, so this one is second of two. LastRank is 0 on the
        // first rank request; the next reply gives 2, the rank reported here.
        Assert.Equal((created.Role, 2, 0), (first.Me.Role, first.Me.Rank, first.LastRank));
        client.Send(new RankProto());
        Assert.Equal(2, (await client.Expect<Rank_SProto>()).LastRank);
    }

    [Fact]
    public async Task Malformed_frames_and_payloads_are_logged_and_the_connection_stays_up()
    {
        using var h = new ServerHarness();
        var client = await h.Connect();
        await client.LogIn();
        client.SendRaw(FrameCodec.Frame([0x02, 0x00]));                            // not a payload
        client.SendRaw(FrameCodec.Frame([]));                                      // empty payload
        client.SendRaw(FrameCodec.Frame(MessageCodec.Encode(new WorldStartProto()))); // not a request
        // A framing error drops the rest of its read, so each bad header goes out once the one before was read.
        client.SendRaw(LengthHeader(-1));
        await Eventually.Until(() => h.Diagnostics.Count(FrameCodec.NegativeLength) == 1);
        client.SendRaw(LengthHeader(FrameCodec.MaxFramePayload + 1));
        await Eventually.Until(() => h.Diagnostics.Count(FrameCodec.LengthTooLarge) == 1);
        // An answered request shows that the server reads this connection in step again after the
        // bad headers.
        client.Send(new RankProto());
        await client.Expect<Rank_SProto>();
        // The three well-framed messages account for the dropped lines; the two bad headers are
        // counted in Diagnostics instead.
        Assert.Equal(3, h.Log.Lines.Count(l => l.Contains("dropped", StringComparison.Ordinal)));
        Assert.Equal(1, h.Diagnostics.Count(FrameCodec.NegativeLength));
        Assert.Equal(1, h.Diagnostics.Count(FrameCodec.LengthTooLarge));
        Assert.False(client.Closed.IsCompleted);
    }

    [Fact]
    public async Task Requests_before_a_login_are_ignored()
    {
        using var h = new ServerHarness();
        var client = await h.Connect();
        client.Send(new RankProto());
        client.Send(new AddTeamProto());
        client.Send(new LoginProto());
        // BaseProto matches any message, so a reply to one of the two early requests would come
        // first and fail the type check.
        Assert.IsType<Create_SProto>(await client.Expect<BaseProto>());
    }

    [Fact]
    public async Task A_client_silent_for_thirty_seconds_is_dropped()
    {
        var clock = new ManualClock();
        using var h = new ServerHarness(clock: clock);
        var silent = await h.Connect();
        var talking = await h.Connect();
        await talking.LogIn();
        clock.Advance(20);
        talking.Send(new RankProto());
        // Waiting for the reply makes sure the server has read the request at 20 s. After the next
        // step the silent client has been quiet for 31 s, the talking one for 11 s.
        await talking.Expect<Rank_SProto>();
        clock.Advance(11);
        await silent.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        await Task.Delay(100);
        Assert.False(talking.Closed.IsCompleted);
    }

    [Fact]
    public async Task States_go_to_endpoints_learned_from_a_keep_alive()
    {
        using var h = new ServerHarness(o => o with { Speed = 20 });
        var listening = await h.Connect();
        var deaf = await h.Connect();
        listening.SendDatagram([0x05]); // malformed: logged, not learned
        listening.SendKeepAlive();
        // At speed 20 this covers about 10 s of match clock, time for several states. The deaf
        // client is connected but has sent no datagram, so the server has no endpoint for it.
        await Task.Delay(500);
        Assert.NotEmpty(listening.States);
        Assert.Empty(deaf.States);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("malformed datagram", StringComparison.Ordinal));
    }


    private static byte[] LengthHeader(int length)
    {
        // The length fills the first four bytes, lowest byte first; the other four stay 0 and no
        // payload follows. A length of -1 gives FF FF FF FF 00 00 00 00.
        var header = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        return header;
    }
}
