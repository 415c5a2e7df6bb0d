using System.Net;
using MeritPk.DevServer.Game;

namespace MeritPk.DevServer;

/// <summary>How a game server runs: where it listens, how fast its clock goes, where it keeps its accounts.</summary>
public sealed record ServerOptions
{
    /// <summary>The IPv4 address of both ports (TCP 8200, UDP 8400).</summary>
    public IPAddress Host { get; init; } = IPAddress.Loopback;

    /// <summary>Game seconds per real second.</summary>
    public double Speed { get; init; } = 1;

    /// <summary>The accounts' JSON file; none keeps them in memory only.</summary>
    public string? DataFile { get; init; }

    public WorldRules Rules { get; init; } = new();

    /// <summary>The folder holding Data/item.json and Data/prop.json; none looks for the game's assets folder.</summary>
    public string? AssetsFolder { get; init; }

    /// <summary>The builder and prop tables themselves, in place of the assets folder's.</summary>
    public Tables? Tables { get; init; }

    /// <summary>Real seconds of silence after which a client is dropped.</summary>
    public double IdleSeconds { get; init; } = 30;

    /// <summary>Real seconds without a TCP connection from its address after which a client endpoint is forgotten.</summary>
    public double EndpointSeconds { get; init; } = 30;
}
