namespace MeritPk.DevServer.Game;

/// <summary>
/// Simulated players, so that one player alone sees a lively match: each has a play style of its own, from
/// casual to attentive, joins the team with fewer members a little after the start and then acts on its own
/// timer. One generator drives them all: a fixed seed repeats a run, none makes every run different.
/// </summary>
internal sealed class BotCrew
{
    private readonly World _world;
    private readonly Random _random;
    private readonly Bot[] _bots;

    public BotCrew(World world, AccountStore accounts, int count, int? seed)
    {
        _world = world;
        _random = seed is int fixedSeed ? new Random(fixedSeed) : new Random();
        var styles = PlayStyle.Spread(count, _random);
        _bots = new Bot[count];
        for (int i = 0; i < count; i++)
        {
            _bots[i] = new Bot(world.PlayerOf(accounts.CreateBot(i + 1, _random)), styles[i]);
            _bots[i].ScheduleJoin(world.HalfSeconds, _random);
        }
    }

    /// <summary>A match starts: every bot comes back after its own delay.</summary>
    public void MatchStarted(long halfSecond)
    {
        foreach (var bot in _bots) bot.ScheduleJoin(halfSecond, _random);
    }

    /// <summary>Lets every bot whose timer is due act once.</summary>
    public void Act(long halfSecond)
    {
        if (!_world.MatchRunning) return;
        foreach (var bot in _bots)
        {
            if (bot.NextLook > halfSecond) continue;
            if (bot.Player.Team == 0) _world.Join(bot.Player, SmallerTeam());
            else bot.Look(_world, _random);
            bot.ScheduleLook(halfSecond, _random);
        }
    }

    /// <summary>The bot due soonest that is in no team joins <paramref name="team"/> now; false when every bot has joined.</summary>
    public bool JoinNow(int team)
    {
        Bot? soonest = null;
        foreach (var bot in _bots)
            if (bot.Player.Team == 0 && (soonest is null || bot.NextLook < soonest.NextLook)) soonest = bot;
        if (soonest is null) return false;
        _world.Join(soonest.Player, team);
        soonest.ScheduleLook(_world.HalfSeconds, _random);
        return true;
    }

    private int SmallerTeam()
    {
        int difference = _world.Roster(1).Count - _world.Roster(2).Count;
        return difference < 0 ? 1 : difference > 0 ? 2 : _random.Next(1, 3);
    }
}
