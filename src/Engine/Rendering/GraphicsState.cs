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
    private readonly List<Camera> _frameCameras = new();
    // One set of scratch lists per nesting level: a render hook may render another camera.
    private readonly List<RenderScratch> _scratch = new();
    private int _depth;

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

    /// <summary>Raised at the start of each frame's drawing, before any camera culls: meshes that follow their bones take their shape.</summary>
    internal event Action? Preparing;

    /// <summary>Draws a frame: every enabled camera on an active object by depth, then the overlays.</summary>
    internal void RenderFrame(Action drawOverlays)
    {
        _runtime.RenderList.ClearDrawn();
        Preparing?.Invoke();
        // Once a frame even without a camera, so that the list lets go of what was destroyed.
        _runtime.RenderList.Update();

        _backend.BeginFrame();
        _runtime.CamerasInDrawingOrder(_frameCameras);
        foreach (var camera in _frameCameras)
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
            _frameCameras.Clear();
            _backend.EndFrame();
            Temporaries.ReleaseIdle();
        }
    }

    /// <summary>One camera render into its target, through the render hooks on its object.</summary>
    internal void RenderCamera(Camera camera)
    {
        if (_depth == _scratch.Count) _scratch.Add(new RenderScratch());
        var scratch = _scratch[_depth++];
        try
        {
            RenderCamera(camera, scratch);
        }
        finally
        {
            scratch.View.Release();
            scratch.Hooks.Clear();
            scratch.Declined.Clear();
            _depth--;
        }
    }

    private void RenderCamera(Camera camera, RenderScratch scratch)
    {
        var view = scratch.View;
        CameraRenderer.Gather(camera, _runtime, Skybox, view, scratch.Sorting);
        var target = camera.TargetTexture is { } t && t ? t : null;
        var (hooks, declined) = (scratch.Hooks, scratch.Declined);
        foreach (var c in camera.SceneObject.ComponentsRaw)
            if (c is IRenderImageHook hook && c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled)) (hook.WantsImage ? hooks : declined).Add(hook);
        if (hooks.Count > 0) RenderThroughHooks(view, target, hooks);
        else
        {
            _backend.RenderCamera(view, target);
            target?.MarkDrawn();
        }
        foreach (var hook in declined)
        {
            try
            {
                hook.OnRenderedStraight(target);
            }
            catch (Exception e)
            {
                Log.Error($"{hook}: render hook failed: {e}");
            }
        }
    }

    private void RenderThroughHooks(CameraView view, RenderTexture? target, List<IRenderImageHook> hooks)
    {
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

    private sealed class RenderScratch
    {
        public readonly CameraView View = new();
        public readonly List<IRenderImageHook> Hooks = new();
        public readonly List<IRenderImageHook> Declined = new();
        public readonly List<CameraRenderer.Sorted> Sorting = new();
    }
}
