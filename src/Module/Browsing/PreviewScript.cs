using System.Collections;
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Models;
using Vantle.Module.Platform.Models;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Browsing;

/// <summary>
/// The model preview: shows one model in front of the camera for the gesture controller under
/// this object to move, turn and resize, and saves a snapshot of the screen for the host.
/// </summary>
public sealed class PreviewScript : Behaviour
{
    /// <summary>The size of a shown model's largest side, a unit in front of the camera.</summary>
    public const float ModelScale = 0.3f;

    public TouchController? touchControl;
    public SceneObject? aglb;
    public Texture2D? capturedImage;

    protected override void Awake() => touchControl = GetComponentInChildren<TouchController>(includeInactive: true);

    /// <summary>Host message: replaces the shown model with the one at the location (a URL or a file path).</summary>
    public void loadglb(string location)
    {
        if (aglb) Destroy(aglb);
        var template = Resources.Load<SceneObject>(ModelTemplates.Gltf)
            ?? throw new InvalidOperationException($"the model template \"{ModelTemplates.Gltf}\" is missing");
        var model = Instantiate(template);
        aglb = model;
        var loader = model.GetComponent<ModelLoader>()
            ?? throw new InvalidOperationException($"the model template \"{ModelTemplates.Gltf}\" has no model loader");
        loader.Source = location;
        loader.FromPackagedAssets = false;
        loader.Multithreaded = false;
        loader.Colliders = ModelColliders.Box;
        model.SetActive(false);

        var camera = Camera.Main ?? throw new InvalidOperationException("the preview has no main camera");
        var centre = camera.ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height / 2, 1f));
        model.Transform.Position = centre;
        var eye = camera.Transform.Position;
        model.Transform.LookAt(new Vector3(eye.X, centre.Y, eye.Z));

        // Every location is loaded and sized by what it holds: a ".gltf" file, or a name without an ending, as well as a ".glb".
        StartRoutine(waitLoad(model));
        model.SetActive(true);
        var gestures = touchControl ?? throw new InvalidOperationException("the preview has no gesture controller under it");
        gestures.TurnOn(model.Transform, camera, true, true, true, true);
    }

    /// <summary>Host message: saves a snapshot of the next frame and hands its path to the host.</summary>
    public void Snapshot(string ignored)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("the preview has no main camera");
        camera.SceneObject.AddComponent<OneShot>().Shot(true, OnCaptured);
    }

    /// <summary>Host message: opens another scene in place of this one.</summary>
    public void OpenScene(string sceneName)
    {
        if (SceneManager.ActiveSceneName == sceneName) return;
        SceneManager.LoadScene(sceneName);
    }

    /// <summary>The last snapshot goes with the scene; nothing else would release it.</summary>
    protected override void OnDestroy()
    {
        if (capturedImage) Destroy(capturedImage);
    }

    private void OnCaptured(Texture2D picture)
    {
        if (capturedImage) Destroy(capturedImage);
        capturedImage = picture;
        var path = Application.PersistentDataPath + "/" + Name + "preview.jpg";
        if (!TextureToFile(path)) return;
        HostMethods.setImage(path);
    }

    /// <summary>
    /// Reads the screen into <see cref="capturedImage"/> and writes it as PNG data to the path
    /// (the name keeps the ".jpg" the host knows). False, with a logged error, when the file cannot be written.
    /// </summary>
    internal bool TextureToFile(string path)
    {
        var picture = capturedImage ?? throw new InvalidOperationException("there is no snapshot to store");
        picture.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
        picture.Apply();
        try
        {
            SafeFiles.WriteAllBytesAtomic(path, picture.EncodeToPNG());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{this}: the snapshot {path} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The largest side of the box around the model's meshes, in the model object's own units; 0 without meshes.</summary>
    private static float LargestSide(SceneObject model)
    {
        var renderers = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        if (renderers.Count == 0) return 0f;
        var toModel = model.Transform.WorldToLocalMatrix;
        var bounds = renderers[0].Bounds.Transformed(toModel);
        for (int i = 1; i < renderers.Count; i++) bounds.Encapsulate(renderers[i].Bounds.Transformed(toModel));
        return MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
    }

    private IEnumerator waitLoad(SceneObject model)
    {
        model.Transform.LocalScale = Vector3.One * ModelScale;
        var loader = model.GetComponent<ModelLoader>()!;
        yield return loader.Load();
        // A model replaced meanwhile has gone; its load changes nothing.
        if (!model || model != aglb) yield break;
        if (LargestSide(model) is > 0f and var largest) model.Transform.LocalScale = Vector3.One * (ModelScale / largest);
        // The loader loads a source once, so the tree this load made is the one on show and stays visible.
        model.SetActive(true);
    }
}
