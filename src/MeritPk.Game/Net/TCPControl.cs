using System.Collections.Frozen;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Net;

/// <summary>Routes the messages received over TCP by identifier; every identifier outside the table is ignored.</summary>
public sealed class TCPControl(TCPClient client)
{
    /// <summary>Identifier to message class: what the model acts on.</summary>
    public static readonly FrozenDictionary<int, Type> Routes = new Dictionary<int, Type>
    {
        [ProtoMSG.Login_S] = typeof(Login_SProto),
        [ProtoMSG.Create_S] = typeof(Create_SProto),
        [ProtoMSG.SelfState] = typeof(SelfStateProto),
        [ProtoMSG.WorldStart] = typeof(WorldStartProto),
        [ProtoMSG.WorldEnd] = typeof(WorldEndProto),
        [ProtoMSG.WorldOrder] = typeof(WorldOrderProto),
        [ProtoMSG.WorldAdd] = typeof(WorldAddProto),
        [ProtoMSG.TeamState] = typeof(TeamStateProto),
        [ProtoMSG.Rank_S] = typeof(Rank_SProto),
    }.ToFrozenDictionary();

    internal readonly TCPClient m_TCPClient = client;

    /// <summary>Decodes a routed payload as its class and hands it over; a decode failure reaches the caller.</summary>
    public void msgHandler(int MsgID, ReadOnlySpan<byte> payload)
    {
        if (!Routes.TryGetValue(MsgID, out Type? messageClass)) return;
        m_TCPClient.Context.Inbox.Deliver(MessageCodec.Decode(payload, messageClass));
    }
}
