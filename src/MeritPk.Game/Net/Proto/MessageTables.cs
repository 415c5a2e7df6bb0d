/*
 * Gives each message class the table by which MessageCodec writes and reads it: member name on the
 * wire, getter and setter. The codec gathers the tables in one array and finds them by the
 * message's runtime class, so a new class needs both a table here and an entry there. Each derived
 * class hides the base's table with its own; without that, its Wire would mean the base's. The
 * quoted names are part of the protocol: a decoded member missing under its name keeps its
 * creation value, with no error.
 */
namespace MeritPk.Game.Net.Proto;

// Wire tables of the messages: their own members in declared order; Message() adds MsgID last.

public partial class BaseProto
{
    /// <summary>
    /// Holds MsgID alone, which is all the heartbeat carries: a new BaseProto goes out with 100.
    /// </summary>
    internal static readonly RecordTable<BaseProto> Wire = RecordTable<BaseProto>.Describe().Message();
}

public partial class LoginProto
{
    internal static new readonly RecordTable<LoginProto> Wire = RecordTable<LoginProto>.Describe()
        .Text("UserId", m => m.UserId, (m, v) => m.UserId = v)
        .Message();
}

public partial class Login_SProto
{
    internal static new readonly RecordTable<Login_SProto> Wire = RecordTable<Login_SProto>.Describe()
        .Text("Role", m => m.Role, (m, v) => m.Role = v)
        .Message();
}

public partial class Create_SProto
{
    /// <summary>
    /// UserId replaces the model's id, which FrameUpdate stores after draining the inbox, so later
    /// logins carry the new one.
    /// </summary>
    internal static new readonly RecordTable<Create_SProto> Wire = RecordTable<Create_SProto>.Describe()
        .Text("UserId", m => m.UserId, (m, v) => m.UserId = v)
        .Text("Role", m => m.Role, (m, v) => m.Role = v)
        .Message();
}

public partial class AddTeamProto
{
    internal static new readonly RecordTable<AddTeamProto> Wire = RecordTable<AddTeamProto>.Describe()
        .Int32("TeamID", m => m.TeamID, (m, v) => m.TeamID = v)
        .Message();
}

public partial class BuilderProto
{
    internal static new readonly RecordTable<BuilderProto> Wire = RecordTable<BuilderProto>.Describe()
        .Int32("BuilderID", m => m.BuilderID, (m, v) => m.BuilderID = v)
        .Message();
}

public partial class RewardVideoProto
{
    /// <summary>
    /// No members of its own, so only MsgID travels.
    /// </summary>
    internal static new readonly RecordTable<RewardVideoProto> Wire = RecordTable<RewardVideoProto>.Describe().Message();
}

public partial class UsePropProto
{
    internal static new readonly RecordTable<UsePropProto> Wire = RecordTable<UsePropProto>.Describe()
        .Int32("ID", m => m.ID, (m, v) => m.ID = v)
        .Message();
}

public partial class ShoutingProto
{
    internal static new readonly RecordTable<ShoutingProto> Wire = RecordTable<ShoutingProto>.Describe()
        .Text("Chat", m => m.Chat, (m, v) => m.Chat = v)
        .Message();
}

public partial class RankProto
{
    internal static new readonly RecordTable<RankProto> Wire = RecordTable<RankProto>.Describe().Message();
}

public partial class SelfStateProto
{
    /// <summary>
    /// Both merit numbers take 64 bits; the model keeps the full speed and also its low 32 bits in
    /// SelfMeritCount. The decoded Builders list itself becomes the player's, and Resert later
    /// empties it in place.
    /// </summary>
    internal static new readonly RecordTable<SelfStateProto> Wire = RecordTable<SelfStateProto>.Describe()
        .Int64("Merit", m => m.Merit, (m, v) => m.Merit = v)
        .Int64("MeritSpeed", m => m.MeritSpeed, (m, v) => m.MeritSpeed = v)
        .Int32("AdCount", m => m.AdCount, (m, v) => m.AdCount = v)
        .List("Builders", BuilderSelfData.Wire, m => m.Builders, (m, v) => m.Builders = v)
        .Message();
}

public partial class WorldStateProto
{
    /// <summary>
    /// TimeStamp decides whether the rest counts: the model drops a state whose stamp isn't above
    /// the last applied one. After 5 and 7, a 6 is ignored; as the model starts from 0, so is a
    /// first stamp of 0.
    /// </summary>
    internal static new readonly RecordTable<WorldStateProto> Wire = RecordTable<WorldStateProto>.Describe()
        .Int64("TimeStamp", m => m.TimeStamp, (m, v) => m.TimeStamp = v)
        .Int32("TimeSec", m => m.TimeSec, (m, v) => m.TimeSec = v)
        .Int64("Team1Merit", m => m.Team1Merit, (m, v) => m.Team1Merit = v)
        .Int64("Team2Merit", m => m.Team2Merit, (m, v) => m.Team2Merit = v)
        .Int64("Team1MeritSpeed", m => m.Team1MeritSpeed, (m, v) => m.Team1MeritSpeed = v)
        .Int64("Team2MeritSpeed", m => m.Team2MeritSpeed, (m, v) => m.Team2MeritSpeed = v)
        .List("Team1Rank", RankInfo.Wire, m => m.Team1Rank, (m, v) => m.Team1Rank = v)
        .List("Team2Rank", RankInfo.Wire, m => m.Team2Rank, (m, v) => m.Team2Rank = v)
        .Message();
}

public partial class WorldStartProto
{
    internal static new readonly RecordTable<WorldStartProto> Wire = RecordTable<WorldStartProto>.Describe().Message();
}

public partial class WorldEndProto
{
    /// <summary>
    /// These totals go to PkModel's own properties, not to those of PkInfo.
    /// </summary>
    internal static new readonly RecordTable<WorldEndProto> Wire = RecordTable<WorldEndProto>.Describe()
        .Int64("Team1Merit", m => m.Team1Merit, (m, v) => m.Team1Merit = v)
        .Int64("Team2Merit", m => m.Team2Merit, (m, v) => m.Team2Merit = v)
        .Int32("WinTeam", m => m.WinTeam, (m, v) => m.WinTeam = v)
        .Message();
}

public partial class WorldOrderProto
{
    /// <summary>
    /// The first three lists are appended to the match's, while PkTeams adds only members whose Id
    /// is in neither roster. An empty list changes nothing.
    /// </summary>
    internal static new readonly RecordTable<WorldOrderProto> Wire = RecordTable<WorldOrderProto>.Describe()
        .List("Builders", BuilderData.Wire, m => m.Builders, (m, v) => m.Builders = v)
        .List("PropDatas", PropData.Wire, m => m.PropDatas, (m, v) => m.PropDatas = v)
        .List("Shoutings", ShoutingData.Wire, m => m.Shoutings, (m, v) => m.Shoutings = v)
        .List("PkTeams", PkTeamData.Wire, m => m.PkTeams, (m, v) => m.PkTeams = v)
        .Message();
}

public partial class WorldAddProto
{
    /// <summary>
    /// TimeSec also sets the match state: 599 means running, 600 means between matches.
    /// </summary>
    internal static new readonly RecordTable<WorldAddProto> Wire = RecordTable<WorldAddProto>.Describe()
        .Int32("TimeSec", m => m.TimeSec, (m, v) => m.TimeSec = v)
        .List("PkTeams", PkTeamData.Wire, m => m.PkTeams, (m, v) => m.PkTeams = v)
        .Message();
}

public partial class TeamStateProto
{
    /// <summary>
    /// A TeamID of 0 stops the local per-second merit growth.
    /// </summary>
    internal static new readonly RecordTable<TeamStateProto> Wire = RecordTable<TeamStateProto>.Describe()
        .Int32("Id", m => m.Id, (m, v) => m.Id = v)
        .Int32("TeamID", m => m.TeamID, (m, v) => m.TeamID = v)
        .Int64("Merit", m => m.Merit, (m, v) => m.Merit = v)
        .Int64("MeritSpeed", m => m.MeritSpeed, (m, v) => m.MeritSpeed = v)
        .Int32("AdCount", m => m.AdCount, (m, v) => m.AdCount = v)
        .Message();
}

public partial class Rank_SProto
{
    /// <summary>
    /// Entries of RankList and the single Me share RankInfo's table, so a change to that table
    /// alters both, and the world state's team ranks too.
    /// </summary>
    internal static new readonly RecordTable<Rank_SProto> Wire = RecordTable<Rank_SProto>.Describe()
        .List("RankList", RankInfo.Wire, m => m.RankList, (m, v) => m.RankList = v)
        .Record("Me", RankInfo.Wire, m => m.Me, (m, v) => m.Me = v)
        .Int32("LastRank", m => m.LastRank, (m, v) => m.LastRank = v)
        .Message();
}
