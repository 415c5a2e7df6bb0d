using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using MeritPk.Desktop.Rendering;

namespace MeritPk.Benchmarks.Desktop;

/// <summary>
/// Decoding one of the package's pictures to premultiplied pixels: the login window's background (540 × 960) and a
/// medal (80 × 80). The peer is StbImageSharp, premultiplied and copied out as the decoder did before its own path.
/// Measured warm, and as the first decode in a fresh process (compiling the code on the way).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(id: "warm")]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, id: "first in a process")]
public class PictureDecodeBenchmarks
{
    [Params("login_bg.png", "rank_2.png")]
    public string Picture { get; set; } = "";

    private byte[] _file = [];

    [GlobalSetup]
    public void Setup() => _file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "UIPK", "Res", Picture));

    [Benchmark]
    public int Decode() => PictureDecoder.Decode(_file).Width;

    [Benchmark(Baseline = true)]
    public int StbImageSharp() => PictureDecoder.DecodeAnyKind(_file).Width;
}
