/*
 * Plain data classes that MessagePack writes as maps, with each property's name as its key. The
 * names are therefore part of the payload: renaming, adding or removing a property changes the
 * size and time of the peer measurement. PeerWorldStateProto and PeerWorldOrderProto are the two
 * messages serialized whole; the other classes are elements of their lists.
 */
using MessagePack;

namespace MeritPk.Benchmarks.Net;

// The same messages as MessagePack objects with string keys (the member names), for the peer measurement.

[MessagePackObject(keyAsPropertyName: true)]
public class PeerRankInfo
{
    /// <summary>
    /// Keys repeat in each list element: a short name takes one byte plus its letters, so Rank,
    /// Role and Merit cost 5 + 5 + 6 = 16 bytes per entry before any value.
    /// </summary>
    public int Rank { get; set; }
    public string Role { get; set; } = "";
    public long Merit { get; set; }
}

[MessagePackObject(keyAsPropertyName: true)]
public class PeerWorldStateProto
{
    public long TimeStamp { get; set; }
    public int TimeSec { get; set; }
    public long Team1Merit { get; set; }
    public long Team2Merit { get; set; }
    public long Team1MeritSpeed { get; set; }
    public long Team2MeritSpeed { get; set; }
    public List<PeerRankInfo> Team1Rank { get; set; } = [];
    public List<PeerRankInfo> Team2Rank { get; set; } = [];
    /// <summary>
    /// An ordinary property with a default, so it is serialized too: 6 bytes of key and 3 of value.
    /// </summary>
    public int MsgID { get; set; } = 20001;
}

[MessagePackObject(keyAsPropertyName: true)]
public class PeerBuilderData
{
    public int Team { get; set; }
    public string Role { get; set; } = "";
    public int ItemId { get; set; }
    public long MeritSpeed { get; set; }
}

[MessagePackObject(keyAsPropertyName: true)]
public class PeerPropData
{
    public string Role { get; set; } = "";
    public int Team { get; set; }
    public int PropId { get; set; }
    public int Count { get; set; }
}

[MessagePackObject(keyAsPropertyName: true)]
public class PeerShoutingData
{
    public string Chat { get; set; } = "";
    public string Role { get; set; } = "";
    public int Team { get; set; }
    public int Type { get; set; }
}

[MessagePackObject(keyAsPropertyName: true)]
public class PeerPkTeamData
{
    public int Id { get; set; }
    public int Team { get; set; }
    public int Title { get; set; }
    public string Role { get; set; } = "";
}

[MessagePackObject(keyAsPropertyName: true)]
public class PeerWorldOrderProto
{
    public List<PeerBuilderData> Builders { get; set; } = [];
    public List<PeerPropData> PropDatas { get; set; } = [];
    public List<PeerShoutingData> Shoutings { get; set; } = [];
    public List<PeerPkTeamData> PkTeams { get; set; } = [];
    public int MsgID { get; set; } = 20004;
}
