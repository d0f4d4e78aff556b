using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Models;

namespace Vantle.Module.Models;

/// <summary>
/// The packaged model templates: "GLTF", an empty model loader for models fetched by URL, and
/// one template per built-in model, named by its story id, that loads the packaged file
/// "Resources/Models/&lt;id&gt;.glb" (its palette picture is the resource "Models/&lt;id&gt;").
/// </summary>
public static class ModelTemplates
{
    public const string Gltf = "GLTF";

    public static string BuiltInFile(string storyId) => $"Resources/Models/{storyId}.glb";

    public static string BuiltInPicture(string storyId) => $"Models/{storyId}";

    public static void Register(IModelImporters? importers)
    {
        Resources.RegisterTemplate(Gltf, () => Template(Gltf, importers, ""));
        foreach (var id in Story.BuiltInModelIds)
            Resources.RegisterTemplate(id, () => Template(id, importers, BuiltInFile(id)));
    }

    private static SceneObject Template(string name, IModelImporters? importers, string packagedFile)
    {
        var template = new SceneObject(name);
        var loader = template.AddComponent<ModelLoader>();
        loader.Importers = importers;
        loader.LoadOnStart = true;
        loader.PlayAnimationOnLoad = true;
        loader.Colliders = ModelColliders.Box;
        loader.Source = packagedFile;
        loader.FromPackagedAssets = packagedFile.Length > 0;
        return template;
    }
}
