using MeritPk.Engine;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;
using MeritPk.Ui;

namespace MeritPk.Game.Model;

// The inbox, the handlers of the server's messages and the per-frame step that turns their flags into screen work.
public partial class PkModel
{
    private readonly ModelInbox _inbox = new();

    protected bool _pkInfoUpdate;
    protected bool _pkEnd;

    /// <summary>Raised by the first player update and never lowered: the player panels refresh every frame from then on.</summary>
    protected bool _playerInfoUpdate;

    protected bool _rankOpen;
    protected bool _winOpen;
    protected bool _entityClear;

    /// <summary>A new user id waits to be stored.</summary>
    protected bool mIsCreate;

    /// <summary>Low 32 bits of the merit speed the last self state or team state reported.</summary>
    public int SelfMeritCount = 1;

    /// <summary>The stamp of the last applied world state; never reset.</summary>
    protected long mTimeStamp;

    public int WinTeam { get; set; }
    public long Team1MeritTotal { get; set; }
    public long Team2MeritTotal { get; set; }

    public List<RankInfo> world_rank = [];
    public RankInfo me_rank = new();
    public int last_rank;

    /// <summary>From any thread: one decoded server message, applied at the start of the next frame.</summary>
    public void Deliver(BaseProto message) => _inbox.Add(message);

    /// <summary>From any thread: a TCP connect; the next frame sends the login with the id held then.</summary>
    public void DeliverConnected() => _inbox.AddConnected();

    [FrameStep]
    private void FrameUpdate()
    {
        foreach (ModelInbox.Entry entry in _inbox.TakeAll())
        {
            try
            {
                if (entry.IsConnect) Login(userid);
                else Apply(entry.Message!);
            }
            catch (Exception e)
            {
                Log.Log(e.Message);
            }
        }

        if (mIsCreate) SaveUserId();
        if (_pkInfoUpdate && MainPkWorld.Instance is { } world)
        {
            world.PkWorldUpdate();
            _pkInfoUpdate = false;
        }
        if (_playerInfoUpdate) MainPkWorld.Instance?.PlayerUpdate();
        if (_rankOpen && Services.TryGet<UiContext>() is { } ui)
        {
            OpenRank(ui);
            _rankOpen = false;
        }
        if (_winOpen && MainPkWorld.Instance?.winModel is { } win)
        {
            win.Show(WinTeam);
            _winOpen = false;
        }
        if (_entityClear && EntityModel.Instance is { } entities)
        {
            entities.Clear();
            _entityClear = false;
        }
        if (_pkEnd && MainPkWorld.Instance is { } ended)
        {
            ended.PkEnd();
            _pkEnd = false;
        }
    }

    /// <summary>Calls the handler of the message's class; the links decode each identifier as its class, and any other message changes nothing.</summary>
    private void Apply(BaseProto message)
    {
        switch (message)
        {
            case Login_SProto m: onLogin_S(m); break;
            case Create_SProto m: onCreate_S(m); break;
            case SelfStateProto m: onSelfState(m); break;
            case WorldStateProto m: onWorldState(m); break;
            case WorldStartProto m: onWorldStart(m); break;
            case WorldEndProto m: onWorldEnd(m); break;
            case WorldOrderProto m: onWorldOrder(m); break;
            case WorldAddProto m: onWorldAdd(m); break;
            case TeamStateProto m: onTeamState(m); break;
            case Rank_SProto m: onRank(m); break;
        }
    }

    public void onLogin_S(Login_SProto m)
    {
        playerInfo.Role = m.Role;
        Log.Trace("S登录");
    }

    public void onCreate_S(Create_SProto m)
    {
        playerInfo.Role = m.Role;
        mIsCreate = true;
        userid = m.UserId;
        Log.Trace("S创建");
    }

    public void onSelfState(SelfStateProto m)
    {
        TakePlayerNumbers(m.Merit, m.MeritSpeed, m.AdCount);
        playerInfo.Builders = m.Builders;
        Log.Trace("S_SelfState");
    }

    public void onWorldState(WorldStateProto m)
    {
        if (m.TimeStamp <= mTimeStamp) return;
        mTimeStamp = m.TimeStamp;
        pkInfo.TimeSec = m.TimeSec;
        pkInfo.Team1MeritTotal = m.Team1Merit;
        pkInfo.Team2MeritTotal = m.Team2Merit;
        pkInfo.Team1MeritSpeed = m.Team1MeritSpeed;
        pkInfo.Team2MeritSpeed = m.Team2MeritSpeed;
        pkInfo.rank1 = m.Team1Rank;
        pkInfo.rank2 = m.Team2Rank;
    }

    public void onWorldStart(WorldStartProto m)
    {
        pkInfo.Start();
        _entityClear = true;
        Log.Trace("onWorldStart");
    }

    public void onWorldEnd(WorldEndProto m)
    {
        WinTeam = m.WinTeam;
        _winOpen = true;
        Team1MeritTotal = m.Team1Merit;
        Team2MeritTotal = m.Team2Merit;
        pkInfo.End();
        playerInfo.Resert();
        _pkEnd = true;
        _playerInfoUpdate = true;
        Log.Trace("onWorldEnd");
    }

    public void onWorldOrder(WorldOrderProto m)
    {
        pkInfo.Builders.AddRange(m.Builders);
        pkInfo.Props.AddRange(m.PropDatas);
        pkInfo.Shoutings.AddRange(m.Shoutings);
        MergeRoster(m.PkTeams);
    }

    public void onWorldAdd(WorldAddProto m)
    {
        pkInfo.State = m.TimeSec < MatchSeconds ? 2 : 1;
        pkInfo.TimeSec = m.TimeSec;
        MergeRoster(m.PkTeams);
        _pkInfoUpdate = true;
        _playerInfoUpdate = true;
        Log.Trace("onWorldAdd");
    }

    public void onTeamState(TeamStateProto m)
    {
        playerInfo.Id = m.Id;
        playerInfo.Team = m.TeamID;
        TakePlayerNumbers(m.Merit, m.MeritSpeed, m.AdCount);
        Log.Trace("onTeamState");
    }

    /// <summary>The server's merit, merit speed and batteries; the merit speed's low 32 bits become <see cref="SelfMeritCount"/>.</summary>
    private void TakePlayerNumbers(long merit, long meritSpeed, int adCount)
    {
        playerInfo.Merit = merit;
        playerInfo.MeritSpeed = meritSpeed;
        playerInfo.AdCount = adCount;
        _playerInfoUpdate = true;
        SelfMeritCount = unchecked((int)meritSpeed);
    }

    public void onRank(Rank_SProto m)
    {
        world_rank = m.RankList;
        me_rank = m.Me;
        last_rank = m.LastRank;
        _rankOpen = true;
        Log.Trace("onRank");
    }

    /// <summary>
    /// A member stays in the roster where it first appeared; team 1 goes to Team1, any other number to Team2.
    /// Each member costs two id lookups, so a server's message of any size is merged in time linear in it.
    /// </summary>
    private void MergeRoster(List<PkTeamData> members)
    {
        foreach (PkTeamData member in members)
        {
            if (pkInfo.Team1.HasMember(member.Id) || pkInfo.Team2.HasMember(member.Id)) continue;
            (member.Team == 1 ? pkInfo.Team1 : pkInfo.Team2).Add(member);
        }
    }

    protected void SaveUserId()
    {
        Services.Settings.SetString(UserIdSetting, userid);
        mIsCreate = false;
    }

    private static void OpenRank(UiContext ui) => new RankPanel(ui).Show();
}
