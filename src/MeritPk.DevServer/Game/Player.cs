namespace MeritPk.DevServer.Game;

/// <summary>An account's state in the running match; reset when a match ends, except the batteries and the boost.</summary>
public sealed class Player(Account account)
{
    /// <summary>Merit speed of a player without builders, as the client starts it.</summary>
    public const long BaseMeritSpeed = 2;

    public const int MaxBuildersPerItem = 100;

    private readonly SortedDictionary<int, int> _builders = [];

    public Account Account { get; } = account;

    /// <summary>0 in no team, else 1 or 2.</summary>
    public int Team { get; set; }

    /// <summary>Spendable merit.</summary>
    public long Merit { get; set; }

    /// <summary>Merit earned in this match (spending not taken off): the key of the team top lists.</summary>
    public long MatchMerit { get; set; }

    /// <summary>Merit speed from builders, on top of <see cref="BaseMeritSpeed"/>.</summary>
    public long BuilderSpeed { get; private set; }

    /// <summary>The game half-second up to which a rewarded video doubles the speed.</summary>
    public long BoostedUntil { get; set; }

    /// <summary>Seconds of the server's clock at which the last video a client reported was credited.</summary>
    public double LastVideoAt { get; set; } = double.NegativeInfinity;

    public IReadOnlyDictionary<int, int> Builders => _builders;

    public int BuilderCount(int itemId) => _builders.GetValueOrDefault(itemId);

    public void AddBuilder(ItemRow item)
    {
        _builders[item.Id] = BuilderCount(item.Id) + 1;
        BuilderSpeed += item.OutPut;
    }

    public long MeritSpeed(long halfSecond) => (BaseMeritSpeed + BuilderSpeed) * (halfSecond < BoostedUntil ? 2 : 1);

    /// <summary>Merit gained: spendable, counted for the match and for the account.</summary>
    public void Earn(long merit)
    {
        Merit += merit;
        MatchMerit += merit;
        Account.TotalMerit += merit;
    }

    /// <summary>The match is over: out of the team, merit and builders start again.</summary>
    public void LeaveMatch()
    {
        Team = 0;
        Merit = 0;
        MatchMerit = 0;
        BuilderSpeed = 0;
        _builders.Clear();
    }
}
