using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Settings;

namespace MeritPk.DevServer.Game;

/// <summary>
/// The accounts, in memory and, when a data file is given, in one JSON file written whole by
/// replace-on-write (temp file, flush to disk, rename), so a crash leaves the old file or the new one.
/// A file that cannot be read is logged and kept aside as ".corrupt" before the first write.
/// Used from the server's loop thread only.
/// </summary>
public sealed class AccountStore
{
    private readonly Dictionary<string, Account> _byUserIdHash = new(StringComparer.Ordinal);
    private readonly List<Account> _all = [];
    private readonly HashSet<string> _roles = new(StringComparer.Ordinal);
    private readonly Random _names;
    private readonly ReplaceOnWriteFile? _file;
    private readonly IGameLog _log;
    private int _nextId = 1;

    public AccountStore(string? filePath, IGameLog log, Random? names = null)
    {
        _file = filePath is null ? null : new ReplaceOnWriteFile(filePath, log, "accounts");
        _log = log;
        _names = names ?? new Random();
        if (_file is not null) Load(_file.FilePath);
    }

    /// <summary>Every account, in creation order.</summary>
    public IReadOnlyList<Account> All => _all;

    /// <summary>Something worth saving has changed since the last save.</summary>
    public bool Changed { get; private set; }

    public Account? Find(string userId) => _byUserIdHash.GetValueOrDefault(Hash(userId));

    /// <summary>A new account with a fresh random user id and a display name of its own.</summary>
    public Account Create()
    {
        string userId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return Add(new Account { UserId = userId, UserIdHash = Hash(userId) }, RoleNames.Make(_names, _roles));
    }

    /// <summary>A simulated player's account, named like a player names themself: kept in memory only.</summary>
    public Account CreateBot(int number, Random names)
    {
        string userId = $"bot-{number}";
        return Add(new Account { UserId = userId, UserIdHash = Hash(userId), IsBot = true }, Nicknames.Make(names, _roles));
    }

    /// <summary>Notes that an account has changed; a simulated player's changes are never saved.</summary>
    public void MarkChanged(Account account)
    {
        if (!account.IsBot) Changed = true;
    }

    /// <summary>Writes the file when anything has changed; a failed write is logged and tried again next time.</summary>
    public void Save()
    {
        if (_file is null || !Changed) return;
        var file = new AccountFile { Accounts = [.. _all.Where(a => !a.IsBot)] };
        if (_file.Write(stream => JsonSerializer.Serialize(stream, file, JsonOptions))) Changed = false;
    }

    private Account Add(Account account, string role)
    {
        account.Id = _nextId++;
        account.Role = role;
        Register(account);
        if (!account.IsBot) Changed = true;
        return account;
    }

    private void Register(Account account)
    {
        _byUserIdHash.Add(account.UserIdHash, account);
        _roles.Add(account.Role);
        _all.Add(account);
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        AccountFile? file = null;
        try
        {
            file = JsonSerializer.Deserialize<AccountFile>(File.ReadAllBytes(path), JsonOptions);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Log($"accounts file {path} unreadable ({e.Message}); starting empty");
        }
        if (file?.Accounts is null)
        {
            _file?.MarkUnreadable();
            return;
        }
        foreach (var account in file.Accounts)
        {
            // Skip what would break the lookups rather than lose the whole file over one row.
            if (account is null || string.IsNullOrEmpty(account.UserIdHash) || account.Role is null || _byUserIdHash.ContainsKey(account.UserIdHash)) continue;
            Register(account);
            _nextId = Math.Max(_nextId, account.Id + 1);
        }
    }

    private static string Hash(string userId) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(userId)));

    private sealed class AccountFile
    {
        public List<Account?>? Accounts { get; set; }
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
