using System.Diagnostics;
using System.Text.Json;

namespace MeritPk.DevServer.Game;

/// <summary>
/// The accounts file as found on disk: its whole rows, and what is wrong with it when anything is. A row with a
/// missing or wrong-typed field makes the file damaged: its whole rows are still read, and the file is kept aside
/// whole before it is replaced, so a repaired copy can be put back.
/// </summary>
internal sealed class AccountFile
{
    /// <summary>How many damaged rows a problem names; the count says the rest.</summary>
    private const int RowsNamed = 3;

    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(5);

    private AccountFile(List<Account> rows, string? problem)
    {
        Rows = rows;
        Problem = problem;
    }

    public List<Account> Rows { get; }

    /// <summary>What is wrong with the file, or null when it is whole (or missing).</summary>
    public string? Problem { get; }

    /// <exception cref="IOException">The file exists but cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static AccountFile Read(string path)
    {
        if (!File.Exists(path)) return new([], null);
        Stored? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            return new([], $"unreadable: {e.Message}");
        }
        if (stored?.Accounts is null) return new([], "unreadable: no list of accounts");

        var rows = new List<Account>();
        var hashes = new HashSet<string>(StringComparer.Ordinal);
        var damaged = new List<string>();
        for (int i = 0; i < stored.Accounts.Count; i++)
        {
            string? flaw = ToAccount(stored.Accounts[i], out Account? account);
            if (account is not null && !hashes.Add(account.UserIdHash)) flaw = "the same UserIdHash as an earlier row";
            if (flaw is null) rows.Add(account!);
            else damaged.Add($"row {i + 1}: {flaw}");
        }
        if (damaged.Count == 0) return new(rows, null);
        string named = string.Join("; ", damaged.Take(RowsNamed));
        return new(rows, damaged.Count > RowsNamed ? $"{named}; and {damaged.Count - RowsNamed} more damaged rows" : named);
    }

    /// <summary>Moves the file to the first name beside it that is free, never over an earlier one; returns that name.</summary>
    public static string KeepAside(string path)
    {
        string aside = AsideName(path);
        File.Move(path, aside);
        return aside;
    }

    /// <summary>Where <see cref="KeepAside"/> would put the file now.</summary>
    public static string AsideName(string path)
    {
        string aside = path + ".corrupt";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt.{n}";
        return aside;
    }

    /// <summary>
    /// Holds the lock that servers sharing the file take around each read-and-write, so none writes over what
    /// another wrote since it last read. The lock file stays: deleting it would let two holders meet.
    /// </summary>
    /// <exception cref="IOException">Another holder kept it for longer than the patience.</exception>
    public static FileStream Lock(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var patience = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (patience.Elapsed < LockPatience)
            {
                Thread.Sleep(10);
            }
        }
    }

    private static string? ToAccount(JsonElement element, out Account? account)
    {
        account = null;
        Row? row;
        try
        {
            row = element.Deserialize<Row>();
        }
        catch (JsonException e)
        {
            return $"a field of the wrong type ({e.Message})";
        }
        if (row is null) return "not an account";
        string? missing = row.UserIdHash is null or "" ? nameof(Row.UserIdHash)
            : row.Id is null ? nameof(Row.Id)
            : row.Role is null ? nameof(Row.Role)
            : row.AdCount is null ? nameof(Row.AdCount)
            : row.TotalMerit is null ? nameof(Row.TotalMerit)
            : row.LastRank is null ? nameof(Row.LastRank)
            : null;
        if (missing is not null) return $"no {missing}";
        account = new Account
        {
            UserIdHash = row.UserIdHash!,
            Id = row.Id!.Value,
            Role = row.Role!,
            AdCount = row.AdCount!.Value,
            TotalMerit = row.TotalMerit!.Value,
            LastRank = row.LastRank!.Value,
        };
        return null;
    }

    private sealed class Stored
    {
        public List<JsonElement>? Accounts { get; set; }
    }

    /// <summary>A row as it stands in the file: every field may be missing or null.</summary>
    private sealed class Row
    {
        public string? UserIdHash { get; set; }
        public int? Id { get; set; }
        public string? Role { get; set; }
        public int? AdCount { get; set; }
        public long? TotalMerit { get; set; }
        public int? LastRank { get; set; }
    }
}
