/*
 * Checks how the account store keeps accounts on disk: what a save writes, what a load accepts,
 * and what happens to a file it can't fully read. Tests work on real files in a temporary folder,
 * and mostly change one store, then open another on the same path to see what really reached the
 * file. Create writes to disk by itself, while gains on an existing account go through MarkChanged
 * and wait for Save. Two stores may share one path, so writes are merged under a file lock.
 */
using MeritPk.DevServer.Game;
using MeritPk.Engine.Logging;

namespace MeritPk.DevServer.Tests.Game;

public sealed class AccountStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// empty folder and Dispose removes only that one.
    /// </summary>
    private readonly string _folder = TempFolder.New("devserver-accounts");
    private readonly MemoryLog _log = new();

    private string DataFile => Path.Combine(_folder, "accounts.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Saved_accounts_come_back_whole_and_bots_stay_out_of_the_file()
    {
        var store = new AccountStore(DataFile, _log);
        var saved = store.Create();
        saved.AdCount = 3;
        saved.TotalMerit = 1234;
        saved.LastRank = 7;
        // Three fields were set directly on the account after Create had already written it, so
        // the store is told of the change before the save.
        store.MarkChanged(saved);
        // The bot is created before the save, so finding exactly one account after the reload
        // shows that the save skipped it.
        store.CreateBot(1, new Random(1));
        store.Save();
        Assert.False(store.Changed);
        Assert.False(File.Exists(DataFile + ".tmp"));

        // The file holds a hash in place of the id, so the plain id must not appear in it, yet
        // Find on the reloaded store still has to locate the account by that id.
        Assert.DoesNotContain(saved.UserId, File.ReadAllText(DataFile), StringComparison.Ordinal);

        var reloaded = new AccountStore(DataFile, _log);
        var back = Assert.Single(reloaded.All);
        Assert.Equal((saved.Id, saved.Role, 3, 1234L, 7), (back.Id, back.Role, back.AdCount, back.TotalMerit, back.LastRank));
        Assert.Same(back, reloaded.Find(saved.UserId));
        Assert.Null(reloaded.Find("bot-1"));
        // Numbering goes on from the highest id in the file, and the bot has not used one up.
        Assert.Equal(saved.Id + 1, reloaded.Create().Id);
        Assert.Null(reloaded.Damage);
    }

    /// <summary>
    /// Each pair is the JSON of a second row and the phrase the store must report. Rows count from
    /// 1, and row 1 is a good one with the hash "a", which is why the last case, well formed in
    /// itself, is refused as a repeat.
    /// </summary>
    public static TheoryData<string, string> DamagedRows => new()
    {
        { """{ "UserIdHash": "b", "Id": 5, "Role": null, "AdCount": 1, "TotalMerit": 10, "LastRank": 0 }""", "row 2: no Role" },
        { """{ "UserIdHash": null, "Id": 5, "Role": "乙", "AdCount": 1, "TotalMerit": 10, "LastRank": 0 }""", "row 2: no UserIdHash" },
        { """{ "UserIdHash": "b", "Role": "乙", "AdCount": 1, "TotalMerit": 10, "LastRank": 0 }""", "row 2: no Id" },
        { """{ "UserIdHash": "b", "Id": 5, "Role": "乙", "AdCount": "many", "TotalMerit": 10, "LastRank": 0 }""", "row 2: a field of the wrong type" },
        { "null", "row 2: not an account" },
        { "7", "row 2: a field of the wrong type" },
        { """{ "UserIdHash": "a", "Id": 6, "Role": "丙", "AdCount": 0, "TotalMerit": 0, "LastRank": 0 }""", "row 2: the same UserIdHash as an earlier row" },
    };

    [Theory]
    [MemberData(nameof(DamagedRows))]
    public void A_file_with_a_damaged_row_is_played_on_said_and_kept_aside_whole_at_the_first_write(string damagedRow, string said)
    {
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stand as text.
        string text = $$"""
            { "Accounts": [
              { "UserIdHash": "a", "Id": 4, "Role": "甲", "AdCount": 2, "TotalMerit": 50, "LastRank": 3 },
              {{damagedRow}}
            ] }
            """;
        File.WriteAllText(DataFile, text);

        var store = new AccountStore(DataFile, _log);
        Assert.Equal(["甲"], store.All.Select(a => a.Role));
        Assert.Contains(said, store.Damage);
        Assert.Contains(store.Damage!, _log.Lines);
        // Loading alone leaves the damaged file untouched; it is set aside only when something has
        // to be written.
        Assert.Equal(text, File.ReadAllText(DataFile));

        // Create is that first write: the old text goes to ".corrupt" unchanged, and the new file
        // gets the surviving row and the new account, so the next load finds no damage.
        store.Create();
        Assert.Equal(text, File.ReadAllText(DataFile + ".corrupt"));
        var reloaded = new AccountStore(DataFile, _log);
        Assert.Equal(["甲", store.All[1].Role], reloaded.All.Select(a => a.Role));
        Assert.Null(reloaded.Damage);
    }

    [Fact]
    public void An_unreadable_file_is_logged_and_kept_aside_without_covering_one_kept_aside_before()
    {
        // The first name for a file set aside is taken here, so the store has to move on to
        // ".corrupt.1".
        File.WriteAllText(DataFile + ".corrupt", "kept from before");
        File.WriteAllText(DataFile, "{ not json");
        var store = new AccountStore(DataFile, _log);
        Assert.Empty(store.All);
        Assert.Contains("unreadable", store.Damage);
        Assert.Equal("{ not json", File.ReadAllText(DataFile));

        store.Create();
        store.Save();
        Assert.Equal("{ not json", File.ReadAllText(DataFile + ".corrupt.1"));
        Assert.Equal("kept from before", File.ReadAllText(DataFile + ".corrupt"));
        Assert.Single(new AccountStore(DataFile, _log).All);
    }

    [Fact]
    public void Two_stores_on_one_file_keep_each_others_accounts_and_gains()
    {
        var first = new AccountStore(DataFile, _log);
        var shared = first.Create();
        first.Save();
        // Opened after the first save, so both stores know the shared account, but neither has
        // seen what the other does from here on.
        var second = new AccountStore(DataFile, _log);

        var mine = first.Create();
        var theirs = second.Create();
        // The second store was loaded before the first created its account, so the ids differ only
        // if Create looks at the file again before it picks one.
        Assert.NotEqual(mine.Id, theirs.Id);
        // The same player earns on both servers between two saves.
        first.Find(shared.UserId)!.TotalMerit += 100;
        first.MarkChanged(shared);
        var sharedThere = second.Find(shared.UserId)!;
        sharedThere.TotalMerit += 20;
        sharedThere.AdCount += 1;
        second.MarkChanged(sharedThere);
        // The second store writes its 20 first, then the first adds its 100 to what the file
        // holds: 0 + 20 + 100 = 120. Writing its own total over the file would leave 100.
        second.Save();
        first.Save();

        var file = new AccountStore(DataFile, _log);
        Assert.Equal(new[] { shared.Role, mine.Role, theirs.Role }.Order(), file.All.Select(a => a.Role).Order());
        var both = file.Find(shared.UserId)!;
        Assert.Equal((120L, 1), (both.TotalMerit, both.AdCount));
        // Each store has taken in what the other wrote.
        Assert.NotNull(first.All.SingleOrDefault(a => a.Role == theirs.Role));
        Assert.Equal(120, first.Find(shared.UserId)!.TotalMerit);
    }

    [Fact]
    public async Task A_save_waits_for_the_file_lock_another_server_holds()
    {
        var store = new AccountStore(DataFile, _log);
        Task saved;
        using (AccountFile.Lock(DataFile))
        {
            // Create runs on another thread because it blocks until the lock is released, and this
            // thread is the one holding it.
            saved = Task.Run(() => store.Create());
            Thread.Sleep(100);
            Assert.False(saved.IsCompleted);
            Assert.False(File.Exists(DataFile));
        }
        // The time limit turns a lock that is not let go into a failed test instead of a hanging
        // one.
        await saved.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Single(new AccountStore(DataFile, _log).All);
    }

    [Fact]
    public void Merit_earned_in_a_match_is_saved_at_the_next_save_and_bots_never_are()
    {
        var h = new WorldHarness(new WorldRules { Bots = 4 }, DataFile);
        // Saving first clears the change flag, so the minute that follows shows that merit earned
        // by bots does not set it.
        h.Accounts.Save();
        h.Seconds(60);
        Assert.False(h.Accounts.Changed);
        var player = h.LogIn(1, team: 1);
        // The login created an account, so this save leaves the three seconds of earning as the
        // only possible change: 3 x 2 = 6 merit.
        h.Accounts.Save();
        h.Seconds(3);
        Assert.True(h.Accounts.Changed);
        h.Accounts.Save();
        Assert.Equal(6, new AccountStore(DataFile, _log).Find(player.Account.UserId)!.TotalMerit);
    }

    [Fact]
    public void Without_a_data_file_nothing_is_written()
    {
        var store = new AccountStore(null, _log);
        store.Create();
        store.Save();
        Assert.Empty(Directory.GetFiles(_folder));
    }
}
