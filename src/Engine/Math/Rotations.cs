using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// Rotation helpers for the engine's left-handed, y-up space. Quaternions are System.Numerics'
/// (Hamilton product, <c>a * b</c> applies b first). Euler angles are degrees, composed as
/// yaw(y) · pitch(x) · roll(z): roll first, yaw last.
/// </summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    public static Quaternion Euler(float pitchX, float yawY, float rollZ) =>
        AngleAxis(yawY, Vector3.UnitY) * AngleAxis(pitchX, Vector3.UnitX) * AngleAxis(rollZ, Vector3.UnitZ);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Euler angles (pitch x, yaw y, roll z) in degrees, each in [0, 360), that compose back to
    /// the same rotation. Only a pitch within a hair of ±90° counts as gimbal lock; there roll is
    /// folded into yaw and reads 0.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var (x, y, z, w) = (q.X, q.Y, q.Z, q.W);
        // Terms of the rotation matrix (column vectors), which is yaw · pitch · roll:
        // m12 = -sin pitch, m02 = sin yaw cos pitch, m22 = cos yaw cos pitch.
        float m00 = 1f - 2f * (y * y + z * z), m01 = 2f * (x * y - z * w), m02 = 2f * (x * z + y * w);
        float m12 = 2f * (y * z - x * w);
        float m20 = 2f * (x * z - y * w), m21 = 2f * (y * z + x * w), m22 = 1f - 2f * (x * x + y * y);
        float cosPitch = MathF.Sqrt(m02 * m02 + m22 * m22);
        float pitch, yaw, roll;
        if (cosPitch > GimbalLockCosine)
        {
            // The pitch from both of its terms keeps its precision near ±90°, where asin alone loses it.
            pitch = MathF.Atan2(-m12, cosPitch);
            yaw = MathF.Atan2(m02, m22);
            // Roll from the large terms once yaw is taken out, so that near the lock, where yaw's
            // own terms are tiny and noisy, roll makes up for any error in yaw.
            float sy = MathF.Sin(yaw), cy = MathF.Cos(yaw);
            roll = MathF.Atan2(sy * m21 - cy * m01, cy * m00 - sy * m20);
        }
        else
        {
            // Gimbal lock: yaw and roll turn about the same axis, so roll is folded into yaw.
            pitch = m12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            yaw = MathF.Atan2(-m20, m00);
            roll = 0f;
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    // A pitch whose cosine is below this lies within 0.0006° of ±90°, so snapping it there moves the rotation by less.
    private const float GimbalLockCosine = 1e-5f;

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }

    /// <summary>The rotation that turns +z toward <paramref name="forward"/> with +y as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any right that is perpendicular.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The rotation whose images of +x, +y, +z are the given orthonormal axes.</summary>
    public static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.X, m10 = right.Y, m20 = right.Z;
        float m01 = up.X, m11 = up.Y, m21 = up.Z;
        float m02 = forward.X, m12 = forward.Y, m22 = forward.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
