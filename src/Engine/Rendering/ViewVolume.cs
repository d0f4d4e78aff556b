using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// The part of camera space that a camera sees: between the near and far planes and inside the
/// four side planes. A box lies outside when it lies wholly beyond one of the six planes.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly float _halfX, _halfY, _near, _far;
    private readonly bool _orthographic;

    /// <param name="half">The half sizes of the view at one unit in front (perspective) or at any depth (orthographic).</param>
    public ViewVolume(Vector2 half, float near, float far, bool orthographic)
    {
        _halfX = half.X;
        _halfY = half.Y;
        _near = near;
        _far = far;
        _orthographic = orthographic;
    }

    /// <summary>
    /// Whether any part of the box <paramref name="local"/>, placed by <paramref name="toCamera"/>
    /// (its space to camera space, row vectors), may lie inside; <paramref name="depth"/> is its
    /// centre's distance in front of the camera.
    /// </summary>
    public bool Meets(in Bounds local, in Matrix4x4 toCamera, out float depth)
    {
        var e = local.Extents;
        var center = Vector3.Transform(local.Center, toCamera);
        depth = center.Z;
        // The box's half axes in camera space.
        var ax = new Vector3(toCamera.M11, toCamera.M12, toCamera.M13) * e.X;
        var ay = new Vector3(toCamera.M21, toCamera.M22, toCamera.M23) * e.Y;
        var az = new Vector3(toCamera.M31, toCamera.M32, toCamera.M33) * e.Z;

        float reachZ = MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z);
        if (center.Z + reachZ < _near || center.Z - reachZ > _far) return false;
        if (_orthographic)
        {
            float reachX = MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X);
            float reachY = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
            return MathF.Abs(center.X) - reachX <= _halfX && MathF.Abs(center.Y) - reachY <= _halfY;
        }
        // Each side plane passes through the eye: x = ±halfX·z and y = ±halfY·z.
        return Inside(center.X, center.Z, ax.X, ax.Z, ay.X, ay.Z, az.X, az.Z, _halfX)
            && Inside(center.Y, center.Z, ax.Y, ax.Z, ay.Y, ay.Z, az.Y, az.Z, _halfY);
    }

    /// <summary>Whether the box reaches the inner side of both planes ±<paramref name="half"/>·z along one screen axis.</summary>
    private static bool Inside(float c, float cz, float a1, float a1z, float a2, float a2z, float a3, float a3z, float half)
    {
        float lower = c + half * cz + MathF.Abs(a1 + half * a1z) + MathF.Abs(a2 + half * a2z) + MathF.Abs(a3 + half * a3z);
        if (lower < 0f) return false;
        float upper = -c + half * cz + MathF.Abs(-a1 + half * a1z) + MathF.Abs(-a2 + half * a2z) + MathF.Abs(-a3 + half * a3z);
        return upper >= 0f;
    }
}
