using Vantle.Engine;
using Vantle.Module.Models;
using Vantle.Module.Scenes;
using Vantle.Platform.Gltf;

namespace Vantle.Module.Tests.Models;

/// <summary>A runtime with the module's templates on the real glTF importer and a recording host.</summary>
internal sealed class ModelRig : IDisposable
{
    public ModelRig(string? scene = null)
    {
        Data = Directory.CreateTempSubdirectory("vantle-models-").FullName;
        Runtime = new Runtime(new RuntimeOptions { PersistentDataPath = Data });
        ModuleScenes.Register(new ModuleServices(Host, Models: new GltfImporters()));
        if (scene is not null) Runtime.Scenes.LoadNow(scene);
    }

    public string Data { get; }

    public Runtime Runtime { get; }

    public RecordingHost Host { get; } = new();

    /// <summary>A packaged sample model file's full path.</summary>
    public static string Sample(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "Samples", "Models", name);

    /// <summary>A copy of the "GLTF" template set to load the file.</summary>
    public ModelLoader Model(string path, string name = "model")
    {
        var obj = EngineObject.Instantiate(Resources.Load<SceneObject>(ModelTemplates.Gltf)!);
        obj.Name = name;
        obj.SetActive(true);
        var loader = obj.GetComponent<ModelLoader>()!;
        loader.Source = path;
        return loader;
    }

    /// <summary>Runs frames until the task is done; files are read off the main thread, so this waits in real time too.</summary>
    public void Await(Task task)
    {
        for (int i = 0; i < 2000 && !task.IsCompleted; i++)
        {
            Runtime.Step();
            Thread.Sleep(2);
        }
        Assert.True(task.IsCompleted, "the load did not finish");
        Runtime.Step();
    }

    /// <summary>Runs frames until the loader has attached a model or failed.</summary>
    public SceneObject Loaded(ModelLoader loader)
    {
        for (int i = 0; i < 2000 && loader.sceImporter?.LastLoadedScene is null && loader.LastError is null; i++)
        {
            Runtime.Step();
            Thread.Sleep(2);
        }
        Assert.Null(loader.LastError);
        return loader.sceImporter?.LastLoadedScene ?? throw new Xunit.Sdk.XunitException("the model did not load");
    }

    public void Dispose() => Directory.Delete(Data, recursive: true);
}
