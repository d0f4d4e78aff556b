using Vantle.Engine;

namespace Vantle.Module.Platform.Models;

/// <summary>
/// One load of a model file into the scene. It keeps the parsed file until <see cref="Cleanup"/>,
/// and knows the root object the load produced.
/// </summary>
public abstract class ModelImporter
{
    /// <summary>The root object of the loaded node tree (its first scene), or null before the load has attached it.</summary>
    public SceneObject? LastLoadedScene { get; protected set; }

    /// <summary>Whether the parsed file is still held.</summary>
    public abstract bool HasLoadedData { get; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; protected set; }

    /// <summary>
    /// Reads the file and builds its node tree under <paramref name="parent"/>. The task completes
    /// on the main thread once the tree is attached, or faults with a
    /// <see cref="ModelLoadException"/> when the file is missing, refused or not a model.
    /// </summary>
    public abstract Task LoadInto(Transform parent);

    /// <summary>Releases the parsed file; the loaded objects stay.</summary>
    public abstract void Cleanup();
}
