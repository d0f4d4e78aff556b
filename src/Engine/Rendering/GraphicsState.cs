namespace Vantle.Engine;

/// <summary>
/// A runtime's drawing state: the backend, the active render target, the skybox and the
/// pool of temporary render textures. The runtime draws every frame through it.
/// </summary>
public sealed class GraphicsState
{
    private readonly Runtime _runtime;
    private IRenderBackend _backend;
    private RenderTexture? _active;

    internal GraphicsState(Runtime runtime)
    {
        _runtime = runtime;
        _backend = new HeadlessRenderBackend(runtime.Screen);
        Temporaries = new TemporaryRenderTextures(runtime.Time);
    }

    /// <summary>What draws; a headless backend until a window backend is set.</summary>
    public IRenderBackend Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The target that pixel reads use; null for the screen. A released texture reads as null.</summary>
    public RenderTexture? ActiveRenderTexture
    {
        get => _active is { } a && a ? a : null;
        set => _active = value is { } v && v ? v : null;
    }

    /// <summary>The material that cameras clearing to the skybox draw behind everything.</summary>
    public Material? Skybox { get; set; }

    internal TemporaryRenderTextures Temporaries { get; }

    /// <summary>Draws a frame: every enabled camera on an active object by depth, then the overlays.</summary>
    internal void RenderFrame(Action drawOverlays)
    {
        foreach (var obj in _runtime.AllObjects)
            foreach (var component in obj.ComponentsRaw)
                if (component is Renderer r) r.IsVisible = false;

        _backend.BeginFrame();
        foreach (var camera in Camera.AllCameras)
        {
            try
            {
                RenderCamera(camera);
            }
            catch (Exception e)
            {
                Log.Error($"{camera}: rendering failed: {e}");
            }
        }
        try
        {
            drawOverlays();
        }
        finally
        {
            _backend.EndFrame();
            Temporaries.ReleaseIdle();
        }
    }

    /// <summary>One camera render into its target, through the render hooks on its object.</summary>
    internal void RenderCamera(Camera camera)
    {
        var view = CameraRenderer.Gather(camera, _runtime, Skybox);
        var target = camera.TargetTexture is { } t && t ? t : null;
        var hooks = camera.SceneObject.Components
            .Where(c => c is IRenderImageHook && (c is not Behaviour b || b.IsActiveAndEnabled))
            .Cast<IRenderImageHook>()
            .ToList();
        if (hooks.Count == 0)
        {
            _backend.RenderCamera(view, target);
            target?.MarkDrawn();
            return;
        }

        var source = Temporaries.Get(view.PixelWidth, view.PixelHeight, 24);
        _backend.RenderCamera(view, source);
        source.MarkDrawn();
        for (int i = 0; i < hooks.Count; i++)
        {
            var destination = i == hooks.Count - 1 ? target : Temporaries.Get(view.PixelWidth, view.PixelHeight, 0);
            try
            {
                hooks[i].OnRenderImage(source, destination);
            }
            catch (Exception e)
            {
                Log.Error($"{hooks[i]}: render hook failed: {e}");
            }
            Temporaries.Return(source);
            source = destination!;
        }
    }
}
