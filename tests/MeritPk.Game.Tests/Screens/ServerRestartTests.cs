using System.Net;
using MeritPk.DevServer;
using MeritPk.DevServer.Game;
using MeritPk.DevServer.Net;
using MeritPk.Engine.Logging;
using MeritPk.Game.Tests.Model;
using MeritPk.Ui;

namespace MeritPk.Game.Tests.Screens;

/// <summary>The game screen against the local game server on loopback, while that server stops and starts again.</summary>
[Collection(ModelStatics.Name)]
public sealed class ServerRestartTests
{
    [Fact]
    public void After_a_server_restart_the_team_buttons_come_back_for_a_player_the_new_server_has_in_no_team()
    {
        IPAddress address = LoopbackAddresses.Next();
        var options = new ServerOptions { Host = address, Rules = new WorldRules { Bots = 0 } };
        GameServer server = GameServer.Start(options, new MemoryLog(), new MemoryDiagnosticLog());
        try
        {
            using var rig = new ScreenRig(address, withPeer: false);
            rig.FramesUntil(() => rig.Child<Group>("teamGroup").Visible);
            rig.Tap(rig.Child<Button>("btnTeam1"));
            rig.FramesUntil(() => rig.Child<Group>("btngr").Visible);
            Assert.False(rig.Child<Group>("teamGroup").Visible);

            server.Dispose();
            server = GameServer.Start(options, new MemoryLog(), new MemoryDiagnosticLog());
            // The link reconnects and logs in again; the new server holds the player in no team of its match.
            rig.FramesUntil(() => rig.Player.Team == 0);
            rig.Frame();
            Assert.True(rig.Child<Group>("teamGroup").Visible);
            Assert.False(rig.Child<Group>("btngr").Visible);

            rig.Tap(rig.Child<Button>("btnTeam2"));
            rig.FramesUntil(() => rig.Child<Group>("btngr").Visible);
            Assert.Equal(2, rig.Player.Team);
        }
        finally
        {
            server.Dispose();
        }
    }
}
