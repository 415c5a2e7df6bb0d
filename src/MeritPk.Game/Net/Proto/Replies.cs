/*
 * Defines the messages that arrive from the server, each constructor stamping its own identifier
 * into MsgID. TCPClient first decodes a payload as BaseProto to learn the MsgID, then TCPControl
 * looks up the class in Routes, decodes the same bytes again as that class and delivers the result
 * to the inbox. A class without a Routes entry is never built by that path.
 */
namespace MeritPk.Game.Net.Proto;

// What the server sends. Member names are the wire names; the declared order is the wire order.

public partial class Login_SProto : BaseProto
{
    public Login_SProto() => MsgID = ProtoMSG.Login_S;

    public string Role { get; set; } = "";
}

public partial class Create_SProto : BaseProto
{
    public Create_SProto() => MsgID = ProtoMSG.Create_S;

    public string UserId { get; set; } = "";
    public string Role { get; set; } = "";
}

public partial class SelfStateProto : BaseProto
{
    public SelfStateProto() => MsgID = ProtoMSG.SelfState;

    public long Merit { get; set; }
    public long MeritSpeed { get; set; }
    public int AdCount { get; set; }
    public List<BuilderSelfData> Builders { get; set; } = [];
}

public partial class WorldStateProto : BaseProto
{
    /// <summary>
    /// WorldState is absent from TCPControl.Routes, so msgHandler returns before decoding such a
    /// payload as this class.
    /// </summary>
    public WorldStateProto() => MsgID = ProtoMSG.WorldState;

    public long TimeStamp { get; set; }
    public int TimeSec { get; set; }
    public long Team1Merit { get; set; }
    public long Team2Merit { get; set; }
    public long Team1MeritSpeed { get; set; }
    public long Team2MeritSpeed { get; set; }
    /// <summary>
    /// Created anew per message; a payload without this member leaves an empty list, which callers
    /// can loop over without a null check.
    /// </summary>
    public List<RankInfo> Team1Rank { get; set; } = [];
    public List<RankInfo> Team2Rank { get; set; } = [];
}

public partial class WorldStartProto : BaseProto
{
    /// <summary>
    /// Has no members of its own, so the identifier is the whole signal.
    /// </summary>
    public WorldStartProto() => MsgID = ProtoMSG.WorldStart;
}

public partial class WorldEndProto : BaseProto
{
    public WorldEndProto() => MsgID = ProtoMSG.WorldEnd;

    public long Team1Merit { get; set; }
    public long Team2Merit { get; set; }
    public int WinTeam { get; set; }
}

public partial class WorldOrderProto : BaseProto
{
    public WorldOrderProto() => MsgID = ProtoMSG.WorldOrder;

    public List<BuilderData> Builders { get; set; } = [];
    public List<PropData> PropDatas { get; set; } = [];
    public List<ShoutingData> Shoutings { get; set; } = [];
    public List<PkTeamData> PkTeams { get; set; } = [];
}

public partial class WorldAddProto : BaseProto
{
    public WorldAddProto() => MsgID = ProtoMSG.WorldAdd;

    public int TimeSec { get; set; }
    public List<PkTeamData> PkTeams { get; set; } = [];
}

public partial class TeamStateProto : BaseProto
{
    public TeamStateProto() => MsgID = ProtoMSG.TeamState;

    public int Id { get; set; }
    public int TeamID { get; set; }
    public long Merit { get; set; }
    public long MeritSpeed { get; set; }
    public int AdCount { get; set; }
}

public partial class Rank_SProto : BaseProto
{
    public Rank_SProto() => MsgID = ProtoMSG.Rank_S;

    public List<RankInfo> RankList { get; set; } = [];
    /// <summary>
    /// Starts as a blank record, so a reply that omits Me reads as Rank 0 and Merit 0 and not as
    /// null.
    /// </summary>
    public RankInfo Me { get; set; } = new();
    public int LastRank { get; set; }
}
