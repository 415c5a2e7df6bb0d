namespace MeritPk.DevServer.Game;

/// <summary>
/// Simulated players, so that one player alone sees a lively match: they join a team a little after the
/// start, then build, use props, watch videos and shout on random timers. One seeded generator drives
/// them all, so a run repeats itself.
/// </summary>
internal sealed class BotCrew
{
    private static readonly string[] Shouts = ["功德无量", "阿弥陀佛", "善哉善哉", "一起加油！", "随喜功德", "冲冲冲！", "稳住，我们能赢"];

    private readonly World _world;
    private readonly Random _random;
    private readonly List<Player> _bots = [];
    private readonly List<long> _nextAct = [];

    public BotCrew(World world, AccountStore accounts, int count, int seed)
    {
        _world = world;
        _random = new Random(seed);
        for (int i = 1; i <= count; i++)
        {
            _bots.Add(world.PlayerOf(accounts.CreateBot(i, _random)));
            _nextAct.Add(JoinDelay());
        }
    }

    /// <summary>Lets every bot whose timer is due act once.</summary>
    public void Act(long halfSecond)
    {
        for (int i = 0; i < _bots.Count; i++)
        {
            if (_nextAct[i] > halfSecond) continue;
            var bot = _bots[i];
            if (_world.MatchRunning) ActOnce(bot);
            _nextAct[i] = halfSecond + (bot.Team == 0 ? JoinDelay() : _random.Next(4, 21));
        }
    }

    private void ActOnce(Player bot)
    {
        if (bot.Team == 0)
        {
            _world.Join(bot, _random.Next(1, 3));
            return;
        }
        int roll = _random.Next(100);
        if (roll < 50) BuildSomething(bot);
        else if (roll < 70) UsePropOrWatch(bot);
        else if (roll < 85) _world.Shout(bot, Shouts[_random.Next(Shouts.Length)]);
    }

    private void BuildSomething(Player bot)
    {
        var offers = _world.Tables.Items
            .Where(item => item.Type == bot.Team && item.Cost <= bot.Merit && bot.BuilderCount(item.Id) < Player.MaxBuildersPerItem)
            .ToList();
        if (offers.Count > 0) _world.Build(bot, offers[_random.Next(offers.Count)].Id);
    }

    private void UsePropOrWatch(Player bot)
    {
        var props = _world.Tables.Props.Where(prop => prop.Cost <= bot.Account.AdCount).ToList();
        if (props.Count > 0) _world.UseProp(bot, props[_random.Next(props.Count)].Id);
        else _world.Reward(bot);
    }

    private long JoinDelay() => _random.Next(2, 41);
}
