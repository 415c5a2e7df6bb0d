using System.Text.Json.Serialization;

namespace MeritPk.DevServer.Game;

/// <summary>What the server keeps of a player between matches and, with a data file, between runs.</summary>
public sealed class Account
{
    /// <summary>The login key the client stores; random, so it cannot be guessed. Known only in the run that made the account.</summary>
    [JsonIgnore]
    public string UserId { get; init; } = "";

    /// <summary>SHA-256 of the login key, in hex: what the data file keeps, so the file holds no login key.</summary>
    public string UserIdHash { get; set; } = "";

    /// <summary>The numeric id that rosters and team states carry.</summary>
    public int Id { get; set; }

    public string Role { get; set; } = "";

    /// <summary>Batteries; they carry over from match to match.</summary>
    public int AdCount { get; set; }

    /// <summary>All merit ever earned (growth and props, spending not taken off): the key of the world ranking.</summary>
    public long TotalMerit { get; set; }

    /// <summary>The rank the last ranking reply gave, 0 before the first.</summary>
    public int LastRank { get; set; }

    /// <summary>A simulated player: lives for one run and is never written to the data file.</summary>
    [JsonIgnore]
    public bool IsBot { get; init; }
}
