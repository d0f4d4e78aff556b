/*
 * Tests rays against an axis-aligned box in the object's local space, so turning and scaling need
 * no handling here. The base class carries the ray into that space and calls RaycastLocal, which
 * yields a distance and a face number. Hit decodes that number into a world normal, so both must
 * keep the same encoding. Setting the centre or size calls ShapeChanged, so that the ray-cast
 * index refits the box.
 */
using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// A box in the object's local space (so it turns and scales with the object). Added by code to
/// an object with a mesh, it takes the mesh's bounds.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    public override Bounds Bounds => LocalBox.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>
    /// A negative size counts as its absolute value: -2 spans the same as 2.
    /// </summary>
    private Bounds LocalBox => new(_center, Vector3.Abs(_size));

    internal override void OnAdded()
    {
        if (GetComponent<MeshFilter>()?.Mesh is { } mesh && mesh)
        {
            Center = mesh.Bounds.Center;
            Size = mesh.Bounds.Size;
        }
    }

    internal override bool TryLocalBounds(out Bounds local)
    {
        local = LocalBox;
        return true;
    }

    private protected override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out long feature)
    {
        distance = 0f;
        feature = 0;
        var box = LocalBox;
        if (box.Contains(origin)) return false;

        float tNear = 0f, tFar = float.PositiveInfinity;
        int axisNear = -1;
        bool positiveNear = false;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], min = box.Min[axis], max = box.Max[axis];
            // Parallel to this pair of faces, the ray stays between them or outside them all
            // along, and dividing by d would be meaningless.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            float t1 = (min - o) / d, t2 = (max - o) / d;
            bool positive = false;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                positive = true;
            }
            // The latest entry among the axes is the real one. Straight down from y = 5 onto a
            // unit box at the origin, 5.5 and 4.5 swap, giving tNear 4.5 and feature 3, the +y
            // face.
            if (t1 > tNear)
            {
                tNear = t1;
                axisNear = axis;
                positiveNear = positive;
            }
            tFar = MathF.Min(tFar, t2);
            // With tNear starting at 0, a box behind the origin has a negative tFar and ends here.
            if (tNear > tFar) return false;
        }
        if (axisNear < 0 || tNear > maxDistance) return false;
        distance = tNear;
        // The face entered: its axis, and whether it faces the axis's positive side.
        feature = axisNear * 2 + (positiveNear ? 1 : 0);
        return true;
    }

    internal override RaycastHit Hit(Ray ray, in Matrix4x4 toWorld, in Matrix4x4 toLocal, float distance, long feature)
    {
        var localNormal = Vector3.Zero;
        localNormal[(int)(feature / 2)] = feature % 2 == 1 ? 1f : -1f;
        // The inverse's transpose keeps the normal perpendicular to its face under uneven scale.
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        return new RaycastHit(this, ray.GetPoint(distance), Vector3.Normalize(normal), distance);
    }
}
