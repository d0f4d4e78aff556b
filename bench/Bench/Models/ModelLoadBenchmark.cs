using BenchmarkDotNet.Attributes;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Vantle.Bench.Models;

/// <summary>
/// A 10 MB GLB loaded through the model loader component (read, parsed, turned into engine
/// meshes and attached as objects, on and off the main thread) against SharpGLTF's own parse of
/// the same file. Goal: the component takes at most twice the parse.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 4, iterationCount: 12)]
public class ModelLoadBenchmark
{
    private ComponentLoad _load = null!;
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _load = new ComponentLoad("vantle-bench-models-");
        _file = LargeGlb.Write(_load.Folder);
        Console.WriteLine($"// {_file}: {new FileInfo(_file).Length / 1e6:F1} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => _load.Dispose();

    [Benchmark(Baseline = true)]
    public int SharpGltfParse() => ModelRoot.Load(_file, new ReadSettings { Validation = ValidationMode.TryFix }).LogicalMeshes.Count;

    [Benchmark]
    public int ComponentMultithreaded() => _load.Load(_file, multithreaded: true, pause: true);

    [Benchmark]
    public int ComponentOnMainThread() => _load.Load(_file, multithreaded: false, pause: true);
}
