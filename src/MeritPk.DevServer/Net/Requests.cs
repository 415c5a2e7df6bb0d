using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Net;

/// <summary>Decodes what a client sends over TCP, by its message identifier.</summary>
internal static class Requests
{
    private static readonly Dictionary<int, Type> Classes = new()
    {
        [BaseProto.HeartbeatMsgId] = typeof(BaseProto),
        [ProtoMSG.Login] = typeof(LoginProto),
        [ProtoMSG.AddTeam] = typeof(AddTeamProto),
        [ProtoMSG.Builder] = typeof(BuilderProto),
        [ProtoMSG.RewardVideo] = typeof(RewardVideoProto),
        [ProtoMSG.UseProp] = typeof(UsePropProto),
        [ProtoMSG.Shouting] = typeof(ShoutingProto),
        [ProtoMSG.Rank] = typeof(RankProto),
    };

    /// <summary>The request in <paramref name="payload"/>, or null for an identifier that the server does not take.</summary>
    /// <exception cref="MessageCodecException">The payload is malformed.</exception>
    public static BaseProto? Decode(ReadOnlySpan<byte> payload)
    {
        var head = MessageCodec.Decode<BaseProto>(payload);
        if (!Classes.TryGetValue(head.MsgID, out var type)) return null;
        return type == typeof(BaseProto) ? head : MessageCodec.Decode(payload, type);
    }
}
