/*
 * Checks how PkModel merges the members of a world message into the two rosters of its PkInfo: an
 * id already in either roster is skipped, a new one is appended to the team its entry names. The
 * fixed cases write rosters as "1 2|3" and members as "7/1" (id and team), which the helpers at
 * the end parse and print. The last test makes random changes and compares the rosters with two
 * lists kept by plain linear search.
 */
using MeritPk.Game.Model;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Tests.Model;

[Collection(ModelStatics.Name)]
public sealed class RosterMergeTests
{
    [Theory]
    // Rosters before: ids of team 1 | ids of team 2. Message: id/team, in order. Rosters after.
    [InlineData("|", "7/1 8/2 7/2 9/0", "7|8 9")]
    // A member stays where it first appeared, whichever team a later entry names.
    [InlineData("7|", "7/2 8/1", "7 8|")]
    [InlineData("|8", "8/1 8/2", "|8")]
    // Every team number but 1 goes to team 2.
    [InlineData("|", "5/3 6/-1 4/0 5/1", "|5 6 4")]
    // Members already there keep their places; new ones are appended in the message's order.
    [InlineData("1 2 3|4 5", "3/2 6/1 4/1 7/2 6/2 1/1 8/1", "1 2 3 6 8|4 5 7")]
    // A roster already holding an id twice (the figure view thins them out later) skips it still.
    [InlineData("2 2|", "2/1 2/2", "2 2|")]
    [InlineData("1|", "", "1|")]
    public void The_merge_appends_each_new_member_to_its_team_and_skips_known_ones(string before, string message, string after)
    {
        using var rig = new ModelRig();
        PkInfo pk = rig.Model.pkInfo;
        (string team1, string team2) = Split(before);
        // The rosters are filled directly, not through a merge, so a case can start with one id
        // twice, as in "2 2|".
        pk.Team1.AddRange(Ids(team1).Select(id => new PkTeamData { Id = id, Team = 1 }));
        pk.Team2.AddRange(Ids(team2).Select(id => new PkTeamData { Id = id, Team = 2 }));
        List<PkTeamData> sent = [.. message.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Member)];

        rig.Apply(new WorldOrderProto { PkTeams = sent });

        Assert.Equal(after, Rosters(pk));
        // The message's own records are added, never copies, and of two with one id the first.
        foreach (PkTeamData added in pk.Team1.Concat(pk.Team2).Where(m => sent.Contains(m)))
            Assert.Same(sent.First(m => m.Id == added.Id), added);
    }

    [Fact]
    public void A_member_taken_out_of_a_roster_or_cleared_with_it_is_merged_again()
    {
        using var rig = new ModelRig();
        PkInfo pk = rig.Model.pkInfo;
        rig.Model.onWorldAdd(new WorldAddProto { TimeSec = 10, PkTeams = [Member("1/1"), Member("2/1"), Member("3/2")] });

        // The rosters are 1 2|3 here. They are edited outside the merge, by index, by object and
        // by replacement, so a merge relying on remembered ids that missed these edits would skip
        // 1, 2 and 3.
        pk.Team1.RemoveAt(0);
        pk.Team2.Remove(pk.Team2[0]);
        pk.Team1[0] = Member("4/1");
        // The rosters are now 4|, so 1 and 2 join team 2, 3 joins team 1, and 4 is known through
        // the replacement.
        rig.Model.onWorldOrder(new WorldOrderProto { PkTeams = [Member("1/2"), Member("2/2"), Member("3/1"), Member("4/2")] });
        Assert.Equal("4 3|1 2", Rosters(pk));

        pk.End();
        // The result needs End to have emptied both rosters: 4 lands in team 2 although it stood
        // in team 1 before.
        rig.Model.onWorldOrder(new WorldOrderProto { PkTeams = [Member("4/2"), Member("1/1")] });
        Assert.Equal("1|4", Rosters(pk));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Merges_between_changes_to_the_rosters_match_a_search_of_both_rosters(int seed)
    {
        using var rig = new ModelRig();
        PkInfo pk = rig.Model.pkInfo;
        var random = new Random(seed);
        List<PkTeamData> expected1 = [], expected2 = [];

        for (int step = 0; step < 300; step++)
        {
            // A case whose guard fails falls to the default branch, so a removal from an empty
            // roster, or a restart not drawn (nine times in ten), becomes a merge.
            switch (random.Next(6))
            {
                case 0 when pk.Team1.Count > 0:
                    int at = random.Next(pk.Team1.Count);
                    pk.Team1.RemoveAt(at);
                    expected1.RemoveAt(at);
                    break;
                case 1 when pk.Team2.Count > 0:
                    PkTeamData gone = pk.Team2[random.Next(pk.Team2.Count)];
                    pk.Team2.Remove(gone);
                    expected2.Remove(gone);
                    break;
                case 2 when random.Next(10) == 0:
                    pk.Start();
                    expected1.Clear();
                    expected2.Clear();
                    break;
                default:
                    // Up to 11 members with ids from 0 to 39 make repeats likely, both within a
                    // message and against the rosters.
                    List<PkTeamData> members = [.. Enumerable.Range(0, random.Next(0, 12)).Select(_ => new PkTeamData { Id = random.Next(40), Team = random.Next(-1, 4) })];
                    rig.Model.onWorldOrder(new WorldOrderProto { PkTeams = members });
                    foreach (PkTeamData p in members)
                    {
                        // Each accepted member is added before the next is looked up, so a second
                        // entry with the same id in one message is skipped too.
                        if (expected1.Exists(m => m.Id == p.Id) || expected2.Exists(m => m.Id == p.Id)) continue;
                        (p.Team == 1 ? expected1 : expected2).Add(p);
                    }
                    break;
            }
            Assert.Equal(expected1, pk.Team1);
            Assert.Equal(expected2, pk.Team2);
        }
    }

    private static PkTeamData Member(string idSlashTeam)
    {
        string[] parts = idSlashTeam.Split('/');
        return new PkTeamData { Id = int.Parse(parts[0]), Team = int.Parse(parts[1]) };
    }

    private static (string, string) Split(string rosters) => (rosters.Split('|')[0], rosters.Split('|')[1]);

    /// <summary>
    /// An empty side gives no ids: the empty entry is dropped before int.Parse could throw on it.
    /// </summary>
    private static int[] Ids(string ids) => [.. ids.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];

    private static string Rosters(PkInfo pk) => $"{string.Join(' ', pk.Team1.Select(m => m.Id))}|{string.Join(' ', pk.Team2.Select(m => m.Id))}";
}
