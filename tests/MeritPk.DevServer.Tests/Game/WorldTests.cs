/*
 * Plays requests against a world and checks the replies, the events and the course of a match,
 * from login through joining, building, videos, props and shouts to the ranking and the end of the
 * match. Replies to a request are recorded at once, while events for others wait for the next
 * half-second step and the state goes out once per full second. Expected sums rest on a base speed
 * of 2 merit a second for a team member, plus the output of builders, doubled during a boost.
 * Merit, team and match totals end with the match; batteries, total merit and last rank belong to
 * the account and stay.
 */
using MeritPk.DevServer.Game;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Tests.Game;

public sealed class LoginTests
{
    [Fact]
    public void Empty_id_creates_an_account_and_its_id_logs_in_again()
    {
        var h = new WorldHarness();
        h.World.Handle(1, new LoginProto());
        var first = h.Take(1);
        var created = Assert.IsType<Create_SProto>(first[0]);
        Assert.Equal(32, created.UserId.Length);
        Assert.NotEmpty(created.Role);
        Assert.IsType<WorldAddProto>(first[1]);
        Assert.IsType<SelfStateProto>(first[2]);
        Assert.Equal(0, Assert.IsType<TeamStateProto>(first[3]).TeamID);
        Assert.Equal(4, first.Count);

        // The stored id comes from another connection, and only the first reply differs: a login
        // instead of a creation, with the same three messages after it.
        h.World.Handle(2, new LoginProto { UserId = created.UserId });
        var again = h.Take(2);
        Assert.Equal(created.Role, Assert.IsType<Login_SProto>(again[0]).Role);
        Assert.IsType<WorldAddProto>(again[1]);
        Assert.IsType<SelfStateProto>(again[2]);
        Assert.IsType<TeamStateProto>(again[3]);
    }

    /// <summary>
    /// The values are the team joined, whether the match has ended by the second login, and the
    /// team that login must report. The end of a match empties the teams, hence 0 in the last case.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(2, false, 2)]
    [InlineData(2, true, 0)]
    public void Every_login_says_the_team_the_player_is_in_here(int joined, bool matchEnded, int told)
    {
        var h = new WorldHarness(new WorldRules { Bots = 0, MatchSeconds = 6, BreakSeconds = 3 });
        var player = h.LogIn(1, team: joined);
        // Six seconds is exactly the length of the match, so the world is then in its break; one
        // second leaves it running.
        h.Seconds(matchEnded ? 6 : 1);

        h.World.Handle(2, new LoginProto { UserId = player.Account.UserId });
        var team = h.Take(2).OfType<TeamStateProto>().Single();
        Assert.Equal((player.Account.Id, told, player.Merit, player.Account.AdCount), (team.Id, team.TeamID, team.Merit, team.AdCount));
    }

    [Theory]
    [InlineData("no-such-account")]
    [InlineData("bot-1")]
    public void An_unknown_stored_id_gets_a_new_account_under_that_very_id(string userId)
    {
        var h = new WorldHarness(new WorldRules { Bots = 2 });
        h.World.Handle(1, new LoginProto { UserId = userId });
        var created = Assert.IsType<Create_SProto>(h.Take(1)[0]);
        Assert.Equal(userId, created.UserId);
        // The world has two bots, and even an id in their style must lead to an ordinary account
        // of the client's own.
        Assert.False(h.Accounts.Find(userId)!.IsBot);
    }

    [Fact]
    public void An_overlong_stored_id_gets_a_fresh_one()
    {
        var h = new WorldHarness();
        // One character over the limit is enough for the sent id to be dropped and a new one of 32
        // characters made.
        h.World.Handle(1, new LoginProto { UserId = new string('x', AccountStore.MaxKeptIdLength + 1) });
        Assert.Equal(32, Assert.IsType<Create_SProto>(h.Take(1)[0]).UserId.Length);
    }

    [Fact]
    public void Putting_the_kept_aside_file_back_gives_the_player_their_account_again()
    {
        using var folder = new TempFolder("devserver-accounts");
        string file = folder.Combine("accounts.json");
        // The file knows a player only by the lowercase hex SHA-256 of the id, so the test
        // computes the same hash to write a row that "kept-id" will match.
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("kept-id"u8));
        string row = $$"""{ "UserIdHash": "{{hash}}", "Id": 4, "Role": "甲", "AdCount": 5, "TotalMerit": 900, "LastRank": 2 }""";
        // Setting the role to null makes the row one the store refuses, while the rest of it stays
        // for the repair.
        File.WriteAllText(file, $$"""{ "Accounts": [ {{row.Replace("\"甲\"", "null", StringComparison.Ordinal)}} ] }""");

        // The player's row is damaged: they play on a new account, under the id their client holds.
        var damaged = new WorldHarness(dataFile: file);
        damaged.World.Handle(1, new LoginProto { UserId = "kept-id" });
        Assert.Equal("kept-id", damaged.Take(1).OfType<Create_SProto>().Single().UserId);
        damaged.Accounts.Save();
        Assert.Contains("\"Role\": null", File.ReadAllText(file + ".corrupt"));

        // Repaired by hand and put back.
        File.WriteAllText(file + ".corrupt", $$"""{ "Accounts": [ {{row}} ] }""");
        // Replaces the file that holds the new account, so only the repaired row is there to load.
        File.Move(file + ".corrupt", file, overwrite: true);
        var repaired = new WorldHarness(dataFile: file);
        repaired.World.Handle(1, new LoginProto { UserId = "kept-id" });
        // The login replies carry the battery count, but total merit and last rank only come with
        // the ranking, so it is asked for as well.
        repaired.World.Handle(1, new RankProto());
        var back = repaired.Take(1);
        Assert.Equal("甲", back.OfType<Login_SProto>().Single().Role);
        Assert.Equal(5, back.OfType<SelfStateProto>().Single().AdCount);
        Assert.Equal((900L, 2), (back.OfType<Rank_SProto>().Single().Me.Merit, back.OfType<Rank_SProto>().Single().LastRank));
    }

    [Fact]
    public void Names_are_distinct_Chinese_names()
    {
        var h = new WorldHarness(new WorldRules { Bots = 40 });
        // No step is needed, as the bots get their accounts when the world is built.
        var roles = h.Accounts.All.Select(a => a.Role).ToList();
        Assert.Equal(roles.Count, roles.Distinct().Count());
        Assert.All(roles, r => Assert.InRange(r[0], '\u4e00', '\u9fff'));
    }

    [Fact]
    public void World_entry_carries_the_clock_and_both_rosters()
    {
        var h = new WorldHarness();
        var a = h.LogIn(1, team: 1);
        var b = h.LogIn(2, team: 2);
        h.Seconds(7);
        // The third connection joins no team, so the rosters in its entry message hold just the
        // two players before it.
        h.World.Handle(3, new LoginProto());
        var add = h.Take(3).OfType<WorldAddProto>().Single();
        Assert.Equal(7, add.TimeSec);
        Assert.Equal([(a.Account.Id, 1), (b.Account.Id, 2)], add.PkTeams.Select(p => (p.Id, p.Team)));
        Assert.Equal([a.Account.Role, b.Account.Role], add.PkTeams.Select(p => p.Role));
    }

    [Fact]
    public void Requests_before_a_login_are_ignored()
    {
        var h = new WorldHarness();
        BaseProto[] requests = [new AddTeamProto(), new BuilderProto { BuilderID = 10001 }, new RewardVideoProto(), new UsePropProto { ID = 30001 }, new ShoutingProto { Chat = "hi" }, new RankProto(), new BaseProto()];
        foreach (var request in requests) h.World.Handle(1, request);
        h.Seconds(1);
        // With no bots and nobody logged in there is no receiver, so even the second of world time
        // must leave the record empty.
        Assert.Empty(h.Sent);
        Assert.Empty(h.World.Roster(1));
    }

    [Fact]
    public void A_dropped_connection_gets_nothing_more_and_the_player_stays_in_the_team()
    {
        var h = new WorldHarness();
        var player = h.LogIn(1, team: 1);
        h.World.Disconnected(1);
        // This login clears only the messages of connection 2, so anything wrongly sent to the
        // dropped connection would still be found below.
        h.LogIn(2, team: 2);
        h.Seconds(1);
        Assert.Empty(h.Take(1));
        Assert.Contains(player, h.World.Roster(1));
    }
}

public sealed class RequestTests
{
    [Fact]
    public void Joining_answers_the_team_state_and_reports_the_member_once()
    {
        var h = new WorldHarness();
        var player = h.LogIn(1);
        h.World.Handle(1, new AddTeamProto { TeamID = 2 });
        var state = h.Last<TeamStateProto>(1);
        Assert.Equal((player.Account.Id, 2, 0L, 2L), (state.Id, state.TeamID, state.Merit, state.MeritSpeed));

        // A member who asks for the other team is answered with the team they already have, and
        // the single member in the batch below shows that no second join was reported.
        h.World.Handle(1, new AddTeamProto { TeamID = 1 });
        Assert.Equal(2, h.Last<TeamStateProto>(1).TeamID);
        h.Seconds(0.5);
        var order = h.Last<WorldOrderProto>(1);
        var member = Assert.Single(order.PkTeams);
        Assert.Equal((player.Account.Id, 2, player.Account.Role, 0), (member.Id, member.Team, member.Role, member.Title));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void Joining_a_team_that_does_not_exist_leaves_the_player_out(int team)
    {
        var h = new WorldHarness();
        h.LogIn(1);
        h.World.Handle(1, new AddTeamProto { TeamID = team });
        Assert.Equal(0, h.Last<TeamStateProto>(1).TeamID);
        Assert.Empty(h.World.Roster(1));
        Assert.Empty(h.World.Roster(2));
    }

    [Fact]
    public void Joining_between_matches_is_refused()
    {
        var h = new WorldHarness(new WorldRules { Bots = 0, MatchSeconds = 3, BreakSeconds = 5 });
        h.LogIn(1);
        // Four seconds is one second into the break, as the match lasts three.
        h.Seconds(4);
        h.World.Handle(1, new AddTeamProto { TeamID = 1 });
        Assert.Equal(0, h.Last<TeamStateProto>(1).TeamID);
    }

    [Fact]
    public void A_build_needs_the_cost_in_merit_then_takes_it_and_raises_both_speeds()
    {
        var h = new WorldHarness();
        var player = h.LogIn(1, team: 1);
        // The player has no merit yet. A refusal brings no error message, just the unchanged
        // state.
        h.World.Handle(1, new BuilderProto { BuilderID = 10001 });
        var refused = h.Last<SelfStateProto>(1);
        Assert.Equal((0L, 2L), (refused.Merit, refused.MeritSpeed));
        Assert.Empty(refused.Builders);

        h.Seconds(6); // 2 a second: 12 merit
        h.Take(1);
        h.World.Handle(1, new BuilderProto { BuilderID = 10001 });
        var accepted = h.Last<SelfStateProto>(1);
        // 12 merit less the cost of 10 leaves 2, and the speed goes from 2 to 2 + 3 = 5.
        Assert.Equal((2L, 5L), (accepted.Merit, accepted.MeritSpeed));
        Assert.Equal([(10001, 1)], accepted.Builders.Select(b => (b.ItemId, b.Count)));
        Assert.Equal(5, h.World.TeamSpeed(1));

        h.Seconds(0.5);
        var build = Assert.Single(h.Last<WorldOrderProto>(1).Builders);
        Assert.Equal((1, player.Account.Role, 10001, 5L), (build.Team, build.Role, build.ItemId, build.MeritSpeed));
        // The second half step completes a full second, which is when the state with the team
        // speeds goes out.
        h.Seconds(0.5);
        Assert.Equal(5, h.States[^1].Team1MeritSpeed);
    }

    [Fact]
    public void A_build_of_an_id_without_a_row_changes_nothing()
    {
        var h = new WorldHarness();
        var player = h.LogIn(1, team: 1);
        // Plenty of merit rules out the cost as the reason the build is refused.
        player.Merit = 1_000_000;
        h.World.Handle(1, new BuilderProto { BuilderID = 12345 });
        Assert.Equal(1_000_000, h.Last<SelfStateProto>(1).Merit);
        h.Seconds(0.5);
        Assert.Empty(h.Take(1).OfType<WorldOrderProto>().SelectMany(o => o.Builders));
    }

    [Fact]
    public void At_most_a_hundred_of_one_builder()
    {
        var h = new WorldHarness();
        var player = h.LogIn(1, team: 1);
        player.Merit = 10_000;
        // 10,000 merit would pay for a thousand of these, so only the limit can stop the 101st:
        // 9,000 merit is left and the speed is 302.
        for (int i = 0; i < 101; i++) h.World.Handle(1, new BuilderProto { BuilderID = 10001 });
        var last = h.Last<SelfStateProto>(1);
        Assert.Equal(100, Assert.Single(last.Builders).Count);
        Assert.Equal(10_000 - 100 * 10, last.Merit);
        Assert.Equal(2 + 100 * 3, last.MeritSpeed);
        // The limit counts each builder by itself, so another one can still be bought with what is
        // left.
        h.World.Handle(1, new BuilderProto { BuilderID = 10002 });
        Assert.Equal(2, h.Last<SelfStateProto>(1).Builders.Count);
    }

    [Fact]
    public void A_video_gives_a_battery_and_doubles_the_speed_for_two_minutes()
    {
        var h = new WorldHarness();
        h.LogIn(1, team: 1);
        h.World.Handle(1, new RewardVideoProto());
        var boosted = h.Last<SelfStateProto>(1);
        Assert.Equal((1, 4L), (boosted.AdCount, boosted.MeritSpeed));
        h.Seconds(10);
        // Ten seconds at the doubled speed of 4.
        Assert.Equal(40, h.World.Team1Merit);
        h.Seconds(60);
        // Stepping the world does not move this clock, and videos are paced by it, so without the
        // advance the second report would not be credited.
        h.Clock.Advance(60);
        h.World.Handle(1, new RewardVideoProto()); // a second video restarts the two minutes, it does not stack
        Assert.Equal((2, 4L), (h.Last<SelfStateProto>(1).AdCount, h.Last<SelfStateProto>(1).MeritSpeed));
        h.Take(1);
        // The boost runs on world time, counted from the second video. It holds for 119.5 seconds
        // without a new state and ends with the next half second, long after the first video's two
        // minutes are over.
        h.Seconds(119.5);
        Assert.Empty(h.Take(1).OfType<SelfStateProto>());
        h.Seconds(0.5);
        var ended = Assert.Single(h.Take(1).OfType<SelfStateProto>());
        Assert.Equal(2, ended.MeritSpeed);
    }

    /// <summary>
    /// The gap is measured from the last credited report, not from the last one sent. In the second
    /// case 3.9 comes 1.9 seconds after the credit at 2.0 and is refused, yet 4.0 is credited. In
    /// the third the credits fall at 0.0, 2.5 and 4.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.5, 1.0, 1.99 }, 1)]
    [InlineData(new[] { 0.0, 2.0, 3.9, 4.0 }, 3)]
    [InlineData(new[] { 0.0, 1.0, 2.5, 3.0, 4.5 }, 3)]
    public void No_more_than_one_video_is_credited_within_a_videos_length(double[] reportedAt, int credited)
    {
        var h = new WorldHarness();
        var player = h.LogIn(1, team: 1);
        double start = h.Clock.Now;
        foreach (double at in reportedAt)
        {
            // The times are offsets from the start, so the clock moves only by what is still
            // missing to the next one.
            h.Clock.Advance(start + at - h.Clock.Now);
            h.World.Handle(1, new RewardVideoProto());
            // Every report is answered with the player's state, credited or not.
            Assert.Equal(player.Account.AdCount, h.Last<SelfStateProto>(1).AdCount);
        }
        Assert.Equal(credited, player.Account.AdCount);
        // Refused reports must not be logged as watched.
        Assert.Equal(credited, h.Log.Lines.Count(l => l.EndsWith("watched a video", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_prop_costs_batteries_and_adds_its_merit_times_the_speed()
    {
        var h = new WorldHarness();
        var player = h.LogIn(1, team: 2);
        h.World.Handle(1, new RewardVideoProto());
        // The prop costs two batteries and one video gave one, so nothing is taken and nothing is
        // added.
        h.World.Handle(1, new UsePropProto { ID = 30001 });
        Assert.Equal((0L, 1), (h.Last<SelfStateProto>(1).Merit, h.Last<SelfStateProto>(1).AdCount));

        h.Clock.Advance(World.VideoSeconds);
        h.World.Handle(1, new RewardVideoProto());
        h.World.Handle(1, new UsePropProto { ID = 30001 });
        var used = h.Last<SelfStateProto>(1);
        // The prop's 5 merit times the speed of 4 gives 20, and both batteries are spent. The same
        // 20 count for the team and for the account's total.
        Assert.Equal((5L * 4, 0), (used.Merit, used.AdCount)); // speed 4 while boosted
        Assert.Equal(20, h.World.Team2Merit);
        Assert.Equal(20, player.Account.TotalMerit);
        h.Seconds(0.5);
        var prop = Assert.Single(h.Last<WorldOrderProto>(1).PropDatas);
        Assert.Equal((player.Account.Role, 2, 30001, 1), (prop.Role, prop.Team, prop.PropId, prop.Count));
    }

    [Fact]
    public void A_shout_is_a_banner_for_the_team_top_three_and_a_bubble_otherwise()
    {
        var h = new WorldHarness();
        // The teams stay even, so team 1's four members (connections 1, 3, 5 and 7) come with four of team 2.
        var players = Enumerable.Range(1, 8).Select(c => h.LogIn(c, team: 2 - c % 2)).Where(p => p.Team == 1).ToList();
        // Joins no team, so the shout below goes out with team 0 and as a bubble.
        var outsider = h.LogIn(9);
        // Connections 1, 3, 5 and 7 get 100, 99, 98 and 97, so 5 is the last inside the top three
        // and 7 the first outside.
        for (int i = 0; i < 4; i++) players[i].MatchMerit = 100 - i; // connection 7 is fourth
        foreach (long c in new long[] { 1, 5, 7, 9 }) h.World.Handle(c, new ShoutingProto { Chat = $"from {c}" });
        h.Seconds(0.5);
        var shouts = h.Last<WorldOrderProto>(9).Shoutings;
        Assert.Equal(
            [("from 1", 1, 1), ("from 5", 1, 1), ("from 7", 1, 0), ("from 9", 0, 0)],
            shouts.Select(s => (s.Chat, s.Team, s.Type)));
        Assert.Equal(outsider.Account.Role, shouts[3].Role);
    }

    [Fact]
    public void An_overlong_shout_is_dropped()
    {
        var h = new WorldHarness();
        h.LogIn(1, team: 1);
        h.World.Handle(1, new ShoutingProto { Chat = new string('好', World.MaxChatLength + 1) });
        // Exactly the limit is still allowed. The length counts characters, not encoded bytes, of
        // which this one takes three in UTF-8.
        h.World.Handle(1, new ShoutingProto { Chat = new string('好', World.MaxChatLength) });
        h.Seconds(0.5);
        Assert.Equal(World.MaxChatLength, Assert.Single(h.Last<WorldOrderProto>(1).Shoutings).Chat.Length);
    }

    [Fact]
    public void Events_of_half_a_second_go_out_in_one_batch_and_quiet_half_seconds_send_none()
    {
        var h = new WorldHarness();
        h.LogIn(1, team: 1);
        h.LogIn(2, team: 2);
        h.World.Handle(1, new ShoutingProto { Chat = "a" });
        h.World.Handle(2, new ShoutingProto { Chat = "b" });
        h.Seconds(0.5);
        var orders = h.Take(1).OfType<WorldOrderProto>().ToList();
        var order = Assert.Single(orders);
        // Both joins happened before the first step, so they share the batch with the two shouts.
        Assert.Equal(2, order.PkTeams.Count);
        Assert.Equal(["a", "b"], order.Shoutings.Select(s => s.Chat));
        // One batch object goes to all receivers.
        Assert.Same(order, Assert.Single(h.Take(2).OfType<WorldOrderProto>()));
        h.Seconds(3);
        Assert.Empty(h.Take(1).OfType<WorldOrderProto>());
    }
}

public sealed class RankTests
{
    [Fact]
    public void The_ranking_lists_the_top_fifty_the_own_row_and_the_previous_rank()
    {
        var h = new WorldHarness();
        var players = Enumerable.Range(1, 60).Select(c => h.LogIn(c)).ToList();
        // Totals run from 1000 down to 941. Nobody is in a team, so nothing is earned on top, and
        // connection 55 at index 54 holds 946 and rank 55.
        for (int i = 0; i < 60; i++) players[i].Account.TotalMerit = 1000 - i;
        var me = players[54];

        h.World.Handle(55, new RankProto());
        var first = h.Last<Rank_SProto>(55);
        Assert.Equal(Enumerable.Range(1, 50), first.RankList.Select(r => r.Rank));
        Assert.Equal(players.Take(50).Select(p => p.Account.Role), first.RankList.Select(r => r.Role));
        Assert.Equal(1000, first.RankList[0].Merit);
        // Rank 55 is outside the list of fifty, so the player's own row comes separately.
        Assert.Equal((55, me.Account.Role, 1000L - 54), (first.Me.Rank, first.Me.Role, first.Me.Merit));
        // Zero means that no ranking was shown to this player before.
        Assert.Equal(0, first.LastRank);

        me.Account.TotalMerit = 5000;
        h.World.Handle(55, new RankProto());
        var second = h.Last<Rank_SProto>(55);
        // The first request stored the rank it showed, which is how the second can give 55 as the
        // previous one.
        Assert.Equal((1, 55), (second.Me.Rank, second.LastRank));
        Assert.Equal(me.Account.Role, second.RankList[0].Role);
    }

    [Fact]
    public void Merit_earned_counts_for_the_ranking_and_spending_does_not_take_it_off()
    {
        var h = new WorldHarness();
        h.LogIn(1, team: 1);
        h.Seconds(5);
        h.World.Handle(1, new BuilderProto { BuilderID = 10001 });
        h.World.Handle(1, new RankProto());
        // Five seconds earn 10 merit and the builder takes them all. The ranking still counts the
        // 10, while the merit left to spend is 0.
        Assert.Equal(10, h.Last<Rank_SProto>(1).Me.Merit);
        Assert.Equal(0, h.Last<SelfStateProto>(1).Merit);
    }
}

public sealed class MatchCycleTests
{
    [Fact]
    public void A_match_ends_with_the_totals_and_the_winner_and_the_next_starts_after_the_break()
    {
        var h = new WorldHarness(new WorldRules { Bots = 0, MatchSeconds = 6, BreakSeconds = 3 });
        var one = h.LogIn(1, team: 1);
        h.LogIn(2, team: 2);
        h.World.Handle(1, new RewardVideoProto()); // team 1 grows twice as fast
        h.Take(1);
        h.Seconds(6);
        var end = Assert.Single(h.Take(1).OfType<WorldEndProto>());
        // Over six seconds team 1 earns 4 a second for 24, and team 2 earns 2 a second for 12.
        Assert.Equal((24L, 12L, 1), (end.Team1Merit, end.Team2Merit, end.WinTeam));
        Assert.False(h.World.MatchRunning);
        Assert.Equal((0, 0L), (one.Team, one.Merit));
        Assert.Empty(h.World.Roster(1));
        // The battery from the video outlives the match, unlike the team and the merit checked
        // above.
        Assert.Equal(1, one.Account.AdCount);

        h.Seconds(3);
        Assert.Single(h.Take(1).OfType<WorldStartProto>());
        Assert.Single(h.Take(2).OfType<WorldStartProto>());
        Assert.True(h.World.MatchRunning);
        Assert.Equal((0, 0L, 0L), (h.World.TimeSec, h.World.Team1Merit, h.World.Team2Merit));

        // The time runs on through the break as 7 and 8, and the ninth second is 0 of the next
        // match. The totals stand still at 24 meanwhile and start again with it.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 0], h.States.Select(s => s.TimeSec));
        Assert.Equal([4L, 8, 12, 16, 20, 24, 24, 24, 0], h.States.Select(s => s.Team1Merit));
        Assert.True(h.States.Zip(h.States.Skip(1)).All(pair => pair.Second.TimeStamp > pair.First.TimeStamp));
    }

    [Fact]
    public void A_tie_has_no_winner()
    {
        var h = new WorldHarness(new WorldRules { Bots = 0, MatchSeconds = 4 });
        h.LogIn(1, team: 1);
        h.LogIn(2, team: 2);
        // Both teams have 8 by now, which is reported as winner 0.
        h.Seconds(4);
        Assert.Equal(0, h.Last<WorldEndProto>(1).WinTeam);
    }

    [Fact]
    public void Merit_grows_only_in_a_team_and_starts_again_with_each_match()
    {
        var h = new WorldHarness(new WorldRules { Bots = 0, MatchSeconds = 5, BreakSeconds = 2 });
        var member = h.LogIn(1, team: 1);
        var watcher = h.LogIn(2);
        h.Seconds(3);
        Assert.Equal((6L, 0L), (member.Merit, watcher.Merit));
        h.Seconds(2);
        Assert.Equal(0, member.Merit);
        // Two seconds of break and one of the next match. The member was taken out of the team at
        // the end and has not joined again, so nothing is earned.
        h.Seconds(3);
        Assert.Equal(0, member.Merit);
        // The 5 seconds of the first match at 2 a second, kept on the account.
        Assert.Equal(10, member.Account.TotalMerit);
    }

    [Fact]
    public void The_state_lists_each_team_top_ten_by_merit_of_the_match()
    {
        var h = new WorldHarness();
        // Odd connections ask for team 1 and even ones for team 2, so the teams stay even and no
        // player is moved. That leaves twelve in team 1, two more than the list holds.
        var players = Enumerable.Range(1, 24).Select(c => h.LogIn(c, team: 2 - c % 2)).Where(p => p.Team == 1).ToList();
        for (int i = 0; i < 12; i++) players[i].MatchMerit = i * 10;
        h.Seconds(1);
        var top = h.States[^1].Team1Rank;
        Assert.Equal(Enumerable.Range(1, 10), top.Select(r => r.Rank));
        Assert.Equal(players.AsEnumerable().Reverse().Take(10).Select(p => p.Account.Role), top.Select(r => r.Role));
        // The best player was set to 110 and earned 2 more in the second before the state went
        // out.
        Assert.Equal(112, top[0].Merit);
        Assert.DoesNotContain(h.States[^1].Team2Rank, r => players.Any(p => p.Account.Role == r.Role));
    }

    [Fact]
    public void Stamps_follow_the_wall_clock_and_still_grow_when_it_stands_still()
    {
        var h = new WorldHarness();
        long now = h.Clock.UtcNow.ToUnixTimeMilliseconds();
        h.Seconds(2);
        // The clock has not moved between the two states, so the second stamp is the first plus
        // one millisecond.
        Assert.Equal([now, now + 1], h.States.Select(s => s.TimeStamp));
        h.Clock.Advance(10);
        h.Seconds(1);
        // Once the clock is ahead of the last stamp it is used as it is: ten seconds on, with
        // nothing left over from the extra millisecond.
        Assert.Equal(now + 10_000, h.States[^1].TimeStamp);
    }
}
