using System.Net;
using System.Net.Sockets;
using MeritPk.Game.Net;

namespace MeritPk.Game.Tests.Net;

/// <summary>Listens on TCP 8200 of an address but never accepts, and keeps the accept queue full, so a connect gets no answer.</summary>
internal sealed class UnansweredListener : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _fillers = [];

    public UnansweredListener(IPAddress address)
    {
        _listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Bind(new IPEndPoint(address, TCPClient.Port));
        _listener.Listen(0);
        for (int i = 0; i < 2; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _fillers.Add(filler);
            _ = filler.ConnectAsync(new IPEndPoint(address, TCPClient.Port));
        }
        Thread.Sleep(100);
    }

    public void Dispose()
    {
        _listener.Dispose();
        foreach (Socket filler in _fillers) filler.Dispose();
    }
}
