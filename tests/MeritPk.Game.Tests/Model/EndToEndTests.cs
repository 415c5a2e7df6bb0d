using MeritPk.Game.Net.Proto;
using MeritPk.Game.Tests.Support;

namespace MeritPk.Game.Tests.Model;

[Collection(ModelStatics.Name)]
public sealed class EndToEndTests
{
    [Fact]
    public void The_model_logs_in_keeps_its_new_id_and_logs_in_with_it_after_the_server_comes_back()
    {
        using var peer = RequestPeer.Start(LoopbackAddresses.Next());
        using var rig = new ModelRig(server: peer.Address);

        // First run on this device: no stored id.
        rig.ConnectTo(peer);
        Assert.Equal("", Assert.IsType<LoginProto>(peer.NextRequest()).UserId);

        peer.Send(new Create_SProto { UserId = "u-77", Role = "居士" });
        rig.FramesUntil(() => rig.Host.Services.Settings.GetString("userid") == "u-77");
        Assert.Equal("居士", rig.Model.playerInfo.Role);

        // One heartbeat a second of game time.
        peer.Drain();
        rig.Frame(50);
        rig.Model.Rank();
        Assert.Equal([.. Enumerable.Repeat(BaseProto.HeartbeatMsgId, 5), ProtoMSG.Rank], peer.UpToNextRequest().Select(m => m.MsgID));

        // The server drops the connection and comes back: the link reconnects and the model logs in again.
        peer.RefuseConnections();
        peer.CloseClients();
        rig.FramesUntil(() => rig.Host.Log.Lines.Any(line => line.EndsWith("已断开连接", StringComparison.Ordinal)));
        peer.AcceptConnections();
        rig.FramesUntil(() => peer.Received.Any(m => m is LoginProto));
        Assert.Equal("u-77", Assert.IsType<LoginProto>(peer.NextRequest()).UserId);
    }
}
