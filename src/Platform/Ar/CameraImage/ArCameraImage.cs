using Vantle.Engine;

namespace Vantle.Platform.Ar.CameraImage;

/// <summary>
/// Shows the simulated camera's picture behind the scene: after every per-frame step (so the
/// phone has moved and the session has placed the main camera) it draws the picture again when
/// anything it shows has changed, and hands it to the main camera as its background. The main
/// camera takes the device's vertical field of view and the picture is drawn with that camera's
/// aspect, so the scene and the picture share one projection and line up. A scene without an
/// AR session (the model preview, say) does not use the camera: its main camera keeps its own
/// background and lens.
/// </summary>
public sealed class ArCameraImage : Behaviour
{
    internal IArCameraView? View;

    private CameraImageRasterizer? _rasterizer;
    private CameraTraits? _traits;
    private Shot? _drawn;

    /// <summary>The picture, once a main camera has been there to show it; null before. Its version grows with each drawing.</summary>
    public Texture2D? Texture => _rasterizer?.Texture;

    /// <summary>The picture's size in pixels; null (the default) draws it at the view's own size.</summary>
    public (int Width, int Height)? Size { get; set; }

    /// <summary>Whether the picture's rows are drawn on several cores (the default) or on one.</summary>
    public bool Parallel { get; set; } = true;

    /// <summary>Whether the picture shows textured surfaces, contact shadows and a camera's traits (the default), or plain lit boxes.</summary>
    public bool CameraLook { get; set; } = true;

    /// <summary>Whether the last picture was blurred by a fast turn.</summary>
    public bool Blurred { get; private set; }

    /// <summary>The exposure the last picture was drawn with (1 when the camera's look is off).</summary>
    public float Exposure => _rasterizer?.Exposure ?? 1f;

    protected override void LateUpdate()
    {
        if (View is null || Camera.Main is not { } camera) return;
        // A camera set to clear to a sky, with a sky to show, looks at a virtual place of its own and keeps it.
        if (camera.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox is { } sky && sky) return;
        if (!View.HasSession)
        {
            if (_rasterizer is not null && ReferenceEquals(camera.BackgroundTexture, _rasterizer.Texture)) camera.BackgroundTexture = null;
            return;
        }
        camera.FieldOfView = View.VerticalFieldOfView;
        var (width, height) = Size ?? CameraImageRasterizer.SizeFor(camera.PixelWidth, camera.PixelHeight);
        if (_rasterizer is null) _rasterizer = new CameraImageRasterizer(width, height);
        else if (_rasterizer.Width != width || _rasterizer.Height != height)
        {
            _rasterizer.Resize(width, height);
            _drawn = null;
        }

        var shot = View.HasImage
            ? new Shot(View.Environment, View.CameraPose, View.VerticalFieldOfView, camera.Aspect, View.Mirrored)
            : new Shot(null, default, 0f, 0f, false);
        _rasterizer.Parallel = Parallel;
        // A blurred picture is drawn again even with the phone at rest: blur lasts while it turns.
        if (shot != _drawn || Blurred)
        {
            if (shot.Place is { } place) Draw(place, shot);
            else _rasterizer.Clear();
            _drawn = shot;
        }
        camera.BackgroundTexture = _rasterizer.Texture;
    }

    private void Draw(Places.SimulatedEnvironment place, Shot shot)
    {
        var rasterizer = _rasterizer!;
        if (!CameraLook)
        {
            rasterizer.Exposure = 1f;
            rasterizer.Shadows = false;
            rasterizer.Grain = null;
            rasterizer.Textures = null;
            Blurred = false;
            rasterizer.Render(place, shot.Pose, shot.VerticalFieldOfView, shot.Aspect, shot.Mirrored);
            return;
        }
        var traits = _traits ??= new CameraTraits(View!.Seed);
        var pixels = rasterizer.Texture.Pixels;
        // A jump (a script setting the pose) is no motion the sensor saw: only a turn of a frame's worth blurs.
        float turned = _drawn is { Place: not null } last ? Pose.Difference(last.Pose, shot.Pose).Degrees : 0f;
        bool blur = Time.DeltaTime > 0f && turned < CameraTraits.LargestBlurredStep && turned / Time.DeltaTime > CameraTraits.BlurTurnRate;
        Blurred = blur;
        if (blur) traits.KeepForBlur(pixels);
        rasterizer.Exposure = traits.Exposure;
        rasterizer.Shadows = true;
        rasterizer.Grain = traits.Grain;
        rasterizer.Textures = traits.Textures;
        traits.Grain.NextPicture();
        rasterizer.Render(place, shot.Pose, shot.VerticalFieldOfView, shot.Aspect, shot.Mirrored, apply: false);
        traits.Adapt(pixels, rasterizer.Width, rasterizer.Height);
        if (blur) traits.Blur(pixels);
        rasterizer.Texture.Apply();
    }

    protected override void OnDestroy() => _rasterizer?.Texture.Release();

    /// <summary>Everything the picture depends on; no place when the camera delivers no picture.</summary>
    private readonly record struct Shot(Places.SimulatedEnvironment? Place, Pose Pose, float VerticalFieldOfView, float Aspect, bool Mirrored);
}
