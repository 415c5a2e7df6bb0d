namespace MeritPk.Game.Net;

/// <summary>Where the TCP link stands, as the game screen tells the player.</summary>
public enum LinkState
{
    /// <summary>No connect asked for yet.</summary>
    NotConnected,

    Online,

    /// <summary>An established connection dropped and the reconnection tries are running.</summary>
    Reconnecting,

    /// <summary>The first connect failed: nothing tries again in this run.</summary>
    Unreachable,

    /// <summary>The connection dropped and every reconnection try failed: nothing tries again in this run.</summary>
    Lost,
}
