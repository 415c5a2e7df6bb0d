/*
 * Gives each record class a static Wire table, built once when the class is initialised, which
 * pairs every member's name with its getter and setter. RecordTable writes members in the order
 * listed here but reads them by name, so reordering lines changes the bytes sent, while renaming
 * one makes the decoder skip that member. The chains end in Build, not Message, because records
 * carry no MsgID.
 */
namespace MeritPk.Game.Net.Proto;

// Wire tables of the records: names, kinds and order exactly as declared.

public partial class RankInfo
{
    /// <summary>
    /// Find tries the member after the last match first: once Rank (index 0) matches, Role is tried
    /// next. If Merit comes first, the scan finds it at index 2 and sets expected to 3, past the
    /// end, so the next name is scanned from the start.
    /// </summary>
    internal static readonly RecordTable<RankInfo> Wire = RecordTable<RankInfo>.Describe()
        .Int32("Rank", r => r.Rank, (r, v) => r.Rank = v)
        .Text("Role", r => r.Role, (r, v) => r.Role = v)
        .Int64("Merit", r => r.Merit, (r, v) => r.Merit = v)
        .Build();
}

public partial class BuilderData
{
    internal static readonly RecordTable<BuilderData> Wire = RecordTable<BuilderData>.Describe()
        .Int32("Team", r => r.Team, (r, v) => r.Team = v)
        .Text("Role", r => r.Role, (r, v) => r.Role = v)
        .Int32("ItemId", r => r.ItemId, (r, v) => r.ItemId = v)
        .Int64("MeritSpeed", r => r.MeritSpeed, (r, v) => r.MeritSpeed = v)
        .Build();
}

public partial class PropData
{
    internal static readonly RecordTable<PropData> Wire = RecordTable<PropData>.Describe()
        .Text("Role", r => r.Role, (r, v) => r.Role = v)
        .Int32("Team", r => r.Team, (r, v) => r.Team = v)
        .Int32("PropId", r => r.PropId, (r, v) => r.PropId = v)
        .Int32("Count", r => r.Count, (r, v) => r.Count = v)
        .Build();
}

public partial class ShoutingData
{
    internal static readonly RecordTable<ShoutingData> Wire = RecordTable<ShoutingData>.Describe()
        .Text("Chat", r => r.Chat, (r, v) => r.Chat = v)
        .Text("Role", r => r.Role, (r, v) => r.Role = v)
        .Int32("Team", r => r.Team, (r, v) => r.Team = v)
        .Int32("Type", r => r.Type, (r, v) => r.Type = v)
        .Build();
}

public partial class PkTeamData
{
    internal static readonly RecordTable<PkTeamData> Wire = RecordTable<PkTeamData>.Describe()
        .Int32("Id", r => r.Id, (r, v) => r.Id = v)
        .Int32("Team", r => r.Team, (r, v) => r.Team = v)
        .Int32("Title", r => r.Title, (r, v) => r.Title = v)
        .Text("Role", r => r.Role, (r, v) => r.Role = v)
        .Build();
}

public partial class BuilderSelfData
{
    /// <summary>
    /// A null record is written as length 0 by WriteValue, whereas a record with both counts at
    /// zero still carries its member names.
    /// </summary>
    internal static readonly RecordTable<BuilderSelfData> Wire = RecordTable<BuilderSelfData>.Describe()
        .Int32("ItemId", r => r.ItemId, (r, v) => r.ItemId = v)
        .Int32("Count", r => r.Count, (r, v) => r.Count = v)
        .Build();
}
