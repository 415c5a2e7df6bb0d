/*
 * Measures the frame decoder's throughput on a stream built once in the constructor, so making the
 * data is not timed. Feed and Copy step through the same array with the same read sizes, which
 * makes their ratio the cost of framing over moving bytes.
 */
using BenchmarkDotNet.Attributes;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Time;
using MeritPk.Game.Net;

namespace MeritPk.Benchmarks.Net;

/// <summary>FrameCodec.Feed over 1 MiB of small frames in 10,240-byte reads, beside a plain copy of the same reads.</summary>
[MemoryDiagnoser]
public class FrameFeedBenchmarks
{
    private const int StreamBytes = 1024 * 1024;
    private const int ReadSize = 10_240;

    private readonly byte[] _stream;
    private readonly byte[] _copy = new byte[StreamBytes];
    private readonly FrameCodec _codec;
    private long _delivered;

    public FrameFeedBenchmarks()
    {
        var stream = new List<byte>(StreamBytes + 1024);
        var random = new Random(5);
        // Payloads run from 19 to 258 bytes, and the fixed seed gives each run the same stream.
        while (stream.Count < StreamBytes)
        {
            // Heartbeat-sized to world-feed-sized payloads.
            var payload = new byte[19 + random.Next(240)];
            random.NextBytes(payload);
            stream.AddRange(FrameCodec.Frame(payload));
        }
        // The cut at exactly 1 MiB can fall inside the last frame. In 10,240-byte reads this is
        // 102 full ones and a last of 4,096.
        _stream = [.. stream.Take(StreamBytes)];
        _codec = new FrameCodec(p => _delivered += p.Length, new MemoryDiagnosticLog(), new ManualClock());
    }

    [Benchmark]
    public long Feed()
    {
        _codec.Reset();
        for (int at = 0; at < _stream.Length; at += ReadSize)
        {
            _codec.Feed(_stream.AsSpan(at, Math.Min(ReadSize, _stream.Length - at)));
        }
        // A running total over all passes, not the bytes of this one.
        return _delivered;
    }

    [Benchmark(Baseline = true)]
    public int Copy()
    {
        for (int at = 0; at < _stream.Length; at += ReadSize)
        {
            int length = Math.Min(ReadSize, _stream.Length - at);
            _stream.AsSpan(at, length).CopyTo(_copy.AsSpan(at));
        }
        return _copy[^1];
    }
}
