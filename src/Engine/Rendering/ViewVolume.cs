using System.Numerics;
using System.Runtime.Intrinsics;

namespace Vantle.Engine;

/// <summary>
/// The part of the world that a camera sees: between the near and far planes and inside the
/// four side planes, kept as six world-space planes facing inward and tested four at a time.
/// A box lies outside when it lies wholly beyond one of them.
/// </summary>
internal readonly struct ViewVolume
{
    // The planes side by side, one lane each: near, far, left, right, then bottom, top (twice).
    private readonly Vector128<float> _x0, _y0, _z0, _w0, _x1, _y1, _z1, _w1;
    private readonly Vector3 _forward;
    private readonly float _forwardOffset;

    /// <param name="worldToCamera">The camera's view matrix.</param>
    /// <param name="half">The half sizes of the view at one unit in front (perspective) or at any depth (orthographic).</param>
    /// <param name="near">The near plane's distance in front of the camera.</param>
    /// <param name="far">The far plane's distance in front of the camera.</param>
    /// <param name="orthographic">Whether the view is orthographic rather than in perspective.</param>
    public ViewVolume(in Matrix4x4 worldToCamera, Vector2 half, float near, float far, bool orthographic)
    {
        if (!Matrix4x4.Invert(worldToCamera, out var toWorld)) toWorld = Matrix4x4.Identity;
        var position = toWorld.Translation;
        _forward = Vector3.TransformNormal(Vector3.UnitZ, toWorld);
        _forwardOffset = -Vector3.Dot(_forward, position);
        // Planes in camera space as (normal, offset), inside where normal · p + offset >= 0. The
        // side planes of a perspective view pass through the eye: x = ±half.X·z and y = ±half.Y·z.
        // An orthographic view's side planes stand half its size off the axis instead.
        float eyeX = orthographic ? 0f : half.X, eyeY = orthographic ? 0f : half.Y;
        float offX = orthographic ? half.X : 0f, offY = orthographic ? half.Y : 0f;
        var nearPlane = World(new Vector4(0, 0, 1, -near), toWorld, position);
        var farPlane = World(new Vector4(0, 0, -1, far), toWorld, position);
        var left = World(new Vector4(1, 0, eyeX, offX), toWorld, position);
        var right = World(new Vector4(-1, 0, eyeX, offX), toWorld, position);
        var bottom = World(new Vector4(0, 1, eyeY, offY), toWorld, position);
        var top = World(new Vector4(0, -1, eyeY, offY), toWorld, position);
        _x0 = Vector128.Create(nearPlane.X, farPlane.X, left.X, right.X);
        _y0 = Vector128.Create(nearPlane.Y, farPlane.Y, left.Y, right.Y);
        _z0 = Vector128.Create(nearPlane.Z, farPlane.Z, left.Z, right.Z);
        _w0 = Vector128.Create(nearPlane.W, farPlane.W, left.W, right.W);
        _x1 = Vector128.Create(bottom.X, top.X, bottom.X, top.X);
        _y1 = Vector128.Create(bottom.Y, top.Y, bottom.Y, top.Y);
        _z1 = Vector128.Create(bottom.Z, top.Z, bottom.Z, top.Z);
        _w1 = Vector128.Create(bottom.W, top.W, bottom.W, top.W);
    }

    /// <summary>A camera-space plane in world space, with a unit normal so that it measures distances.</summary>
    private static Vector4 World(Vector4 plane, in Matrix4x4 toWorld, Vector3 position)
    {
        var normal = Vector3.TransformNormal(new Vector3(plane.X, plane.Y, plane.Z), toWorld);
        float length = normal.Length();
        normal /= length;
        return new Vector4(normal, plane.W / length - Vector3.Dot(normal, position));
    }

    /// <summary>How far in front of the camera a world point lies, along its forward axis.</summary>
    public float Depth(Vector3 world) => Vector3.Dot(_forward, world) + _forwardOffset;

    /// <summary>Whether any part of the box may lie inside.</summary>
    public bool Meets(in CullBox box)
    {
        var c = box.Center;
        var d0 = Along(_x0, _y0, _z0, c) + _w0;
        var d1 = Along(_x1, _y1, _z1, c) + _w1;
        // The sphere around the box settles most boxes: wholly outside one plane, or inside all.
        var radius = Vector128.Create(box.Radius);
        if (Vector128.LessThanAny(d0, -radius) || Vector128.LessThanAny(d1, -radius)) return false;
        if (Vector128.GreaterThanOrEqualAll(d0, radius) && Vector128.GreaterThanOrEqualAll(d1, radius)) return true;
        // Otherwise the box's farthest corner on each plane's inner side must reach it.
        var reach0 = Vector128.Abs(Along(_x0, _y0, _z0, box.AxisX)) + Vector128.Abs(Along(_x0, _y0, _z0, box.AxisY)) + Vector128.Abs(Along(_x0, _y0, _z0, box.AxisZ));
        var reach1 = Vector128.Abs(Along(_x1, _y1, _z1, box.AxisX)) + Vector128.Abs(Along(_x1, _y1, _z1, box.AxisY)) + Vector128.Abs(Along(_x1, _y1, _z1, box.AxisZ));
        return !Vector128.LessThanAny(d0 + reach0, Vector128<float>.Zero) && !Vector128.LessThanAny(d1 + reach1, Vector128<float>.Zero);
    }

    /// <summary>The dot products of four planes' normals with <paramref name="v"/>.</summary>
    private static Vector128<float> Along(Vector128<float> x, Vector128<float> y, Vector128<float> z, Vector3 v) =>
        x * Vector128.Create(v.X) + y * Vector128.Create(v.Y) + z * Vector128.Create(v.Z);
}

/// <summary>A box placed in the world: its centre, its three half axes, and the radius of the sphere around it.</summary>
internal readonly struct CullBox
{
    public CullBox(in Bounds local, in Matrix4x4 toWorld)
    {
        var e = local.Extents;
        Center = Vector3.Transform(local.Center, toWorld);
        AxisX = new Vector3(toWorld.M11, toWorld.M12, toWorld.M13) * e.X;
        AxisY = new Vector3(toWorld.M21, toWorld.M22, toWorld.M23) * e.Y;
        AxisZ = new Vector3(toWorld.M31, toWorld.M32, toWorld.M33) * e.Z;
        // The farthest corner, whatever the axes' angles (a skewed box's diagonals differ).
        Radius = MathF.Sqrt(MathF.Max(MathF.Max((AxisX + AxisY + AxisZ).LengthSquared(), (AxisX + AxisY - AxisZ).LengthSquared()),
            MathF.Max((AxisX - AxisY + AxisZ).LengthSquared(), (AxisX - AxisY - AxisZ).LengthSquared())));
    }

    public Vector3 Center { get; }

    public Vector3 AxisX { get; }

    public Vector3 AxisY { get; }

    public Vector3 AxisZ { get; }

    public float Radius { get; }
}
