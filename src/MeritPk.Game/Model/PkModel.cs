using MeritPk.Engine;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Screens;

namespace MeritPk.Game.Model;

/// <summary>
/// The hub of the game: owns the match and player state and both links, sends every request, advances merit
/// on two repeating timers, and applies the server's messages on the main thread (see PkModel.Messages.cs).
/// </summary>
public partial class PkModel : Behaviour, IMessageInbox
{
    public const int MatchSeconds = 600;
    public const int NextMatchSecond = 615;
    public const int HeartbeatMsgId = BaseProto.HeartbeatMsgId;
    public const string UserIdSetting = "userid";
    public const string ServerHostSetting = "ServerHost";
    public const string RewardTip = "成功加速2分钟";

    private const double TickSeconds = 0.1;
    private const double SecondTickSeconds = 1;

    /// <summary>Set by the start step, never cleared.</summary>
    public static PkModel? Instance { get; internal set; }

    public PkInfo pkInfo = null!;
    public PlayerInfo playerInfo = null!;

    /// <summary>The id every login carries: the stored "userid", replaced by an account-creation reply.</summary>
    public string userid = "";

    protected TCPClient mtcp = null!;
    protected UDPClient mudp = null!;

    [StartStep]
    private void ModelStart()
    {
        Instance = this;
        userid = Services.Settings.GetString(UserIdSetting);
        pkInfo = new PkInfo();
        playerInfo = new PlayerInfo();
        // The links measure real time on a clock of their own, whatever pace the scene's frames keep.
        var link = new LinkContext(Services.BuildSetting(ServerHostSetting), new SystemClock(), Services.Log, Services.Diagnostics, this);
        // A scene may bring its own reconnection waits (tests step them by hand).
        mtcp = new TCPClient(link, Services.TryGet<ReconnectPolicy>() ?? new ReconnectPolicy());
        mudp = new UDPClient(link);
        InvokeRepeating(onInvoke, TickSeconds, TickSeconds);
        InvokeRepeating(onInvokeSec, SecondTickSeconds, SecondTickSeconds);
    }

    /// <summary>Where the TCP link stands; NotConnected until the start step has made it.</summary>
    public LinkState TcpState => mtcp?.State ?? LinkState.NotConnected;

    /// <summary>The game server's address the link was made for; empty until the start step has made it.</summary>
    public string ServerHost => mtcp?.Context.ServerHost ?? "";

    /// <summary>Opens the TCP connection once, blocking for up to 5 s. A failure is logged and never retried.</summary>
    public void Connect()
    {
        try
        {
            mtcp.Connect();
        }
        catch (Exception e)
        {
            Log.Log(e.Message);
        }
    }

    /// <summary>Calls both links' Close, which closes nothing: the client never closes its links, so they stay open.</summary>
    public void CloseTCP()
    {
        mtcp.Close();
        mudp.Close();
    }

    /// <summary>Every 0.1 s while a match runs: each total grows by a tenth of its speed, never by less than 0.</summary>
    private void onInvoke()
    {
        if (pkInfo.State != 2) return;
        pkInfo.Team1MeritTotal += Math.Max(0, pkInfo.Team1MeritSpeed / 10);
        pkInfo.Team2MeritTotal += Math.Max(0, pkInfo.Team2MeritSpeed / 10);
    }

    private void onInvokeSec()
    {
        if (playerInfo.Team != 0) playerInfo.Merit += playerInfo.MeritSpeed;
        // Below 600 the server's world states move the clock.
        if (pkInfo.TimeSec >= MatchSeconds) pkInfo.TimeSec += 1;
        mudp.Connect();
        HeartBeat();
    }

    public void HeartBeat() => mtcp.Send(MessageCodec.Encode(new BaseProto()));

    public void Login(string userid) => Request(new LoginProto { UserId = userid }, "登录");

    public void AddTeam(int Team) => Request(new AddTeamProto { TeamID = Team }, "加入队伍");

    public void Builder(int itemId) => Request(new BuilderProto { BuilderID = itemId }, "建造");

    /// <summary>The tip is shown only when the request went out: a dropped request has sped nothing up.</summary>
    public void RewardVideo()
    {
        bool sent = Request(new RewardVideoProto(), "广告激励");
        if (sent) TipsModel.Instance?.Info(RewardTip);
    }

    public void UseProp(int itemId) => Request(new UsePropProto { ID = itemId }, "使用道具");

    public void Shouting(string chat) => Request(new ShoutingProto { Chat = chat }, "发送消息");

    public void Rank() => Request(new RankProto(), "请求排行榜");

    /// <summary>Sends one request and traces it, also when the link is offline and drops it. True when it was written.</summary>
    private bool Request(BaseProto request, string logText)
    {
        bool sent = mtcp.Send(MessageCodec.Encode(request));
        Log.Trace(logText);
        return sent;
    }
}
