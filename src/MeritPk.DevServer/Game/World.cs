using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net.Proto;

namespace MeritPk.DevServer.Game;

/// <summary>
/// The game: accounts' logins, the match cycle, merit growth, the request rules, the batching of match
/// events and the rankings. Time moves only through <see cref="Step"/>, half a game second a call, so
/// tests run it as fast as they like. Not thread-safe: the server's loop thread owns it.
/// </summary>
public sealed class World
{
    public const int TopListSize = 10;
    public const int RankListSize = 50;
    public const int ShoutBannerPlaces = 3;
    public const int BoostSeconds = 120;

    /// <summary>Real seconds of the shortest rewarded video a client plays: no player is credited two within one.</summary>
    public const double VideoSeconds = 2;

    /// <summary>Shouts are short lines; a longer one is dropped, so no request can make a batch too big to frame.</summary>
    public const int MaxChatLength = 200;

    // Total merit from which each figure tier starts.
    private static readonly long[] TitleFloors = [0, 1_000, 10_000, 50_000, 200_000, 1_000_000, 5_000_000];

    private readonly Tables _tables;
    private readonly AccountStore _accounts;
    private readonly IWorldOutput _output;
    private readonly WorldRules _rules;
    private readonly IClock _clock;
    private readonly IGameLog _log;
    /// <summary>
    /// Several connections may point to one player, when the same user id logs in more than once.
    /// </summary>
    private readonly Dictionary<long, Player> _sessions = [];
    private readonly Dictionary<Account, Player> _players = [];
    private readonly List<Player> _team1 = [];
    private readonly List<Player> _team2 = [];
    private readonly List<Player> _boosted = [];
    /// <summary>
    /// Replaced by a new object at each flush rather than cleared, so a batch already handed to the
    /// output isn't changed afterwards.
    /// </summary>
    private WorldOrderProto _pending = new();
    private readonly BotCrew _bots;
    /// <summary>
    /// Never goes back, unlike TimeSec, so boosts and bot timers measured against it run on across
    /// matches.
    /// </summary>
    private long _halfSeconds;
    private long _lastStamp;

    public World(Tables tables, AccountStore accounts, IWorldOutput output, WorldRules rules, IClock clock, IGameLog log)
    {
        _tables = tables;
        _accounts = accounts;
        _output = output;
        _rules = rules;
        _clock = clock;
        _log = log;
        // Must stay last: the BotCrew constructor calls PlayerOf on this world while it is still
        // being built.
        _bots = new BotCrew(this, accounts, rules.Bots, rules.BotSeed);
    }

    /// <summary>Seconds since the match started: below the match length while it runs, up to the break's end after.</summary>
    public int TimeSec { get; private set; }

    public bool MatchRunning { get; private set; } = true;

    /// <summary>
    /// Both totals keep their final values through the break, so state messages go on showing the
    /// result until StartMatch clears them.
    /// </summary>
    public long Team1Merit { get; private set; }
    public long Team2Merit { get; private set; }

    /// <summary>Game time in half seconds since the world began.</summary>
    public long HalfSeconds => _halfSeconds;

    public Tables Tables => _tables;

    /// <summary>
    /// Returns the live list, not a copy, and any number but 1 gives team 2, so callers check the
    /// team first.
    /// </summary>
    public IReadOnlyList<Player> Roster(int team) => team == 1 ? _team1 : _team2;

    public long TeamSpeed(int team) => Roster(team).Sum(p => p.MeritSpeed(_halfSeconds));

    /// <summary>A request from a connection. Anything but a login or a heartbeat before a login is ignored.</summary>
    public void Handle(long connection, BaseProto request)
    {
        if (request is LoginProto login)
        {
            Login(connection, login.UserId);
            return;
        }
        if (!_sessions.TryGetValue(connection, out var player)) return;
        if (request is ShoutingProto shout)
        {
            Shout(player, shout.Chat);
            return;
        }
        // Each accepted action adds one event to the pending batch; only the players' own ones are logged, not the bots'.
        (int teams, int builds, int props) = (_pending.PkTeams.Count, _pending.Builders.Count, _pending.PropDatas.Count);
        int batteries = player.Account.AdCount;
        BaseProto? reply = request switch
        {
            AddTeamProto m => Join(player, m.TeamID),
            BuilderProto m => Build(player, m.BuilderID),
            RewardVideoProto => Video(player),
            UsePropProto m => UseProp(player, m.ID),
            RankProto => Rank(player),
            _ => null,
        };
        string? done = request switch
        {
            AddTeamProto m when _pending.PkTeams.Count > teams => player.Team == m.TeamID ? $"joined team {player.Team}" : $"joined team {player.Team}: team {m.TeamID} had more members",
            BuilderProto m when _pending.Builders.Count > builds => $"built {m.BuilderID}",
            UsePropProto m when _pending.PropDatas.Count > props => $"used prop {m.ID}",
            RewardVideoProto when player.Account.AdCount > batteries => "watched a video",
            _ => null,
        };
        if (done is not null) _log.Log($"player {player.Account.Id} {done}");
        if (reply is not null) _output.Send(connection, reply);
    }

    /// <summary>
    /// Only the session goes. The player stays in the team, keeps earning, and finds merit and
    /// builders again on a new login in the same match.
    /// </summary>
    public void Disconnected(long connection) => _sessions.Remove(connection);

    /// <summary>Half a game second: the simulated players act, the events batch goes out, and every second the clock ticks.</summary>
    public void Step()
    {
        // The count moves first so that all parts of the step see the same time. Bots act before
        // the flush, so their events leave in this step, and the flush comes before the tick, so
        // joins and builds are broadcast ahead of a match end.
        _halfSeconds++;
        _bots.Act(_halfSeconds);
        FlushOrders();
        EndBoosts();
        if (_halfSeconds % 2 == 0) TickSecond();
    }

    internal Player PlayerOf(Account account)
    {
        if (!_players.TryGetValue(account, out var player))
        {
            player = new Player(account);
            _players.Add(account, player);
        }
        return player;
    }

    internal TeamStateProto Join(Player player, int team)
    {
        if (player.Team == 0 && MatchRunning && team is 1 or 2)
        {
            // The teams stay even within one member: a join to the bigger team brings a waiting bot to the
            // other, and when none waits the player goes to the other team.
            int other = 3 - team;
            if (Roster(team).Count > Roster(other).Count && !_bots.JoinNow(other)) team = other;
            player.Team = team;
            (team == 1 ? _team1 : _team2).Add(player);
            _pending.PkTeams.Add(new PkTeamData { Id = player.Account.Id, Team = team, Title = Title(player.Account), Role = player.Account.Role });
        }
        return TeamState(player);
    }

    internal SelfStateProto Build(Player player, int itemId)
    {
        var item = _tables.Item(itemId);
        // Merit equal to the cost is enough. An unknown item, too little merit or a full builder
        // count leaves the player as is.
        if (item is not null && player.Merit >= item.Cost && player.BuilderCount(itemId) < Player.MaxBuildersPerItem)
        {
            player.Merit -= item.Cost;
            player.AddBuilder(item);
            _pending.Builders.Add(new BuilderData
            {
                Team = player.Team,
                Role = player.Account.Role,
                ItemId = itemId,
                MeritSpeed = player.MeritSpeed(_halfSeconds),
            });
        }
        return SelfState(player);
    }

    internal SelfStateProto Reward(Player player)
    {
        // Test before the new end is written; afterwards the boost would look active and the
        // player would miss the list that EndBoosts reads. A further video restarts the 120
        // seconds instead of adding to them: watched at half-second 100 it ends at 340, and again
        // at 200 it ends at 440.
        if (player.BoostedUntil <= _halfSeconds) _boosted.Add(player);
        player.BoostedUntil = _halfSeconds + 2 * BoostSeconds;
        player.Account.AdCount++;
        _accounts.MarkChanged(player.Account);
        return SelfState(player);
    }

    /// <summary>A client's report of a video watched: credited unless the last one credited is not a video's length ago.</summary>
    private SelfStateProto Video(Player player)
    {
        double now = _clock.Now;
        if (now - player.LastVideoAt < VideoSeconds) return SelfState(player);
        player.LastVideoAt = now;
        return Reward(player);
    }

    internal SelfStateProto UseProp(Player player, int propId)
    {
        var prop = _tables.Prop(propId);
        if (prop is not null && player.Account.AdCount >= prop.Cost)
        {
            player.Account.AdCount -= prop.Cost;
            // AddMerit acts as seconds of growth at the present speed, so a boost doubles it: 10
            // at speed 14 gives 140.
            long gain = prop.AddMerit * player.MeritSpeed(_halfSeconds);
            Earn(player, gain);
            _pending.PropDatas.Add(new PropData { Role = player.Account.Role, Team = player.Team, PropId = propId, Count = 1 });
            _accounts.MarkChanged(player.Account);
        }
        return SelfState(player);
    }

    internal void Shout(Player player, string chat)
    {
        if (chat.Length > MaxChatLength)
        {
            _log.Log($"shout of {chat.Length} characters from {player.Account.Id} dropped");
            return;
        }
        // Ties keep joining order, so while nobody has earned merit the first three joiners get
        // the banner.
        bool banner = player.Team != 0 && TopOf(player.Team).Take(ShoutBannerPlaces).Contains(player);
        _pending.Shoutings.Add(new ShoutingData { Chat = chat, Role = player.Account.Role, Team = player.Team, Type = banner ? 1 : 0 });
    }

    internal Rank_SProto Rank(Player player)
    {
        var ranked = _accounts.All.OrderByDescending(a => a.TotalMerit).ThenBy(a => a.Id).ToList();
        // Read before LastRank is overwritten below, or the player would be shown the new rank as
        // the previous one.
        var reply = new Rank_SProto { LastRank = player.Account.LastRank };
        for (int i = 0; i < ranked.Count && i < RankListSize; i++) reply.RankList.Add(RankRow(i + 1, ranked[i]));
        // Searched in the full ranking, simulated players included, so someone past the fiftieth
        // place still gets a true rank.
        int rank = ranked.IndexOf(player.Account) + 1;
        reply.Me = RankRow(rank, player.Account);
        player.Account.LastRank = rank;
        _accounts.MarkChanged(player.Account);
        return reply;
    }

    private void Login(long connection, string userId)
    {
        var account = _accounts.Open(userId, out bool created);
        if (created)
        {
            // Under the id the client already holds when it had one: the client keeps it, and a file put back later
            // that knows the id gives the player their account again.
            _output.Send(connection, new Create_SProto { UserId = account.UserId, Role = account.Role });
            _log.Log($"player {account.Id} logged in on connection {connection}: new account{(account.UserId == userId ? " under its stored id" : "")}");
        }
        else
        {
            _output.Send(connection, new Login_SProto { Role = account.Role });
            _log.Log($"player {account.Id} logged in on connection {connection}: returning");
        }
        var player = PlayerOf(account);
        _sessions[connection] = player;
        var add = new WorldAddProto { TimeSec = TimeSec };
        foreach (var member in _team1.Concat(_team2))
            add.PkTeams.Add(new PkTeamData { Id = member.Account.Id, Team = member.Team, Title = Title(member.Account), Role = member.Account.Role });
        _output.Send(connection, add);
        _output.Send(connection, SelfState(player));
        // A client that logs in again after a server restart still shows the team it had; this says which it has here.
        _output.Send(connection, TeamState(player));
    }

    private void FlushOrders()
    {
        var batch = _pending;
        if (batch.Builders.Count + batch.PropDatas.Count + batch.Shoutings.Count + batch.PkTeams.Count == 0) return;
        // Swapped even when nobody is connected; otherwise old events would pile up and reach the
        // next player to log in.
        _pending = new WorldOrderProto();
        if (_sessions.Count > 0) _output.Broadcast(_sessions.Keys, batch);
    }

    private void EndBoosts()
    {
        // Backwards, because RemoveAt shifts the entries after the removed one. A boost until 340
        // still doubles at 339 and is over at 340, the same limit as in MeritSpeed, so the state
        // sent here already shows the plain speed.
        for (int i = _boosted.Count - 1; i >= 0; i--)
        {
            var player = _boosted[i];
            if (player.BoostedUntil > _halfSeconds) continue;
            _boosted.RemoveAt(i);
            foreach (var (connection, owner) in _sessions)
                if (owner == player) _output.Send(connection, SelfState(player));
        }
    }

    private void TickSecond()
    {
        // Merit is earned before the clock moves, so the last second counts towards the result.
        // With 60 match and 10 break seconds, the 60th tick earns and then ends the match, and the
        // 70th starts the next one at 0.
        if (MatchRunning)
            foreach (var player in _team1.Concat(_team2))
                Earn(player, player.MeritSpeed(_halfSeconds));
        TimeSec++;
        if (MatchRunning && TimeSec >= _rules.MatchSeconds) EndMatch();
        else if (!MatchRunning && TimeSec >= _rules.MatchSeconds + _rules.BreakSeconds) StartMatch();
        SendState();
    }

    private void EndMatch()
    {
        MatchRunning = false;
        int winner = Team1Merit > Team2Merit ? 1 : Team2Merit > Team1Merit ? 2 : 0;
        if (_sessions.Count > 0)
            _output.Broadcast(_sessions.Keys, new WorldEndProto { Team1Merit = Team1Merit, Team2Merit = Team2Merit, WinTeam = winner });
        // Reset the members before the lists are cleared, as the lists say who took part. Equal
        // totals were announced as winner 0.
        foreach (var player in _team1.Concat(_team2)) player.LeaveMatch();
        _team1.Clear();
        _team2.Clear();
    }

    private void StartMatch()
    {
        MatchRunning = true;
        TimeSec = 0;
        Team1Merit = 0;
        Team2Merit = 0;
        _bots.MatchStarted(_halfSeconds);
        if (_sessions.Count > 0) _output.Broadcast(_sessions.Keys, new WorldStartProto());
    }

    private void SendState()
    {
        // Stamps strictly rise even if the clock stands still or steps back: after 5000, a clock
        // at 4990 gives 5001.
        var state = new WorldStateProto
        {
            // Wall-clock milliseconds, so a client that outlives a server restart still takes the new stamps.
            TimeStamp = _lastStamp = Math.Max(_lastStamp + 1, _clock.UtcNow.ToUnixTimeMilliseconds()),
            TimeSec = TimeSec,
            Team1Merit = Team1Merit,
            Team2Merit = Team2Merit,
            Team1MeritSpeed = TeamSpeed(1),
            Team2MeritSpeed = TeamSpeed(2),
        };
        state.Team1Rank.AddRange(TopOf(1).Take(TopListSize).Select((p, i) => new RankInfo { Rank = i + 1, Role = p.Account.Role, Merit = p.MatchMerit }));
        state.Team2Rank.AddRange(TopOf(2).Take(TopListSize).Select((p, i) => new RankInfo { Rank = i + 1, Role = p.Account.Role, Merit = p.MatchMerit }));
        _output.SendState(state);
    }

    /// <summary>
    /// Growth and props both come through here, which keeps player, account and team totals in
    /// step. During the break the player still gains but the announced team result stays fixed.
    /// </summary>
    private void Earn(Player player, long merit)
    {
        player.Earn(merit);
        _accounts.MarkChanged(player.Account);
        if (!MatchRunning) return;
        if (player.Team == 1) Team1Merit += merit;
        else if (player.Team == 2) Team2Merit += merit;
    }

    /// <summary>A team's members by merit earned in this match; the earlier joiner first on a tie.</summary>
    private IEnumerable<Player> TopOf(int team) => Roster(team).OrderByDescending(p => p.MatchMerit);

    /// <summary>The player's team (0 when in no team of the running match) and numbers.</summary>
    private TeamStateProto TeamState(Player player) => new()
    {
        Id = player.Account.Id,
        TeamID = player.Team,
        Merit = player.Merit,
        MeritSpeed = player.MeritSpeed(_halfSeconds),
        AdCount = player.Account.AdCount,
    };

    /// <summary>
    /// Lists all builders rather than the latest change, so build it after the action has been
    /// applied.
    /// </summary>
    private SelfStateProto SelfState(Player player)
    {
        var state = new SelfStateProto { Merit = player.Merit, MeritSpeed = player.MeritSpeed(_halfSeconds), AdCount = player.Account.AdCount };
        foreach (var (itemId, count) in player.Builders) state.Builders.Add(new BuilderSelfData { ItemId = itemId, Count = count });
        return state;
    }

    private static RankInfo RankRow(int rank, Account account) => new() { Rank = rank, Role = account.Role, Merit = account.TotalMerit };

    /// <summary>
    /// Picks the last floor reached: 999 gives 0, 1,000 gives 1 and 12,000 gives 2. The floors must
    /// stay in ascending order, and the leading 0 keeps the index from being -1 for a new account.
    /// </summary>
    private static int Title(Account account) => Array.FindLastIndex(TitleFloors, floor => account.TotalMerit >= floor);
}
