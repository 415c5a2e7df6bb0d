namespace MeritPk.DevServer.Game;

/// <summary>
/// How one simulated player plays, from casual to attentive. Attention runs from 0 (looks at the game now and
/// then, buys whatever it can pay, rarely watches a video, spends each battery at once) to 1 (looks every second, buys the dearest builder
/// it can afford, keeps a video's boost running, saves batteries for the best prop).
/// </summary>
internal readonly record struct PlayStyle(double Attention, double ShoutsPerMinute)
{
    private const double CasualLookSeconds = 90;
    private const double AttentiveLookSeconds = 1;

    /// <summary>Seconds between two looks at the game, on average.</summary>
    public double LookSeconds => CasualLookSeconds * Math.Pow(AttentiveLookSeconds / CasualLookSeconds, Attention);

    /// <summary>The most builders bought in one look: the attentive buy all they can, the casual one.</summary>
    public int MaxBuysPerLook => 1 + (int)(30 * Attention * Attention * Attention);

    /// <summary>
    /// The chance that a look starts a video: high for the attentive once the boost has run out; while it runs,
    /// about one video a minute for the battery it gives.
    /// </summary>
    public double VideoChance(bool boosted) => Math.Pow(Attention, 1.5) * (boosted ? Math.Min(1, LookSeconds / 60) : 1);

    /// <summary>The batteries to gather before spending them, out of the <paramref name="dearestCost"/> of the dearest prop.</summary>
    public int SavingsGoal(int dearestCost) => Math.Max(1, (int)Math.Round(Attention * dearestCost));

    /// <summary>The chance that a look ends in a shout, so that a player shouts as often a minute whether it looks often or rarely.</summary>
    public double ShoutChance => Math.Min(1, ShoutsPerMinute / 60 * LookSeconds);

    /// <summary>Seconds after the match start before joining: the attentive are there at once, the casual come late.</summary>
    public double JoinSeconds(Random random) => 1 + random.NextDouble() * (4 + 26 * (1 - Attention));

    /// <summary>Seconds until the next look, around <see cref="LookSeconds"/>.</summary>
    public double NextLookSeconds(Random random) => LookSeconds * (0.5 + random.NextDouble());

    /// <summary>
    /// A style for each of <paramref name="count"/> players, spread over the whole range: the range is cut in
    /// equal slices and each player draws from a slice of its own, in a shuffled order, so any crew holds both
    /// casual and attentive players.
    /// </summary>
    public static PlayStyle[] Spread(int count, Random random)
    {
        var slices = new int[count];
        for (int i = 0; i < count; i++) slices[i] = i;
        random.Shuffle(slices);
        var styles = new PlayStyle[count];
        for (int i = 0; i < count; i++)
            styles[i] = new PlayStyle((slices[i] + random.NextDouble()) / count, random.NextDouble() * 3);
        return styles;
    }
}
