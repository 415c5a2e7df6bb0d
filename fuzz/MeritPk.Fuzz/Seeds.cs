/*
 * Writes the seed files that the fuzz targets start from, laid out as Targets reads them: one
 * leading control byte, then the data. Each message yields one file in the decode folder and one
 * in the feed folder, both named by its position in the array.
 */
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Fuzz;

/// <summary>Starting inputs: a few real messages, each as a decode input and framed as a feed input.</summary>
internal static class Seeds
{
    public static void Write(string folder)
    {
        string decode = Directory.CreateDirectory(Path.Combine(folder, "decode")).FullName;
        string feed = Directory.CreateDirectory(Path.Combine(folder, "feed")).FullName;
        BaseProto[] messages =
        [
            new BaseProto(),
            new ShoutingProto { Chat = "abc" },
            new WorldStateProto { TimeStamp = 1, TimeSec = 30, Team1Rank = [new RankInfo { Rank = 1, Role = "A", Merit = 500 }] },
            new Rank_SProto { RankList = [new RankInfo { Rank = 2, Role = "B" }], Me = new RankInfo { Rank = 9 }, LastRank = 3 },
            new WorldOrderProto
            {
                Builders = [new BuilderData { Team = 1, Role = "x", ItemId = 3, MeritSpeed = 9 }],
                Shoutings = [new ShoutingData { Chat = "hi", Role = "y", Team = 2, Type = 1 }],
                PkTeams = [new PkTeamData { Id = 4, Team = 2, Title = 1, Role = "z" }],
            },
            new SelfStateProto { Merit = 5, Builders = [new BuilderSelfData { ItemId = 1, Count = 2 }] },
        ];
        for (int i = 0; i < messages.Length; i++)
        {
            byte[] payload = MessageCodec.Encode(messages[i]);
            // Targets.Decode picks the class by this byte modulo the list's length, so the index
            // leads back to the message's own type. Each type used above has to be in
            // MessageClasses, as IndexOf gives -1 otherwise.
            int classIndex = Targets.MessageClasses.ToList().IndexOf(messages[i].GetType());
            File.WriteAllBytes(Path.Combine(decode, $"{i}"), [(byte)classIndex, .. payload]);
            // The leading byte seeds the chunk sizes and gaps in Targets.Feed. The stream holds
            // the payload, an empty frame and the payload again, so a zero length and a repeated
            // payload are covered from the start.
            File.WriteAllBytes(Path.Combine(feed, $"{i}"), [(byte)i, .. FrameCodec.Frame(payload), .. FrameCodec.Frame([]), .. FrameCodec.Frame(payload)]);
        }
    }
}
