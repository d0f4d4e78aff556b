using BenchmarkDotNet.Attributes;

namespace Vantle.Bench.Models;

/// <summary>
/// A sample model whose meshes the reference encoder compressed (edgebreaker with valence
/// symbols, the predictions of its default level) loaded through the model loader component,
/// against the same component loading the uncompressed sample it was made from. Goal: the
/// compressed file, decoded on the way in, takes at most twice the plain one.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 6, iterationCount: 20)]
public class CompressedLoadBenchmark
{
    private ComponentLoad _load = null!;
    private string _plain = "";
    private string _compressed = "";

    [GlobalSetup]
    public void Setup()
    {
        _load = new ComponentLoad("vantle-bench-compressed-");
        _plain = Path.Combine(AppContext.BaseDirectory, "Models", "orb.glb");
        _compressed = Path.Combine(AppContext.BaseDirectory, "Models", "orb-d.glb");
    }

    [GlobalCleanup]
    public void Cleanup() => _load.Dispose();

    [Benchmark(Baseline = true)]
    public int Plain() => _load.Load(_plain, multithreaded: false, pause: false);

    [Benchmark]
    public int Compressed() => _load.Load(_compressed, multithreaded: false, pause: false);
}
