using System.Net;
using System.Net.Sockets;
using MeritPk.Game.Net;

namespace MeritPk.Game.Tests.Net;

/// <summary>
/// A server's datagram side on one loopback address, port 8400: records what the client sends and answers
/// from its own endpoint, from another port of its address, or from another address.
/// </summary>
internal sealed class UdpTestPeer : IDisposable
{
    private readonly Socket _socket;
    private readonly List<Socket> _others = [];

    public UdpTestPeer(IPAddress address)
    {
        Address = address;
        _socket = Bound(address, UDPClient.Port);
        _socket.ReceiveTimeout = 5000;
    }

    public IPAddress Address { get; }

    public string Host => Address.ToString();

    /// <summary>The client's endpoint, learnt from the last datagram it sent.</summary>
    public EndPoint? Client { get; private set; }

    public byte[] NextDatagram()
    {
        var buffer = new byte[65_536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int length = _socket.ReceiveFrom(buffer, ref from);
        Client = from;
        return buffer[..length];
    }

    /// <summary>True when a datagram from the client arrives within <paramref name="milliseconds"/>.</summary>
    public bool HeardWithin(int milliseconds)
    {
        if (!_socket.Poll(milliseconds * 1000, SelectMode.SelectRead)) return false;
        NextDatagram();
        return true;
    }

    public void Send(byte[] datagram) => _socket.SendTo(datagram, Client!);

    public void SendFromAnotherPort(byte[] datagram) => Other(Address, 0).SendTo(datagram, Client!);

    public void SendFromAnotherHost(IPAddress host, byte[] datagram) => Other(host, UDPClient.Port).SendTo(datagram, Client!);

    public void Dispose()
    {
        _socket.Dispose();
        foreach (Socket other in _others) other.Dispose();
    }

    private Socket Other(IPAddress address, int port)
    {
        Socket socket = Bound(address, port);
        _others.Add(socket);
        return socket;
    }

    private static Socket Bound(IPAddress address, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(address, port));
        return socket;
    }
}
