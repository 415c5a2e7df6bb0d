using System.Net;

namespace MeritPk.DevServer.Net;

/// <summary>
/// The client endpoints that get the running state. An endpoint is learned from a keep-alive; since a
/// client stops its keep-alives while it hears the server, an endpoint is forgotten only once no TCP
/// connection from its address has been open for <paramref name="forgetSeconds"/>. Times are real
/// seconds of the server's clock. Used from the loop thread only.
/// </summary>
internal sealed class UdpEndpoints(double forgetSeconds)
{
    private readonly Dictionary<IPEndPoint, double> _heard = [];
    private readonly Dictionary<IPAddress, (int Open, double LastOpen)> _tcp = [];

    public IReadOnlyCollection<IPEndPoint> All => _heard.Keys;

    public void Heard(IPEndPoint endpoint, double now) => _heard[endpoint] = now;

    public void TcpOpened(IPAddress address, double now)
    {
        var (open, _) = _tcp.GetValueOrDefault(address);
        _tcp[address] = (open + 1, now);
    }

    public void TcpClosed(IPAddress address, double now)
    {
        var (open, _) = _tcp.GetValueOrDefault(address);
        _tcp[address] = (Math.Max(0, open - 1), now);
    }

    public void Sweep(double now)
    {
        foreach (var endpoint in _heard.Where(e => Quiet(e.Key.Address, e.Value, now)).Select(e => e.Key).ToList())
            _heard.Remove(endpoint);
        foreach (var address in _tcp.Where(t => Quiet(t.Key, t.Value.LastOpen, now)).Select(t => t.Key).ToList())
            _tcp.Remove(address);
    }

    // No TCP connection from the address is open, and none has been since `since` for the whole wait.
    private bool Quiet(IPAddress address, double since, double now)
    {
        var (open, lastOpen) = _tcp.GetValueOrDefault(address, (0, double.NegativeInfinity));
        return open == 0 && now - Math.Max(since, lastOpen) > forgetSeconds;
    }
}
