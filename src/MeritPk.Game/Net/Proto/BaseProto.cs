namespace MeritPk.Game.Net.Proto;

/// <summary>A message of the game protocol.</summary>
public interface IProto
{
    int MsgID { get; set; }
}

/// <summary>The base of every message; on its own it is the heartbeat and the UDP keep-alive.</summary>
public partial class BaseProto : IProto
{
    public const int HeartbeatMsgId = 100;

    public int MsgID { get; set; } = HeartbeatMsgId;
}
