using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// What one camera render must draw, gathered by the engine: the camera with its matrices and
/// the things that lie in its view, culled and ordered. Valid during the
/// <see cref="IRenderBackend.RenderCamera"/> call; the engine fills the same view again for a
/// later render.
/// </summary>
public sealed class CameraView
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<PointCloudRenderer> _pointClouds = new();
    private readonly List<TextMesh> _texts = new();

    internal CameraView() => Camera = null!;

    public Camera Camera { get; private set; }

    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    /// <summary>See <see cref="Camera.WorldToCameraMatrix"/>.</summary>
    public Matrix4x4 WorldToCamera { get; private set; }

    /// <summary>See <see cref="Camera.ProjectionMatrix"/>.</summary>
    public Matrix4x4 Projection { get; private set; }

    /// <summary>
    /// Drawable mesh renderers whose bounds meet the view, in drawing order: those whose first
    /// material is opaque first (in creation order), then the transparent ones, farthest first.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>How many of <see cref="Renderers"/>, from the first, are opaque; the rest are transparent.</summary>
    public int OpaqueCount { get; internal set; }

    /// <summary>Drawable point clouds whose bounds meet the view.</summary>
    public IReadOnlyList<PointCloudRenderer> PointClouds => _pointClouds;

    /// <summary>Drawable text meshes with their origin in front of the camera, farthest first; drawn after everything else.</summary>
    public IReadOnlyList<TextMesh> Texts => _texts;

    /// <summary>The skybox to draw behind everything, when the camera clears to the skybox and one is set.</summary>
    public Material? Skybox { get; private set; }

    internal List<MeshRenderer> RendererList => _renderers;

    internal List<PointCloudRenderer> PointCloudList => _pointClouds;

    internal List<TextMesh> TextList => _texts;

    /// <summary>Starts the view afresh for <paramref name="camera"/>, empty.</summary>
    internal void Reset(Camera camera, Matrix4x4 worldToCamera, Material? skybox)
    {
        Camera = camera;
        PixelWidth = camera.PixelWidth;
        PixelHeight = camera.PixelHeight;
        WorldToCamera = worldToCamera;
        Projection = camera.ProjectionMatrix;
        Skybox = skybox;
        OpaqueCount = 0;
        _renderers.Clear();
        _pointClouds.Clear();
        _texts.Clear();
    }

    /// <summary>Lets go of what the last render drew, so that nothing is kept alive by the view.</summary>
    internal void Release()
    {
        Camera = null!;
        Skybox = null;
        OpaqueCount = 0;
        _renderers.Clear();
        _pointClouds.Clear();
        _texts.Clear();
    }
}
