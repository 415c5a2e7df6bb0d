using BenchmarkDotNet.Attributes;
using MeritPk.Engine;
using MeritPk.Game.Model;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Benchmarks.Model;

/// <summary>
/// A world message (the state of the world on arrival) of many members handed to the model and applied by
/// one frame of its step, the rosters emptied first; every tenth member repeats an earlier id, so the merge
/// also skips. The peer appends the same members to two plain lists: what the merge cannot do better than.
/// </summary>
[MemoryDiagnoser]
public class RosterMergeBenchmarks
{
    [Params(1_000, 100_000)]
    public int Members { get; set; }

    private WorldAddProto _message = null!;
    private Scene _scene = null!;
    private PkModel _model = null!;
    private string _settingsFile = "";
    private readonly List<PkTeamData> _peer1 = [], _peer2 = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        _message = new WorldAddProto
        {
            TimeSec = 100,
            PkTeams = [.. Enumerable.Range(0, Members).Select(i => new PkTeamData
            {
                Id = i % 10 == 9 ? random.Next(i) : i,
                Team = random.Next(1, 3),
                Role = "member" + i,
            })],
        };
        _settingsFile = Path.Combine(Path.GetTempPath(), "meritpk-bench-" + Guid.NewGuid().ToString("N") + ".json");
        _scene = new HeadlessHost(_settingsFile, buildSettings: new Dictionary<string, string> { ["ServerHost"] = "127.0.0.1" }).Scene;
        _model = StartedModel.In(_scene);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_settingsFile);

    [Benchmark]
    public int WorldAddInOneFrame()
    {
        _model.pkInfo.End();
        _model.Deliver(_message);
        _scene.Step(0);
        return _model.pkInfo.Team1.Count + _model.pkInfo.Team2.Count;
    }

    [Benchmark(Baseline = true)]
    public int AppendToTwoLists()
    {
        _peer1.Clear();
        _peer2.Clear();
        foreach (PkTeamData member in _message.PkTeams) (member.Team == 1 ? _peer1 : _peer2).Add(member);
        return _peer1.Count + _peer2.Count;
    }
}
