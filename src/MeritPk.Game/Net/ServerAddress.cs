using System.Net;
using System.Net.Sockets;

namespace MeritPk.Game.Net;

/// <summary>The server endpoint of a link: the "ServerHost" setting, an IPv4 address in dotted decimal, and a port.</summary>
internal static class ServerAddress
{
    /// <summary>The endpoint, or null when <paramref name="host"/> is not a dotted-decimal IPv4 address.</summary>
    public static IPEndPoint? Parse(string host, int port)
    {
        // IPAddress alone also takes "1" or "0x7f.1" as IPv4; a setting must spell all four parts.
        if (host.Count(c => c == '.') != 3 || !host.All(c => c == '.' || char.IsAsciiDigit(c))) return null;
        return IPAddress.TryParse(host, out IPAddress? address) && address.AddressFamily == AddressFamily.InterNetwork
            ? new IPEndPoint(address, port)
            : null;
    }

    public static string NotIPv4(string host) => $"ServerHost \"{host}\" is not an IPv4 address: no server can be reached";
}
