/*
 * Measures handing messages from several producer threads to the thread that runs the model's
 * handler. Setup builds one scene and started model, which both benchmarks reuse. Each benchmark
 * starts the producers, then consumes on the calling thread, through scene steps or by draining a
 * queue, until the shared log's line count has risen by the number of messages. The log count is
 * thus the only completion signal, and it holds only while the handler writes exactly one line per
 * message.
 */
using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using MeritPk.Engine;
using MeritPk.Engine.Audio;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Platform;
using MeritPk.Engine.Resources;
using MeritPk.Engine.Settings;
using MeritPk.Engine.Time;
using MeritPk.Game.Model;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Benchmarks.Model;

/// <summary>
/// Three threads hand 1,000,000 messages to the model while the main thread runs frames that apply them
/// (team states, whose handler writes one log line; the log only counts). The peer hands the same messages
/// over through a lock-free queue that the main thread drains into the same handler.
/// Figures are per message.
/// </summary>
[MemoryDiagnoser]
public class ModelInboxBenchmarks
{
    private const int Messages = 1_000_000;
    private const int Producers = 3;

    /// <summary>
    /// One instance is delivered by all producers every time, so creating messages adds nothing to
    /// the measured time or allocations.
    /// </summary>
    private readonly TeamStateProto _message = new() { TeamID = 1, Merit = 10, MeritSpeed = 2 };
    private CountingLog _log = null!;
    private Scene _scene = null!;
    private PkModel _model = null!;
    private string _settingsFile = "";

    [GlobalSetup]
    public void Setup()
    {
        _log = new CountingLog();
        // The fresh GUID gives each setup its own settings file, so no run starts from another's
        // settings.
        _settingsFile = Path.Combine(Path.GetTempPath(), "meritpk-bench-" + Guid.NewGuid().ToString("N") + ".json");
        var clock = new ManualClock();
        _scene = new Scene(new EngineServices
        {
            Clock = clock,
            Log = _log,
            Diagnostics = new MemoryDiagnosticLog(),
            Settings = new SettingsStore(_settingsFile, _log),
            Resources = new ResourceStore(ResourceStore.FindAssetsFolder()),
            Audio = new SilentAudioBackend(clock),
            App = new AppServices(_log, _ => { }),
            Phone = new PhoneBridge(_log),
            BuildSettings = new Dictionary<string, string> { ["ServerHost"] = "127.0.0.1" },
        });
        _model = StartedModel.In(_scene);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_settingsFile);

    [Benchmark(OperationsPerInvoke = Messages)]
    public long Inbox()
    {
        // The count carries over between invocations, so the target is relative: from 2,000,000
        // lines it is 3,000,000.
        long target = _log.Lines + Messages;
        Thread[] producers = StartProducers(_model.Deliver);
        while (_log.Lines < target) _scene.Step(0);
        foreach (Thread producer in producers) producer.Join();
        return _log.Lines;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public long ConcurrentQueuePeer()
    {
        var queue = new ConcurrentQueue<BaseProto>();
        long target = _log.Lines + Messages;
        Thread[] producers = StartProducers(queue.Enqueue);
        // An empty queue does not end the run, since producers may still be adding; only the count
        // does.
        while (_log.Lines < target)
        {
            while (queue.TryDequeue(out BaseProto? message)) _model.onTeamState((TeamStateProto)message);
        }
        foreach (Thread producer in producers) producer.Join();
        return _log.Lines;
    }

    private Thread[] StartProducers(Action<BaseProto> deliver)
    {
        var producers = new Thread[Producers];
        for (int t = 0; t < Producers; t++)
        {
            // The first threads take the remainder: 1,000,000 over 3 gives 333,334, 333,333 and
            // 333,333, so the shares sum exactly to the target.
            int count = Messages / Producers + (t < Messages % Producers ? 1 : 0);
            producers[t] = new Thread(() =>
            {
                for (int i = 0; i < count; i++) deliver(_message);
            });
            producers[t].Start();
        }
        return producers;
    }

    private sealed class CountingLog : IGameLog
    {
        private long _lines;

        public long Lines => Interlocked.Read(ref _lines);

        public void Log(string line) => Interlocked.Increment(ref _lines);
    }
}
