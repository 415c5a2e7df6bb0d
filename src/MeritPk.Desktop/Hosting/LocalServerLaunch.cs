using System.Net;
using System.Net.Sockets;
using MeritPk.DevServer;
using MeritPk.DevServer.Net;
using MeritPk.Game.Net;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// Starts the game server inside the game, or not, as the "LocalServer" setting asks, and says in one line which
/// it did. With auto it starts one only for a loopback ServerHost where nothing accepts on the game port yet:
/// a second game on the same machine, or a server started by hand, is played on instead.
/// </summary>
internal static class LocalServerLaunch
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);

    /// <param name="folders">Where the server keeps its log and the player's accounts.</param>
    /// <param name="line">What was done, for the console and the log: one line, then any notice about the accounts file.</param>
    /// <param name="answers">Whether something accepts on the game port of an address; the real probe connects.</param>
    /// <returns>The server started, to stop on quit; null when the game plays on another.</returns>
    /// <exception cref="LaunchException">No ServerHost, or LocalServer is on and no server can start on the address.</exception>
    public static LocalServer? Start(LaunchOptions options, LocalServerFolders folders, string? assetsFolder, out string line, Func<IPAddress, bool>? answers = null)
    {
        IPAddress host = ServerAddress.Parse(options.ServerHost, GameServer.TcpPort)?.Address
            ?? throw new LaunchException($"{LaunchOptions.ServerHostKey} is missing from {LaunchOptions.SettingsFileName}: the game has no server address");
        string? elsewhere = PlayElsewhere(options.LocalServer, host, answers ?? (address => LocalServer.Answers(address, ProbeTimeout)));
        if (elsewhere is not null)
        {
            line = elsewhere;
            return null;
        }
        try
        {
            LocalServer server = LocalServer.Start(host, folders, assetsFolder);
            line = string.Join(Environment.NewLine,
                [$"local server on {host} with {server.Options.Rules.Bots} simulated players (LocalServer=off to play elsewhere)", .. server.Notices]);
            return server;
        }
        catch (Exception e) when (e is SocketException or InvalidDataException)
        {
            if (options.LocalServer == LocalServerMode.On)
                throw new LaunchException($"LocalServer=on, but no game server can start on {host}: {e.Message} (LocalServer=auto plays on a server already there)");
            // Another game may have taken the address since the probe.
            line = e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } ? AlreadyThere(host) : $"no local server on {host}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// The console's line when the game starts no server of its own, or null when it should start one. Only a
    /// loopback address is ever probed: an address elsewhere is decided by the setting alone, without a connect.
    /// </summary>
    internal static string? PlayElsewhere(LocalServerMode mode, IPAddress host, Func<IPAddress, bool> answers)
    {
        if (mode == LocalServerMode.Off) return $"LocalServer=off: playing on the game server at {host}";
        if (mode == LocalServerMode.On) return null;
        if (!IPAddress.IsLoopback(host)) return $"playing on the game server at {host} (LocalServer=auto starts one only for a loopback ServerHost)";
        return answers(host) ? AlreadyThere(host) : null;
    }

    /// <summary>The console's words when the first connect to <paramref name="host"/> failed.</summary>
    public static string NoAnswer(string host) =>
        $"no game server answered at {host}:{GameServer.TcpPort}: start one (LocalServer=auto or on starts one inside the game for a loopback address; " +
        $"or run dotnet run --project src/MeritPk.DevServer -- --host {host}), or set ServerHost (--ServerHost ADDRESS) to the address of a running server";

    private static string AlreadyThere(IPAddress host) => $"a game server already answers at {host}: playing on it (a game started earlier, or one started by hand)";
}
