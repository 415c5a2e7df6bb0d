/*
 * Holds the plain values of the records that messages nest, while the other half of each partial
 * class supplies the Wire table that fills them. ReadContent creates a record with its initial
 * values and sets only the members present, so these initialisers decide what a missing member
 * reads as.
 */
namespace MeritPk.Game.Net.Proto;

// Records carried inside messages. Held in the model's lists they are shared objects, told apart by identity.

public partial class RankInfo
{
    public int Rank { get; set; }
    /// <summary>
    /// Starts empty, so a record whose content omits Role yields "" and not null.
    /// </summary>
    public string Role { get; set; } = "";
    public long Merit { get; set; }
}

public partial class BuilderData
{
    public int Team { get; set; }
    public string Role { get; set; } = "";
    public int ItemId { get; set; }
    public long MeritSpeed { get; set; }
}

public partial class PropData
{
    public string Role { get; set; } = "";
    public int Team { get; set; }
    public int PropId { get; set; }
    public int Count { get; set; }
}

public partial class ShoutingData
{
    public string Chat { get; set; } = "";
    public string Role { get; set; } = "";
    public int Team { get; set; }
    public int Type { get; set; }
}

public partial class PkTeamData
{
    public int Id { get; set; }
    public int Team { get; set; }
    public int Title { get; set; }
    public string Role { get; set; } = "";
}

public partial class BuilderSelfData
{
    public int ItemId { get; set; }
    public int Count { get; set; }
}
