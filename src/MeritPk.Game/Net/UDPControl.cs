using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Net;

/// <summary>Routes datagrams: the running match state goes to the inbox, everything else is ignored without a line.</summary>
public sealed class UDPControl(UDPClient client)
{
    internal readonly UDPClient mUDPClient = client;

    /// <summary>A decode failure reaches the caller, which logs it.</summary>
    public void msgHandler(int MsgID, ReadOnlySpan<byte> datagram)
    {
        if (MsgID != ProtoMSG.WorldState) return;
        mUDPClient.Context.Inbox.Deliver(MessageCodec.Decode<WorldStateProto>(datagram));
    }
}
