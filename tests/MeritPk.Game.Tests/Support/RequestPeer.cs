using System.Diagnostics;
using System.Net;
using MeritPk.DevServer.Net;
using MeritPk.DevServer.Scripted;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Tests.Support;

/// <summary>
/// A game server stand-in for the model, the screens and the shell: a scripted server on an address of its own
/// that hands out what its clients sent as requests, in order over all connections, and sends to the newest client.
/// </summary>
internal sealed class RequestPeer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ScriptedServer _server;
    private int _taken;

    private RequestPeer(ScriptedServer server) => _server = server;

    public IPAddress Address => _server.Address;

    /// <summary>The requests received and not taken yet, heartbeats included.</summary>
    public IEnumerable<BaseProto> Received => ReceivedSoFar().Skip(_taken).Select(Decode);

    public static RequestPeer Start(IPAddress address) => new(ScriptedServer.Start(address));

    /// <summary>Connects are refused until <see cref="AcceptConnections"/>; open connections stay.</summary>
    public void RefuseConnections() => _server.RefuseConnections();

    public void AcceptConnections() => _server.AcceptConnections();

    /// <summary>Closes every connection the peer has accepted.</summary>
    public void CloseClients()
    {
        foreach (ScriptedConnection client in _server.Connections) client.Close();
    }

    public void WaitForClient() => _server.WaitForClient(Patience).GetAwaiter().GetResult();

    public void Send(BaseProto message) => _server.Connections[^1].Send(message);

    /// <summary>The next request other than a heartbeat.</summary>
    public BaseProto NextRequest() => UpToNextRequest()[^1];

    /// <summary>The heartbeats received before the next other request, and that request last.</summary>
    public List<BaseProto> UpToNextRequest()
    {
        var taken = new List<BaseProto>();
        while (true)
        {
            BaseProto message = Take();
            taken.Add(message);
            if (message.MsgID != BaseProto.HeartbeatMsgId) return taken;
        }
    }

    /// <summary>Passes over everything received so far, without waiting.</summary>
    public void Drain() => _taken = ReceivedSoFar().Count;

    public void Dispose() => _server.Dispose();

    private BaseProto Take()
    {
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            List<Received> received = ReceivedSoFar();
            if (_taken < received.Count) return Decode(received[_taken++]);
            Assert.True(Stopwatch.GetElapsedTime(start) < Patience, "no request arrived");
            Thread.Sleep(2);
        }
    }

    // A connection is only replaced once it is closed, so connection order is arrival order.
    private List<Received> ReceivedSoFar() => [.. _server.Connections.SelectMany(c => c.Received.Items)];

    private static BaseProto Decode(Received request) =>
        Assert.IsAssignableFrom<BaseProto>(Requests.Decode(request.Payload));
}
