using MeritPk.DevServer.Game;
using MeritPk.Engine.Logging;

namespace MeritPk.DevServer.Tests.Game;

public sealed class AccountStoreTests : IDisposable
{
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
        store.CreateBot(1, new Random(1));
        store.Save();
        Assert.False(store.Changed);
        Assert.False(File.Exists(DataFile + ".tmp"));

        Assert.DoesNotContain(saved.UserId, File.ReadAllText(DataFile), StringComparison.Ordinal);

        var reloaded = new AccountStore(DataFile, _log);
        var back = Assert.Single(reloaded.All);
        Assert.Equal((saved.Id, saved.Role, 3, 1234L, 7), (back.Id, back.Role, back.AdCount, back.TotalMerit, back.LastRank));
        Assert.Same(back, reloaded.Find(saved.UserId));
        Assert.Null(reloaded.Find("bot-1"));
        Assert.Equal(saved.Id + 1, reloaded.Create().Id);
    }

    [Fact]
    public void An_unreadable_file_is_logged_and_kept_aside_before_the_first_write()
    {
        File.WriteAllText(DataFile, "{ not json");
        var store = new AccountStore(DataFile, _log);
        Assert.Empty(store.All);
        Assert.Contains(_log.Lines, l => l.Contains("unreadable", StringComparison.Ordinal));
        Assert.Equal("{ not json", File.ReadAllText(DataFile));

        store.Create();
        store.Save();
        Assert.Equal("{ not json", File.ReadAllText(DataFile + ".corrupt"));
        Assert.Single(new AccountStore(DataFile, _log).All);
    }

    [Fact]
    public void Rows_that_would_break_the_lookups_are_skipped_and_the_rest_kept()
    {
        File.WriteAllText(DataFile, """
            { "Accounts": [
              { "UserIdHash": "a", "Id": 4, "Role": "甲" },
              { "UserIdHash": "", "Id": 5, "Role": "乙" },
              null,
              { "UserIdHash": "a", "Id": 6, "Role": "丙" },
              { "UserIdHash": "b", "Id": 9, "Role": "丁" }
            ] }
            """);
        var store = new AccountStore(DataFile, _log);
        Assert.Equal(["甲", "丁"], store.All.Select(a => a.Role));
        Assert.Equal(10, store.Create().Id);
    }

    [Fact]
    public void Merit_earned_in_a_match_is_saved_at_the_next_save_and_bots_never_are()
    {
        var h = new WorldHarness(new WorldRules { Bots = 4 }, DataFile);
        h.Accounts.Save();
        h.Seconds(60);
        Assert.False(h.Accounts.Changed);
        var player = h.LogIn(1, team: 1);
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
