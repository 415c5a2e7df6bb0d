using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Model;

/// <summary>
/// The current match as the client knows it. The lists are shared with the views, which take entries off
/// them; entries are told apart by identity, so removing one takes out that very record.
/// </summary>
public class PkInfo
{
    /// <summary>1 = no match running, 2 = a match running.</summary>
    public int State { get; set; } = 1;

    /// <summary>Seconds since the match started: 0 to 599 while it runs, 600 and above between matches.</summary>
    public int TimeSec { get; set; } = PkModel.MatchSeconds;

    public long Team1MeritTotal { get; set; }
    public long Team2MeritTotal { get; set; }
    public long Team1MeritSpeed { get; set; }
    public long Team2MeritSpeed { get; set; }

    public List<RankInfo> rank1 { get; set; } = [];
    public List<RankInfo> rank2 { get; set; } = [];

    public Roster Team1 { get; } = [];

    /// <summary>Every member not in team 1.</summary>
    public Roster Team2 { get; } = [];

    /// <summary>Build events not yet shown; the banner view takes the ones it serves.</summary>
    public List<BuilderData> Builders { get; } = [];

    public List<PropData> Props { get; } = [];
    public List<ShoutingData> Shoutings { get; } = [];

    public void Start()
    {
        State = 2;
        TimeSec = 0;
        Team1MeritTotal = 0;
        Team2MeritTotal = 0;
        Team1MeritSpeed = 0;
        Team2MeritSpeed = 0;
        ClearLists();
    }

    /// <summary>Leaves the clock, totals and speeds as they are: the bars keep the final totals between matches.</summary>
    public void End()
    {
        State = 1;
        ClearLists();
    }

    // In place: views may hold the lists themselves.
    private void ClearLists()
    {
        rank1.Clear();
        rank2.Clear();
        Team1.Clear();
        Team2.Clear();
        Builders.Clear();
        Props.Clear();
        Shoutings.Clear();
    }
}
