/*
 * Checks how ModelInbox queues what reaches the model: connect notices and decoded messages go in
 * through AddConnected and Add, and TakeAll hands over the waiting entries in order and leaves the
 * inbox empty. World states are the special case, since at most one waits at a time and its stamp
 * decides which one stays. Describe turns the entries into short words, so a test can compare
 * kind, order and stamp in one list.
 */
using MeritPk.Game.Model;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Tests.Model;

public class ModelInboxTests
{
    [Theory]
    // A newer stamp replaces the waiting world state and moves to the end; an older or equal one is dropped.
    [InlineData(7, 8, 8)]
    [InlineData(8, 7, 8)]
    [InlineData(8, 8, 8)]
    public void At_most_one_world_state_waits(long first, long second, long kept)
    {
        var inbox = new ModelInbox();
        var login = new Login_SProto();
        var team = new TeamStateProto();
        inbox.AddConnected();
        // With stamps 7 and then 8, the waiting state leaves its place before the login and the
        // new one is queued behind it. With 8 and then 7, the first keeps its place and the second
        // is dropped.
        inbox.Add(new WorldStateProto { TimeStamp = first, TimeSec = (int)first });
        inbox.Add(login);
        inbox.Add(new WorldStateProto { TimeStamp = second, TimeSec = (int)second + 100 });
        inbox.Add(team);

        List<string> taken = Describe(inbox.TakeAll());

        string state = $"world {kept}";
        List<string> expected = second > first ? ["connect", "login", state, "team"] : ["connect", state, "login", "team"];
        Assert.Equal(expected, taken);
    }

    [Fact]
    public void Taking_empties_the_inbox_and_a_later_world_state_waits_anew()
    {
        var inbox = new ModelInbox();
        inbox.Add(new WorldStateProto { TimeStamp = 9 });
        Assert.Single(inbox.TakeAll());
        Assert.Empty(inbox.TakeAll());

        // Stamps are the model's business once a state has been taken: the inbox compares only waiting ones.
        inbox.Add(new WorldStateProto { TimeStamp = 3 });
        Assert.Equal(["world 3"], Describe(inbox.TakeAll()));
    }

    [Fact]
    public void A_stall_of_many_world_states_leaves_one_entry_among_the_TCP_messages()
    {
        var inbox = new ModelInbox();
        for (int stamp = 1; stamp <= 36_000; stamp++)
        {
            inbox.Add(new WorldStateProto { TimeStamp = stamp });
            if (stamp % 12_000 == 0) inbox.Add(new TeamStateProto());
        }
        // Stamp 5 is older than the waiting 36000, so this add must change nothing.
        inbox.Add(new WorldStateProto { TimeStamp = 5 });

        // The three team entries go in after stamps 12000, 24000 and 36000. Each newer state moves
        // behind the first two, but none follows the third, so the world state ends just before
        // it.
        Assert.Equal(["team", "team", "world 36000", "team"], Describe(inbox.TakeAll()));
    }

    [Fact]
    public void Entries_from_several_threads_all_arrive_each_thread_in_its_order()
    {
        var inbox = new ModelInbox();
        const int perThread = 20_000;
        var seen = new List<int>[3];
        Thread[] producers = [.. Enumerable.Range(0, 3).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) inbox.Add(new TeamStateProto { Id = t, AdCount = i });
        }))];
        for (int t = 0; t < 3; t++) seen[t] = [];
        foreach (Thread p in producers) p.Start();

        int total = 0;
        // Taking runs while the producers are still adding, so one batch may hold any mix of
        // threads. Only this thread touches the seen lists, which therefore need no lock.
        while (total < 3 * perThread)
        {
            foreach (ModelInbox.Entry entry in inbox.TakeAll())
            {
                var m = (TeamStateProto)entry.Message!;
                seen[m.Id].Add(m.AdCount);
                total++;
            }
        }
        foreach (Thread p in producers) p.Join();

        Assert.All(seen, list => Assert.Equal(Enumerable.Range(0, perThread), list));
    }

    private static List<string> Describe(List<ModelInbox.Entry> entries) =>
        [.. entries.Select(e => e switch
        {
            { IsConnect: true } => "connect",
            { Message: WorldStateProto w } => $"world {w.TimeStamp}",
            { Message: Login_SProto } => "login",
            { Message: TeamStateProto } => "team",
            _ => "other",
        })];
}
