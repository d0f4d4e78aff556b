using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Ar;

/// <summary>A rigid pose: a rotation followed by a translation. <c>a * b</c> applies b first.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static readonly Pose Identity = new(Vector3.Zero, Quaternion.Identity);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Apply(Vector3 point) => Vector3.Transform(point, Rotation) + Position;

    public Vector3 Rotate(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Pose Inverse()
    {
        var inverse = Quaternion.Inverse(Rotation);
        return new Pose(-Vector3.Transform(Position, inverse), inverse);
    }

    public static Pose operator *(Pose a, Pose b) =>
        new(a.Apply(b.Position), Quaternion.Normalize(a.Rotation * b.Rotation));

    /// <summary>Only the turn about world up is kept, as a gravity-aware tracker starts its world.</summary>
    public Pose Upright()
    {
        var f = Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        var rotation = flat.LengthSquared() < 1e-8f ? Quaternion.Identity : Rotations.LookRotation(flat, Vector3.UnitY);
        return new Pose(Position, rotation);
    }

    public static Pose Of(Transform t) => new(t.Position, t.Rotation);

    /// <summary>The distance between the positions and the angle in degrees between the rotations.</summary>
    public static (float Distance, float Degrees) Difference(Pose a, Pose b) =>
        (Vector3.Distance(a.Position, b.Position), Rotations.Angle(a.Rotation, b.Rotation));
}
