namespace MeritPk.DevServer.Game;

/// <summary>The numbers of the match cycle and of the simulated players.</summary>
public sealed record WorldRules
{
    /// <summary>Seconds of a match; the client counts on 600, tests shorten it.</summary>
    public int MatchSeconds { get; init; } = 600;

    /// <summary>Seconds between the end of a match and the start of the next.</summary>
    public int BreakSeconds { get; init; } = 15;

    public int Bots { get; init; } = 12;

    /// <summary>The seed of the simulated players' choices and names; none plays a different match on every run.</summary>
    public int? BotSeed { get; init; }
}
