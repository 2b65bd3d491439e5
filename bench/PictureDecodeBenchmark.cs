using BenchmarkDotNet.Attributes;
using Kordu.Platform;

namespace Kordu.Bench;

/// <summary>
/// Decoding one of the game's 1920 × 1080 backgrounds, as the asset store does on a worker: at its own size,
/// and at the two thirds that a 1280 × 720 window draws it at, where each row is shrunk as it is decoded.
/// </summary>
[MemoryDiagnoser]
public class PictureDecodeBenchmark
{
    private const string File = "Sprites/Backgrounds/market_night.png";
    private byte[] m_bytes = null!;

    [GlobalSetup]
    public void Setup() => m_bytes = System.IO.File.ReadAllBytes(Path.Combine(BenchContent.RepoContent(), File));

    [Benchmark(Baseline = true)]
    public int FullSize() => PngCheck.Check(File, m_bytes).Pixels!.Length;

    [Benchmark]
    public int TwoThirds() => PngCheck.Check(File, m_bytes, 2f / 3f).Pixels!.Length;
}
