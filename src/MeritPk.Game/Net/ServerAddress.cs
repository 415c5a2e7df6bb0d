using System.Globalization;
using System.Net;

namespace MeritPk.Game.Net;

/// <summary>The server endpoint of a link: the "ServerHost" setting, an IPv4 address in dotted decimal, and a port.</summary>
public static class ServerAddress
{
    /// <summary>The endpoint, or null when <paramref name="host"/> is not a dotted-decimal IPv4 address.</summary>
    public static IPEndPoint? Parse(string host, int port)
    {
        // IPAddress would also take "1" or "0x7f.1", and reads "010" as octal 8; a setting spells four decimal parts.
        string[] parts = host.Split('.');
        if (parts.Length != 4) return null;
        var bytes = new byte[4];
        for (int i = 0; i < 4; i++)
        {
            string part = parts[i];
            if (part.Length is < 1 or > 3 || !part.All(char.IsAsciiDigit)) return null;
            int value = int.Parse(part, CultureInfo.InvariantCulture);
            if (value > 255) return null;
            bytes[i] = (byte)value;
        }
        return new IPEndPoint(new IPAddress(bytes), port);
    }

    public static string NotIPv4(string host) => $"ServerHost \"{host}\" is not an IPv4 address: no server can be reached";
}
