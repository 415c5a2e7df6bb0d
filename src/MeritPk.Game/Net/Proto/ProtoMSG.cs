namespace MeritPk.Game.Net.Proto;

/// <summary>The message identifiers. The heartbeat's 100 is <see cref="BaseProto.HeartbeatMsgId"/>.</summary>
public static class ProtoMSG
{
    public const int Login = 10001;
    public const int Login_S = 10002;
    public const int Create_S = 10003;
    public const int AddTeam = 10101;
    public const int Builder = 10102;
    public const int RewardVideo = 10103;
    public const int UseProp = 10104;
    public const int Shouting = 10105;
    public const int Rank = 10106;
    public const int SelfState = 10107;
    public const int WorldState = 20001;
    public const int WorldStart = 20002;
    public const int WorldEnd = 20003;
    public const int WorldOrder = 20004;
    public const int WorldAdd = 20005;
    public const int TeamState = 20101;

    /// <summary>Sent by the server, but no message class exists for it: receiving it changes nothing.</summary>
    public const int WorldShouting = 20102;

    public const int Rank_S = 20201;
}
