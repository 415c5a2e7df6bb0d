/*
 * Defines the messages the client sends, each constructor setting the MsgID that tells the server
 * which request it is. Callers fill in the members, encode the message and pass the bytes to
 * TCPClient.Send, which returns false if the link is offline.
 */
namespace MeritPk.Game.Net.Proto;

// What the client sends. Member names are the wire names: spelled as the server matches them.

public partial class LoginProto : BaseProto
{
    public LoginProto() => MsgID = ProtoMSG.Login;

    public string UserId { get; set; } = "";
}

public partial class AddTeamProto : BaseProto
{
    public AddTeamProto() => MsgID = ProtoMSG.AddTeam;

    /// <summary>
    /// Starts at 1, so a request sent without setting it names team 1, not 0.
    /// </summary>
    public int TeamID { get; set; } = 1;
}

public partial class BuilderProto : BaseProto
{
    public BuilderProto() => MsgID = ProtoMSG.Builder;

    public int BuilderID { get; set; }
}

public partial class RewardVideoProto : BaseProto
{
    public RewardVideoProto() => MsgID = ProtoMSG.RewardVideo;
}

public partial class UsePropProto : BaseProto
{
    public UsePropProto() => MsgID = ProtoMSG.UseProp;

    public int ID { get; set; }
}

public partial class ShoutingProto : BaseProto
{
    public ShoutingProto() => MsgID = ProtoMSG.Shouting;

    public string Chat { get; set; } = "";
}

public partial class RankProto : BaseProto
{
    public RankProto() => MsgID = ProtoMSG.Rank;
}
