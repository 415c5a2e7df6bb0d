namespace MeritPk.DevServer;

/// <summary>Where a local server keeps its log and its accounts, and where older versions kept the accounts.</summary>
/// <param name="Log">The folder of the server's log.</param>
/// <param name="Accounts">The folder of the accounts file: the player's data.</param>
/// <param name="FormerAccounts">Where the accounts file was kept before; one found there is moved once.</param>
public sealed record LocalServerFolders(string Log, string Accounts, string? FormerAccounts = null)
{
    /// <summary>
    /// The accounts file to use: in <see cref="Accounts"/>, moved there from <see cref="FormerAccounts"/> when it is
    /// only there; when the move fails, the former file itself, so no returning player starts afresh.
    /// </summary>
    /// <param name="notices">Gets a line for the player about a move made or failed.</param>
    public string PlaceAccounts(string fileName, List<string> notices)
    {
        string file = Path.Combine(Accounts, fileName);
        if (FormerAccounts is null) return file;
        string former = Path.Combine(FormerAccounts, fileName);
        if (File.Exists(file) || !File.Exists(former) || Path.GetFullPath(former) == Path.GetFullPath(file)) return file;
        try
        {
            Directory.CreateDirectory(Accounts);
            File.Move(former, file);
            notices.Add($"local server: accounts moved from {former} to {file}");
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another game's server may have moved it first.
            if (File.Exists(file)) return file;
            notices.Add($"local server: accounts not moved from {former} ({e.Message}): kept there");
            return former;
        }
    }
}
