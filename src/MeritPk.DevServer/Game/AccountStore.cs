using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Settings;

namespace MeritPk.DevServer.Game;

/// <summary>
/// The accounts, in memory and, when a data file is given, in one JSON file written whole by replace-on-write.
/// Servers may share the file (two local servers on one state folder): every write happens under the file's lock
/// after reading what is there, and what another server changed since is merged in, never written over. A file
/// found damaged is kept aside whole before it is first replaced. Used from the server's loop thread only.
/// </summary>
public sealed class AccountStore
{
    /// <summary>A stored user id longer than this is not kept as the player's identity: a new one is made.</summary>
    public const int MaxKeptIdLength = 256;

    /// <summary>Simulated players' ids start above this, so they never meet the ids of accounts in a shared file.</summary>
    public const int BotIdBase = 1_000_000_000;

    private readonly Dictionary<string, Account> _byUserIdHash = new(StringComparer.Ordinal);
    private readonly List<Account> _all = [];
    private readonly HashSet<string> _roles = new(StringComparer.Ordinal);
    private readonly HashSet<int> _ids = [];
    // What the file held of each account when it was last read or written: the base of the merge.
    private readonly Dictionary<Account, (int AdCount, long TotalMerit, int LastRank)> _inFile = [];
    private readonly Random _names;
    private readonly ReplaceOnWriteFile? _file;
    private readonly IGameLog _log;
    private int _highestId;

    public AccountStore(string? filePath, IGameLog log, Random? names = null)
    {
        _file = filePath is null ? null : new ReplaceOnWriteFile(filePath, log, "accounts");
        _log = log;
        _names = names ?? new Random();
        if (_file is null) return;
        string path = _file.FilePath;
        try
        {
            var found = AccountFile.Read(path);
            if (found.Problem is not null)
                Damage = $"accounts file {path} damaged ({found.Problem}): its whole accounts are played on, and the file is kept aside as {AccountFile.AsideName(path)} before it is next written";
            Merge(found.Rows);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Damage = $"accounts file {path} unreadable ({e.Message}): starting without its accounts, and the file is kept aside as {AccountFile.AsideName(path)} before it is next written";
        }
        if (Damage is not null) _log.Log(Damage);
    }

    /// <summary>What was wrong with the data file when the store opened it, for the host to tell; null when it was whole.</summary>
    public string? Damage { get; }

    /// <summary>Every account, in the order this store learned of them.</summary>
    public IReadOnlyList<Account> All => _all;

    /// <summary>Something worth saving has changed since the last save.</summary>
    public bool Changed { get; private set; }

    public Account? Find(string userId) => _byUserIdHash.GetValueOrDefault(Hash(userId));

    /// <summary>A new account with a fresh random user id and a display name of its own, in the file at once.</summary>
    public Account Create() => Open(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), out _);

    /// <summary>
    /// The account of a stored user id: known here, written to the file by another server since, or else new under
    /// that very id, so that the player's id stays theirs and a file put back later gives them their account again.
    /// An empty or overlong id gets a new account with a fresh id.
    /// </summary>
    /// <param name="created">Whether the account is new.</param>
    public Account Open(string userId, out bool created)
    {
        if (userId.Length is 0 or > MaxKeptIdLength) userId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        if (Find(userId) is Account known)
        {
            created = false;
            return known;
        }
        Account? account = null;
        bool made = false;
        Synchronize(() =>
        {
            account = Find(userId);
            if (account is not null) return;
            account = Add(new Account { UserId = userId, UserIdHash = Hash(userId), Id = NextId() }, RoleNames.Make(_names, _roles));
            made = true;
        });
        created = made;
        return account!;
    }

    /// <summary>A simulated player's account, named like a player names themself: kept in memory only, and never found by a login.</summary>
    public Account CreateBot(int number, Random names)
    {
        var bot = new Account { UserId = $"bot-{number}", Id = BotIdBase + number, IsBot = true };
        bot.Role = Nicknames.Make(names, _roles);
        _roles.Add(bot.Role);
        _all.Add(bot);
        return bot;
    }

    /// <summary>Notes that an account has changed; a simulated player's changes are never saved.</summary>
    public void MarkChanged(Account account)
    {
        if (!account.IsBot) Changed = true;
    }

    /// <summary>Writes the file when anything has changed; a failed write is logged and tried again next time.</summary>
    public void Save()
    {
        if (_file is not null && Changed) Synchronize(null);
    }

    /// <summary>Under the file's lock: reads it, merges it in, makes <paramref name="change"/>, writes what is held.</summary>
    private void Synchronize(Action? change)
    {
        if (_file is null)
        {
            change?.Invoke();
            return;
        }
        FileStream? held = null;
        try
        {
            held = AccountFile.Lock(_file.FilePath);
            TakeInFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The player still plays; what is held is written once the file can be reached.
            _log.Log($"accounts file {_file.FilePath} not reached ({e.Message}); saving later");
            held?.Dispose();
            held = null;
        }
        try
        {
            change?.Invoke();
            if (held is not null && Changed) Write();
        }
        finally
        {
            held?.Dispose();
        }
    }

    private void TakeInFile()
    {
        var found = AccountFile.Read(_file!.FilePath);
        if (found.Problem is not null)
        {
            string aside = AccountFile.KeepAside(_file.FilePath);
            _log.Log($"accounts file {_file.FilePath} damaged ({found.Problem}): kept aside whole as {aside}");
            Changed = true;
        }
        Merge(found.Rows);
    }

    private void Write()
    {
        var file = new FileBody { Accounts = [.. _all.Where(a => !a.IsBot)] };
        if (!_file!.Write(stream => JsonSerializer.Serialize(stream, file, JsonOptions))) return;
        Changed = false;
        foreach (var account in file.Accounts) _inFile[account] = (account.AdCount, account.TotalMerit, account.LastRank);
    }

    /// <summary>
    /// Takes in the file's rows: an account this store does not hold is added; one it holds gets what the file
    /// gained since it was last read or written, beside what was gained here.
    /// </summary>
    private void Merge(List<Account> rows)
    {
        foreach (var row in rows)
        {
            if (_byUserIdHash.TryGetValue(row.UserIdHash, out var mine))
            {
                if (_inFile.TryGetValue(mine, out var before))
                {
                    mine.AdCount = Math.Max(0, mine.AdCount + row.AdCount - before.AdCount);
                    mine.TotalMerit += row.TotalMerit - before.TotalMerit;
                    if (mine.LastRank == before.LastRank) mine.LastRank = row.LastRank;
                }
                else
                {
                    Changed = true;
                }
                _inFile[mine] = (row.AdCount, row.TotalMerit, row.LastRank);
                continue;
            }
            if (row.Id <= 0 || row.Id >= BotIdBase || _ids.Contains(row.Id))
            {
                // Rosters tell players apart by this id; the account itself is kept under a free one.
                row.Id = NextId();
                Changed = true;
            }
            Register(row);
            _inFile[row] = (row.AdCount, row.TotalMerit, row.LastRank);
        }
    }

    private int NextId() => _highestId + 1;

    private Account Add(Account account, string role)
    {
        account.Role = role;
        Register(account);
        Changed = true;
        return account;
    }

    private void Register(Account account)
    {
        _byUserIdHash.Add(account.UserIdHash, account);
        _roles.Add(account.Role);
        _ids.Add(account.Id);
        _highestId = Math.Max(_highestId, account.Id);
        _all.Add(account);
    }

    private static string Hash(string userId) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(userId)));

    private sealed class FileBody
    {
        public List<Account> Accounts { get; set; } = [];
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
