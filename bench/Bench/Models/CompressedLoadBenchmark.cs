using BenchmarkDotNet.Attributes;
using Vantle.Engine;
using Vantle.Module.Models;
using Vantle.Module.Platform.Models;
using Vantle.Platform.Gltf;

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
    private Runtime _runtime = null!;
    private ModelLoader _loader = null!;
    private string _folder = "";
    private string _plain = "";
    private string _compressed = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("vantle-bench-compressed-").FullName;
        _plain = Path.Combine(AppContext.BaseDirectory, "Models", "orb.glb");
        _compressed = Path.Combine(AppContext.BaseDirectory, "Models", "orb-d.glb");
        _runtime = new Runtime(new RuntimeOptions { PersistentDataPath = _folder });
        _loader = new SceneObject("model").AddComponent<ModelLoader>();
        _loader.Importers = new GltfImporters();
        _loader.Multithreaded = false;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int Plain() => Load(_plain);

    [Benchmark]
    public int Compressed() => Load(_compressed);

    private int Load(string file)
    {
        _loader.Source = file;
        var load = _loader.Load();
        while (!load.IsCompleted) _runtime.Step();
        if (!load.IsCompletedSuccessfully) throw new InvalidOperationException(_loader.LastError);
        var root = _loader.sceImporter!.LastLoadedScene!;
        int meshes = root.GetComponent<LoadedModel>()!.MeshCount;
        EngineObject.DestroyImmediate(root);
        _loader.destroyIt();
        _runtime.Step();
        return meshes;
    }
}
