using Vantle.Engine;

namespace Vantle.Module.Platform.Models;

/// <summary>
/// Marks the root object of a loaded model. It owns the meshes, materials and pictures that the
/// load made, shared by every copy of the model; the last copy to go destroys them.
/// </summary>
public sealed class LoadedModel : Behaviour
{
    /// <summary>Where the model came from.</summary>
    public string Source = "";

    public int NodeCount;
    public int MeshCount;
    public int ClipCount;

    internal ModelAssets? Assets;

    /// <summary>Called by the importer once the tree is built, with the assets it made for it.</summary>
    public void Own(IEnumerable<EngineObject> assets)
    {
        Assets = new ModelAssets(assets);
        Assets.Retain(this);
    }

    // A copy of a loaded model shares the original's assets.
    protected override void Awake() => Assets?.Retain(this);

    protected override void OnDestroy() => Assets?.Release(this);
}
