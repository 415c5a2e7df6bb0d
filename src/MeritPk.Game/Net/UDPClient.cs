using System.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Net;

/// <summary>
/// The datagram link to the game server (ServerHost, port 8400): it hears the running match state and sends
/// a keep-alive once a second while it hears nothing. One payload per datagram, no framing.
/// </summary>
public sealed class UDPClient
{
    public const int Port = 8400;

    /// <summary>Silent ticks after which the link counts as no longer hearing the server.</summary>
    public const int SilentTicks = 11;

    /// <summary>The one link; set by the constructor, never cleared.</summary>
    public static UDPClient? Instance;

    /// <summary>The socket; null when ServerHost names no IPv4 address, so there is no one to hear or tell.</summary>
    internal readonly UdpSession? mUdpSession;
    internal readonly UDPControl m_control;
    internal readonly string mIPHost;

    private readonly IPEndPoint? _server;

    // Two separate atomic values, shared by the receive thread and the tick.
    private int _timeSec;
    private int _connected;

    /// <summary>Opens the socket and starts receiving at once.</summary>
    public UDPClient(LinkContext context)
    {
        Context = context;
        mIPHost = context.ServerHost + ":" + Port;
        _server = ServerAddress.Parse(context.ServerHost, Port);
        Instance = this;
        m_control = new UDPControl(this);
        // Without a server there is no one to hear or tell; the TCP link's connect reports why.
        if (_server is null) return;
        mUdpSession = new UdpSession(_server, this, context.Diagnostics);
        mUdpSession.Start();
    }

    internal LinkContext Context { get; }

    /// <summary>The keep-alive tick, once a second on the main thread.</summary>
    /// <exception cref="System.Net.Sockets.SocketException">The keep-alive could not be sent.</exception>
    public void Connect()
    {
        int ticks = Interlocked.Increment(ref _timeSec);
        if (Volatile.Read(ref _connected) == 0)
        {
            mUdpSession?.Send(MessageCodec.Encode(new BaseProto()));
            return;
        }
        if (ticks >= SilentTicks) Volatile.Write(ref _connected, 0);
    }

    /// <summary>Does nothing: the client never closes its socket.</summary>
    public void Close()
    {
    }

    /// <summary>One datagram, on the receive thread. Only the server endpoint is heard; any datagram from it counts, even a broken one.</summary>
    internal void onReceived(IPEndPoint sender, ReadOnlySpan<byte> datagram)
    {
        if (!sender.Equals(_server)) return;
        Volatile.Write(ref _connected, 1);
        Volatile.Write(ref _timeSec, 0);
        try
        {
            m_control.msgHandler(MessageCodec.Decode<BaseProto>(datagram).MsgID, datagram);
        }
        catch (Exception failure)
        {
            Context.Log.Log(failure.Message);
        }
    }
}
