using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// Sees the scene from its object's position along the object's +z, with +y up. Screen points
/// are pixels of its output (the target texture, or the screen) from the lower-left corner;
/// viewport points run from (0, 0) lower-left to (1, 1) upper-right; the z of either is the
/// distance in world units in front of the camera, measured along its forward axis.
/// The camera's scale is ignored.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float? _aspect;

    /// <summary>The vertical field of view in degrees, for perspective projection.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic projection.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>A picture drawn over the whole view after clearing and before the scene (the device camera's image in AR).</summary>
    public Texture? BackgroundTexture { get; set; }

    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Where the camera renders; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture is { } t && t ? t.Width : Runtime.Ambient.Screen.Width;

    public int PixelHeight => TargetTexture is { } t && t ? t.Height : Runtime.Ambient.Screen.Height;

    /// <summary>Width over height: the output's unless set; <see cref="ResetAspect"/> goes back to the output's.</summary>
    public float Aspect
    {
        get => _aspect ?? PixelWidth / (float)PixelHeight;
        set => _aspect = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "aspect must be positive");
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", in creation order; null when there is none.</summary>
    public static Camera? Main => Runtime.Ambient.MainCamera();

    /// <summary>Enabled cameras on active objects, in drawing order.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var cameras = new List<Camera>();
            GetAllCameras(cameras);
            return cameras.ToArray();
        }
    }

    /// <summary>Enabled cameras on active objects, in drawing order, into <paramref name="results"/>, which is cleared first.</summary>
    public static void GetAllCameras(List<Camera> results) => Runtime.Ambient.CamerasInDrawingOrder(results);

    /// <summary>World to camera space (x right, y up, z forward), as a row-vector matrix.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var toWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(toWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Camera space to clip space, as a row-vector matrix: x and y in [-w, w] across the view
    /// (x right, y up), z in [-w, w] from the near to the far plane, and w the camera-space z
    /// for perspective (1 for orthographic).
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float ty = 1f / MathF.Tan(FieldOfView * Rotations.Deg2Rad / 2f);
            return new Matrix4x4(
                ty / Aspect, 0, 0, 0,
                0, ty, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>The half sizes of the view at one unit in front (perspective) or at any depth (orthographic).</summary>
    private Vector2 HalfExtent()
    {
        if (Orthographic) return new Vector2(OrthographicSize * Aspect, OrthographicSize);
        float t = MathF.Tan(FieldOfView * Rotations.Deg2Rad / 2f);
        return new Vector2(t * Aspect, t);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var half = HalfExtent();
        float scale = Orthographic ? 1f : NonZero(c.Z);
        return new Vector3(0.5f + 0.5f * c.X / (half.X * scale), 0.5f + 0.5f * c.Y / (half.Y * scale), c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtent();
        float scale = Orthographic ? 1f : viewport.Z;
        var c = new Vector3((2f * viewport.X - 1f) * half.X * scale, (2f * viewport.Y - 1f) * half.Y * scale, viewport.Z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through the viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var half = HalfExtent();
        var across = new Vector3((2f * viewport.X - 1f) * half.X, (2f * viewport.Y - 1f) * half.Y, 0f);
        var rotation = Transform.Rotation;
        if (Orthographic)
        {
            var origin = Transform.Position + Vector3.Transform(across + new Vector3(0, 0, NearClipPlane), rotation);
            return new Ray(origin, Vector3.Transform(Vector3.UnitZ, rotation));
        }
        var direction = Vector3.Transform(across + Vector3.UnitZ, rotation);
        return new Ray(Transform.Position + direction * NearClipPlane, direction);
    }

    /// <summary>The ray from the near plane through the screen point (its z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Whether any part of the world-space box lies inside the view between the near and far planes.</summary>
    public bool CanSee(Bounds worldBounds) => CanSee(worldBounds, WorldToCameraMatrix);

    internal bool CanSee(Bounds worldBounds, Matrix4x4 toCamera) => Volume(toCamera).Meets(new CullBox(worldBounds, Matrix4x4.Identity));

    /// <summary>What the camera sees, in world space, given its <see cref="WorldToCameraMatrix"/>.</summary>
    internal ViewVolume Volume(in Matrix4x4 worldToCamera) => new(worldToCamera, HalfExtent(), NearClipPlane, FarClipPlane, Orthographic);

    /// <summary>
    /// Renders the camera once, now, into <see cref="TargetTexture"/> (the screen when there is
    /// none), through its render hooks. Also works on a disabled camera.
    /// </summary>
    public void Render() => Runtime.Ambient.Graphics.RenderCamera(this);

    private static float NonZero(float z) => MathF.Abs(z) < 1e-7f ? (z < 0f ? -1e-7f : 1e-7f) : z;
}
