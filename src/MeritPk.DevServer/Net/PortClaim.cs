using System.Net.Sockets;
using MeritPk.Engine;

namespace MeritPk.DevServer.Net;

/// <summary>
/// How the game port's listener claims its address, so that a second server on a port that listens is
/// refused at the bind. On Windows only exclusive use does that. On Linux and macOS the runtime already lets a
/// restart bind while the last run's connections time out, and ReuseAddress would add SO_REUSEPORT, which
/// lets a second listener share the port: nothing is set there.
/// </summary>
internal static class PortClaim
{
    public static SocketOptionName? OptionFor(HostPlatform platform) =>
        platform == HostPlatform.Windows ? SocketOptionName.ExclusiveAddressUse : null;

    public static void Apply(Socket listener, HostPlatform platform)
    {
        if (OptionFor(platform) is SocketOptionName option) listener.SetSocketOption(SocketOptionLevel.Socket, option, true);
    }
}
