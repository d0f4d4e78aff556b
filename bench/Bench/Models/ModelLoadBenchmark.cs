using BenchmarkDotNet.Attributes;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Vantle.Engine;
using Vantle.Module.Models;
using Vantle.Module.Platform.Models;
using Vantle.Platform.Gltf;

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
    private string _folder = "";
    private string _file = "";
    private Runtime _runtime = null!;
    private ModelLoader _loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("vantle-bench-models-").FullName;
        _file = LargeGlb.Write(_folder);
        Console.WriteLine($"// {_file}: {new FileInfo(_file).Length / 1e6:F1} MB");
        _runtime = new Runtime(new RuntimeOptions { PersistentDataPath = _folder });
        _loader = new SceneObject("model").AddComponent<ModelLoader>();
        _loader.Importers = new GltfImporters();
        _loader.Source = _file;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int SharpGltfParse() => ModelRoot.Load(_file, new ReadSettings { Validation = ValidationMode.TryFix }).LogicalMeshes.Count;

    [Benchmark]
    public int ComponentMultithreaded() => LoadThroughComponent(multithreaded: true);

    [Benchmark]
    public int ComponentOnMainThread() => LoadThroughComponent(multithreaded: false);

    private int LoadThroughComponent(bool multithreaded)
    {
        _loader.Multithreaded = multithreaded;
        var load = _loader.Load();
        // Frames come as the load needs them; waiting between them keeps the frames' own work out of the figures.
        while (!load.IsCompleted)
        {
            _runtime.Step();
            if (!load.IsCompleted) Thread.Sleep(1);
        }
        if (!load.IsCompletedSuccessfully) throw new InvalidOperationException(_loader.LastError);
        var root = _loader.sceImporter!.LastLoadedScene!;
        int meshes = root.GetComponent<LoadedModel>()!.MeshCount;
        // The tree and its meshes go before the next load, as when a preview replaces its model.
        EngineObject.DestroyImmediate(root);
        _loader.destroyIt();
        _runtime.Step();
        return meshes;
    }
}
