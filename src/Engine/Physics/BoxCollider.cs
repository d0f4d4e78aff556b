using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// A box in the object's local space (so it turns and scales with the object). Added by code to
/// an object with a mesh, it takes the mesh's bounds.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    internal override void OnAdded()
    {
        if (GetComponent<MeshFilter>()?.Mesh is { } mesh && mesh)
        {
            Center = mesh.Bounds.Center;
            Size = mesh.Bounds.Size;
        }
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var box = new Bounds(Center, Vector3.Abs(Size));
        if (box.Contains(origin)) return false;

        // Distances along the local direction equal world distances, since the world ray has unit length.
        float tNear = 0f, tFar = float.PositiveInfinity;
        int axisNear = -1;
        float signNear = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], min = box.Min[axis], max = box.Max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            float t1 = (min - o) / d, t2 = (max - o) / d;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tNear)
            {
                tNear = t1;
                axisNear = axis;
                signNear = sign;
            }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar) return false;
        }
        if (axisNear < 0 || tNear > maxDistance) return false;

        var localNormal = Vector3.Zero;
        localNormal[axisNear] = signNear;
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit(this, ray.GetPoint(tNear), Vector3.Normalize(normal), tNear);
        return true;
    }
}
