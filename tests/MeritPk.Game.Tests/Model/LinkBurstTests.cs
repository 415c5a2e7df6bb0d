using System.Diagnostics;
using System.Net;
using MeritPk.DevServer.Scripted;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;
using MeritPk.Game.Tests.Support;

namespace MeritPk.Game.Tests.Model;

/// <summary>
/// The model's links while the scene's clock runs far ahead of real time, as it does in every headless run:
/// frames are stepped as fast as they go while the server streams over both links.
/// </summary>
[Collection(ModelStatics.Name)]
public sealed class LinkBurstTests
{
    private const int Burst = 3000;

    // Every so often a frame is written in two halves with a pause between: the client then holds a
    // partial frame while many frames (seconds of scene time) go by.
    private const int SplitEvery = 300;
    private static readonly TimeSpan SplitPause = TimeSpan.FromMilliseconds(30);

    [Fact]
    public async Task Bursts_on_both_links_arrive_whole_while_frames_are_stepped_flat_out()
    {
        IPAddress address = LoopbackAddresses.Next();
        using ScriptedServer server = ScriptedServer.Start(address);
        using var rig = new ModelRig(server: address);
        rig.Model.Connect();
        ScriptedConnection connection = await server.WaitForClient(RequestPeer.Patience);
        // The first keep-alive tells the server where the client's datagram socket is.
        rig.Frame(10);
        IPEndPoint udpClient = (await server.Datagrams.WaitFor(BaseProto.HeartbeatMsgId, RequestPeer.Patience)).From;

        Task teamStates = Task.Run(() =>
        {
            for (int id = 1; id <= Burst; id++)
            {
                byte[] frame = FrameCodec.Frame(MessageCodec.Encode(new TeamStateProto { Id = id, TeamID = 1, Merit = id }));
                if (id % SplitEvery != 0)
                {
                    connection.SendRaw(frame);
                    continue;
                }
                connection.SendRaw(frame.AsSpan(0, frame.Length / 2));
                Thread.Sleep(SplitPause);
                connection.SendRaw(frame.AsSpan(frame.Length / 2));
            }
        });

        // World states go one at a time, each once the last has been applied, so none can be lost to a full
        // socket buffer: what this watches is the client, not the datagram path.
        int worldStatesSent = 0;
        long start = Stopwatch.GetTimestamp();
        while (rig.Model.playerInfo.Id < Burst || rig.Model.pkInfo.Team1MeritSpeed < Burst)
        {
            if (rig.Model.pkInfo.Team1MeritSpeed == worldStatesSent && worldStatesSent < Burst)
            {
                worldStatesSent++;
                server.SendDatagram(new WorldStateProto { TimeStamp = worldStatesSent, Team1MeritSpeed = worldStatesSent }, udpClient);
            }
            rig.Frame();
            Assert.True(Stopwatch.GetElapsedTime(start) < RequestPeer.Patience,
                $"after {rig.Host.Log.Count("onTeamState")} team states and {rig.Model.pkInfo.Team1MeritSpeed} world states nothing more came");
        }

        await teamStates;
        Assert.Equal(Burst, rig.Host.Log.Count("onTeamState"));
        Assert.Empty(rig.Host.Diagnostics.Entries);
    }
}
