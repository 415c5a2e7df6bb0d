using System.Net;
using System.Net.Sockets;
using MeritPk.Engine.Logging;

namespace MeritPk.Game.Net;

/// <summary>
/// The datagram socket under <see cref="UDPClient"/>: bound to any local address and port 0, with one
/// receive thread for the rest of the run. A receive error ends that thread; sending goes on.
/// </summary>
internal sealed class UdpSession
{
    public const int BufferSize = 65_536;

    // SIO_UDP_CONNRESET: without it Windows reports an ICMP "port unreachable" (one keep-alive sent before
    // the server is up) as a receive error, which would end reception for the rest of the run.
    private const int SioUdpConnReset = unchecked((int)0x9800000C);

    private readonly IPEndPoint _server;
    private readonly UDPClient _handler;
    private readonly IDiagnosticLog _diagnostics;
    private readonly Socket _socket;

    public UdpSession(IPEndPoint server, UDPClient handler, IDiagnosticLog diagnostics)
    {
        _server = server;
        _handler = handler;
        _diagnostics = diagnostics;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    }

    public void Start()
    {
        _socket.SendBufferSize = BufferSize;
        _socket.ReceiveBufferSize = BufferSize;
        _socket.EnableBroadcast = false;
        _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
        if (OperatingSystem.IsWindows()) _socket.IOControl(SioUdpConnReset, [0, 0, 0, 0], null);
        _socket.Bind(new IPEndPoint(IPAddress.Any, 0));
        new Thread(ReceiveLoop) { IsBackground = true, Name = "UDP receive" }.Start();
    }

    public void Send(byte[] payload) => _socket.SendTo(payload, _server);

    private void ReceiveLoop()
    {
        var buffer = new byte[BufferSize];
        try
        {
            while (true)
            {
                EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
                int length = _socket.ReceiveFrom(buffer, ref sender);
                _handler.onReceived((IPEndPoint)sender, buffer.AsSpan(0, length));
            }
        }
        catch (Exception error)
        {
            _diagnostics.Error(error.Message, error);
        }
    }
}
