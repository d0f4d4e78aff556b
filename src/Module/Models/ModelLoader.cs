using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Platform.Models;

namespace Vantle.Module.Models;

/// <summary>
/// Loads a glTF or GLB model into its object. The source, the packaged-assets flag, the
/// multithreading flag and the colliders are set before <see cref="Load"/>; the load's node tree
/// becomes a child of this object, and <see cref="sceImporter"/> keeps the importer of the most
/// recent load. A failed load is logged and faults the returned task; the frame goes on.
/// </summary>
public sealed class ModelLoader : Behaviour
{
    /// <summary>The size the loaded model's largest side is fitted to while <see cref="chontrollscale"/> is on.</summary>
    public const float FittedSize = 1f;

    /// <summary>An http, https or file URL, or a file path.</summary>
    public string Source = "";

    /// <summary>Whether <see cref="Source"/> is relative to the packaged-assets folder.</summary>
    public bool FromPackagedAssets;

    /// <summary>Whether the file is read and parsed off the main thread; the tree is always attached on the main thread.</summary>
    public bool Multithreaded = true;

    public ModelColliders Colliders = ModelColliders.None;

    /// <summary>Whether the model's default clip starts as soon as it is loaded.</summary>
    public bool PlayAnimationOnLoad;

    /// <summary>Whether the loader starts a load of <see cref="Source"/> by itself when it first runs.</summary>
    public bool LoadOnStart;

    /// <summary>The loader's own scale control: while on, a loaded model is fitted to <see cref="FittedSize"/> on its largest side.</summary>
    public bool chontrollscale = true;

    /// <summary>The importer of the most recent load, or null (also after <see cref="destroyIt"/>).</summary>
    public ModelImporter? sceImporter;

    /// <summary>Where importers come from; the packaged "GLTF" template carries the platform's.</summary>
    public IModelImporters? Importers;

    private Task? _loading;

    // An engine reference, so that a copy of a loaded model points at its own copy of the tree.
    private SceneObject? _loadedScene;

    public bool IsLoading => _loading is { IsCompleted: false };

    /// <summary>The root object of the model this object shows: the last load's, or in a copy of a loaded model, the copy's own.</summary>
    public SceneObject? LoadedScene => _loadedScene ? _loadedScene : null;

    /// <summary>Why the last load failed, or null.</summary>
    public string? LastError { get; private set; }

    // Code that loads into an inactive object may hide the loaded tree before it activates the
    // object. The loader loads a source once, so activation shows that tree again instead of
    // leaving the object empty.
    protected override void OnEnable()
    {
        if (LoadedScene is { ActiveSelf: false } root) root.SetActive(true);
    }

    protected override void Start()
    {
        if (LoadOnStart && _loading is null && !string.IsNullOrEmpty(Source)) _ = Load();
    }

    /// <summary>
    /// Starts loading <see cref="Source"/>, or returns the load already under way. The task
    /// completes on the main thread once the model is attached. Works on an inactive object too.
    /// </summary>
    public Task Load()
    {
        if (_loading is { IsCompleted: false } running) return running;
        LastError = null;
        if (Importers is null) return _loading = Fail(new ModelLoadException("no model importer is configured"));
        var importer = Importers.Create(new ModelImportRequest(Source ?? "", FromPackagedAssets, Multithreaded, Colliders));
        sceImporter = importer;
        return _loading = Finish(importer, importer.LoadInto(Transform));
    }

    private async Task Finish(ModelImporter importer, Task load)
    {
        try
        {
            await load;
        }
        catch (Exception e)
        {
            await Fail(e);
            return;
        }
        if (!IsAlive || importer.LastLoadedScene is not { } root) return;
        _loadedScene = root;
        if (chontrollscale) FitSize(root, Transform);
        if (PlayAnimationOnLoad) getAnimationplay();
    }

    private Task Fail(Exception e)
    {
        LastError = e is ModelLoadException ? e.Message : e.ToString();
        Log.Error($"{this}: model {Described(Source)} did not load: {LastError}");
        return Task.FromException(e);
    }

    /// <summary>The source for the log: a web address without its query, which may carry an access token.</summary>
    private static string Described(string source) =>
        Uri.TryCreate(source, UriKind.Absolute, out var url) && url.Scheme is "http" or "https" ? url.GetLeftPart(UriPartial.Path) : source;

    // Measured in the loader's space, so that the loaded root's own scale counts.
    private static void FitSize(SceneObject root, Transform loader)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        if (renderers.Count == 0) return;
        var toLoader = loader.WorldToLocalMatrix;
        var bounds = renderers[0].Bounds.Transformed(toLoader);
        foreach (var r in renderers.Skip(1)) bounds.Encapsulate(r.Bounds.Transformed(toLoader));
        float largest = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
        if (largest > 0f) root.Transform.LocalScale *= FittedSize / largest;
    }

    /// <summary>Host message: tells the host the name of every clip of the loaded model, in order.</summary>
    public void getAnimation(string ignored)
    {
        if (sceImporter is null) return;
        var animation = LoadedScene?.GetComponent<Animation>();
        Log.Info($"{this}: {animation?.ClipCount ?? 0} animation clips");
        if (animation is null) return;
        foreach (var state in animation)
        {
            Log.Info($"{this}: clip {state.Clip.Name}");
            HostMethods.remeberanimation(state.Clip.Name);
        }
    }

    /// <summary>Starts the default clip of every animation on the loaded root, when the play-on-load option is set.</summary>
    public void getAnimationplay()
    {
        if (!PlayAnimationOnLoad) return;
        if (sceImporter is null || LoadedScene is not { } root) return;
        foreach (var animation in root.GetComponents<Animation>()) animation.Play();
    }

    /// <summary>Host message: plays the named clip of the loaded model, stopping the others of its layer.</summary>
    public void playAnimation(string name)
    {
        var animation = LoadedScene?.GetComponent<Animation>()
            ?? throw new InvalidOperationException($"{this}: no loaded model with animations to play \"{name}\"");
        animation.Play(name);
    }

    /// <summary>Releases the importer of the last load; the loaded model stays.</summary>
    public void destroyIt()
    {
        if (sceImporter is { HasLoadedData: true }) sceImporter.Cleanup();
        sceImporter = null;
    }
}
