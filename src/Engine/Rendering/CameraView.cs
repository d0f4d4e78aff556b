using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// What one camera render must draw, gathered by the engine: the camera with its matrices and
/// the things that lie in its view, culled and ordered. Valid during the
/// <see cref="IRenderBackend.RenderCamera"/> call.
/// </summary>
public sealed class CameraView
{
    internal CameraView(Camera camera, IReadOnlyList<MeshRenderer> renderers, IReadOnlyList<PointCloudRenderer> pointClouds,
        IReadOnlyList<TextMesh> texts, Material? skybox)
    {
        Camera = camera;
        PixelWidth = camera.PixelWidth;
        PixelHeight = camera.PixelHeight;
        WorldToCamera = camera.WorldToCameraMatrix;
        Projection = camera.ProjectionMatrix;
        Renderers = renderers;
        PointClouds = pointClouds;
        Texts = texts;
        Skybox = skybox;
    }

    public Camera Camera { get; }

    public int PixelWidth { get; }

    public int PixelHeight { get; }

    /// <summary>See <see cref="Camera.WorldToCameraMatrix"/>.</summary>
    public Matrix4x4 WorldToCamera { get; }

    /// <summary>See <see cref="Camera.ProjectionMatrix"/>.</summary>
    public Matrix4x4 Projection { get; }

    /// <summary>
    /// Drawable mesh renderers whose bounds meet the view, in drawing order: those whose first
    /// material is opaque first (in creation order), then the transparent ones, farthest first.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Renderers { get; }

    /// <summary>Drawable point clouds whose bounds meet the view.</summary>
    public IReadOnlyList<PointCloudRenderer> PointClouds { get; }

    /// <summary>Drawable text meshes with their origin in front of the camera, farthest first; drawn after everything else.</summary>
    public IReadOnlyList<TextMesh> Texts { get; }

    /// <summary>The skybox to draw behind everything, when the camera clears to the skybox and one is set.</summary>
    public Material? Skybox { get; }
}
