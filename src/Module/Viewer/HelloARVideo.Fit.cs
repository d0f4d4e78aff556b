using System.Numerics;
using Vantle.Engine;

namespace Vantle.Module.Viewer;

public sealed partial class HelloARVideo
{
    /// <summary>Name of the child of a transparent video that carries its keying thresholds and is sized to the view while bound.</summary>
    public const string VideoPlane = "videoPlane";

    // A video bound to the camera stays as wide as the view when the device turns; face up,
    // face down and unknown orientations leave it as it is.
    private void RefitBoundVideo()
    {
        if (!isBind || !operationGameObject) return;
        var orientation = Input.DeviceOrientation;
        var video = operationGameObject!;
        if (orientation == recordDeviceOrientation || video.CompareTag(ModelTag) || !IsKeyed(video)) return;
        if (video.Transform.Parent != MainCamera().Transform) return;
        if (orientation is not (DeviceOrientation.Portrait or DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight)) return;
        recordDeviceOrientation = orientation;
        var plane = video.Transform.Find(VideoPlane) ?? throw new InvalidOperationException($"{video.Name} has no child \"{VideoPlane}\"");
        FitToView(video.Transform, plane, orientation);
    }

    /// <summary>
    /// Makes <paramref name="sized"/> exactly as wide as the view at <paramref name="video"/>'s
    /// distance, keeping its aspect, then turns the video to the camera with its up along the
    /// view's up for that orientation (landscape left and right as they are, all else as portrait).
    /// </summary>
    private void FitToView(Transform video, Transform sized, DeviceOrientation orientation)
    {
        var camera = MainCamera().Transform;
        var corners = GetCorners(Vector3.Distance(camera.Position, video.Position));
        var (upperLeft, upperRight, lowerLeft) = (corners[0], corners[1], corners[2]);
        var (width, direction) = orientation switch
        {
            DeviceOrientation.LandscapeLeft => (Vector3.Distance(upperLeft, lowerLeft), upperRight - upperLeft),
            DeviceOrientation.LandscapeRight => (Vector3.Distance(upperLeft, lowerLeft), upperLeft - upperRight),
            _ => (Vector3.Distance(upperLeft, upperRight), upperLeft - lowerLeft),
        };
        float meshWidth = sized.SceneObject.GetComponent<MeshFilter>()?.Mesh?.Bounds.Size.X ?? 0f;
        var scale = sized.LocalScale;
        if (meshWidth <= 0f || scale.X == 0f) return;
        float fitted = MathF.Sign(scale.X) * width / meshWidth;
        sized.LocalScale = new Vector3(fitted, fitted * scale.Y / scale.X, 1f);

        video.LookAt(camera.Position);
        float angle = UnsignedAngle(video.Up, direction);
        float sign = Vector3.Dot(Vector3.UnitY, Vector3.Cross(video.Up, direction)) < 0f ? -1f : 1f;
        video.Rotate(0f, 0f, angle * sign);
    }

    /// <summary>The angle between two vectors in degrees, 0 to 180; 0 when either is (nearly) zero.</summary>
    internal static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * 180f / MathF.PI;
    }

    internal static float UnsignedAngle(Vector2 a, Vector2 b) => UnsignedAngle(new Vector3(a, 0f), new Vector3(b, 0f));
}
