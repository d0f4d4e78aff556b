using Vantle.Engine;
using Vantle.Module.Models;
using Vantle.Module.Platform.Models;
using Vantle.Platform.Gltf;

namespace Vantle.Bench.Models;

/// <summary>
/// The model loader component with the glTF importers, on a runtime of its own over a scratch
/// folder, loading files as a viewer does: each model is taken down before the next load.
/// </summary>
internal sealed class ComponentLoad : IDisposable
{
    private readonly Runtime _runtime;
    private readonly ModelLoader _loader;

    public ComponentLoad(string folderPrefix)
    {
        Folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        _runtime = new Runtime(new RuntimeOptions { PersistentDataPath = Folder });
        _loader = new SceneObject("model").AddComponent<ModelLoader>();
        _loader.Importers = new GltfImporters();
    }

    /// <summary>The scratch folder, which is the runtime's data folder and goes on <see cref="Dispose"/>.</summary>
    public string Folder { get; }

    /// <summary>Loads the file and returns how many meshes its model has.</summary>
    /// <param name="pause">
    /// whether to wait a moment after each frame the load is not done by, so that frames come as
    /// the load needs them and their own work stays out of the figures
    /// </param>
    public int Load(string file, bool multithreaded, bool pause)
    {
        _loader.Source = file;
        _loader.Multithreaded = multithreaded;
        var load = _loader.Load();
        while (!load.IsCompleted)
        {
            _runtime.Step();
            if (pause && !load.IsCompleted) Thread.Sleep(1);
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

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
