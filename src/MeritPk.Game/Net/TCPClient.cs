using System.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Net;

/// <summary>
/// The one TCP connection to the game server (ServerHost, port 8200). It connects when asked, writes framed
/// requests, decodes every received payload on the receive thread and hands it over to the inbox, and
/// reconnects after the drop of an established connection.
/// </summary>
public sealed class TCPClient : ITcpEvents
{
    public const int Port = 8200;

    internal readonly TcpConnection m_tcpClient;
    internal readonly TCPControl m_control;
    internal readonly string mIPHost;

    public TCPClient(LinkContext context)
        : this(context, new ReconnectPolicy())
    {
    }

    /// <summary>A link whose reconnection waits come from <paramref name="policy"/>.</summary>
    public TCPClient(LinkContext context, ReconnectPolicy policy)
    {
        Context = context;
        mIPHost = context.ServerHost + ":" + Port;
        // A host that is no IPv4 address is reported once, by the connect that it fails.
        IPEndPoint? remote = ServerAddress.Parse(context.ServerHost, Port);
        Instance = this;
        m_control = new TCPControl(this);
        m_tcpClient = new TcpConnection(remote, context.ServerHost, policy, this, context.Diagnostics, context.Clock);
    }

    /// <summary>The one link; set by the constructor, never cleared.</summary>
    public static TCPClient? Instance { get; private set; }

    public bool IsOnline => m_tcpClient.IsOnline;

    /// <summary>Online, reconnecting, or offline for good and why; read from any thread.</summary>
    public LinkState State => m_tcpClient.State;

    internal LinkContext Context { get; }

    /// <summary>Connects, blocking for up to 5,000 ms; returns at once while online.</summary>
    /// <exception cref="TimeoutException">The connect failed: "The operation has timed out.".</exception>
    /// <exception cref="InvalidOperationException">ServerHost is not an IPv4 address.</exception>
    public void Connect() => m_tcpClient.Connect();

    /// <summary>Writes one encoded message as one frame; while offline the payload is dropped without notice.</summary>
    /// <returns>True when the frame was written, false when it was dropped because the link is offline.</returns>
    /// <exception cref="IOException">The write was cut short, or the link went offline before it.</exception>
    /// <exception cref="System.Net.Sockets.SocketException">The socket failed while writing.</exception>
    /// <exception cref="ArgumentException">The payload is larger than a frame may carry.</exception>
    public bool Send(byte[] payload) => m_tcpClient.Send(payload);

    /// <summary>Does nothing: the client never closes its connection.</summary>
    public void Close()
    {
    }

    void ITcpEvents.OnConnected()
    {
        Context.Log.Log("客户端：" + m_tcpClient.PeerAddress + ":" + m_tcpClient.PeerPort + "已连接");
        Context.Inbox.DeliverConnected();
    }

    void ITcpEvents.OnDisconnected() =>
        Context.Log.Log("客户端：" + m_tcpClient.PeerAddress + ":" + m_tcpClient.PeerPort + "已断开连接");

    /// <summary>One received payload, on the receive thread. A payload that fails is logged and dropped; the link stays up.</summary>
    void ITcpEvents.OnReceivedData(ReadOnlySpan<byte> payload)
    {
        try
        {
            int msgId = MessageCodec.Decode<BaseProto>(payload).MsgID;
            Context.Log.Trace("msgID:" + msgId + "len:" + payload.Length);
            m_control.msgHandler(msgId, payload);
        }
        catch (Exception failure)
        {
            Context.Log.Log(failure.Message);
        }
    }
}
