using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Model;

/// <summary>The local player.</summary>
public class PlayerInfo
{
    public const long StartMeritSpeed = 2;

    public int Id { get; set; }

    /// <summary>Unused: the login carries <see cref="PkModel.userid"/>.</summary>
    public string? UserId { get; set; }

    /// <summary>The display name from the login or account-creation reply.</summary>
    public string? Role { get; set; }

    /// <summary>Batteries, which pay for props.</summary>
    public int AdCount { get; set; }

    /// <summary>0 = in no team, else 1 or 2.</summary>
    public int Team { get; set; }

    public long Merit { get; set; }
    public long MeritSpeed { get; set; } = StartMeritSpeed;
    public List<BuilderSelfData> Builders { get; set; } = [];

    /// <summary>The player leaves the team of the ended match; batteries carry over.</summary>
    public void Resert()
    {
        Team = 0;
        Merit = 0;
        MeritSpeed = StartMeritSpeed;
        Builders.Clear();
    }

    /// <summary>How many of a builder the player owns. With several entries for one item the last one counts.</summary>
    public int GetBuilderCount(int ItemId)
    {
        int count = 0;
        foreach (BuilderSelfData entry in Builders)
            if (entry.ItemId == ItemId) count = entry.Count;
        return count;
    }
}
