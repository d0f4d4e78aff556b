using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// The triangles of a mesh in the object's local space. Added by code to an object with a
/// mesh filter, it takes that mesh. Rays hit triangles from either side.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }

    public override Bounds Bounds =>
        SharedMesh is { } mesh && mesh ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    internal override void OnAdded() => SharedMesh ??= GetComponent<MeshFilter>()?.Mesh;

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (SharedMesh is not { } mesh || !mesh) return false;
        var toWorld = Transform.LocalToWorldMatrix;
        if (Bounds.IntersectRay(ray.Origin, ray.Direction) is not { } entry || entry > maxDistance) return false;

        var vertices = mesh.VertexData;
        float best = maxDistance;
        Vector3 bestNormal = default;
        bool found = false;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.TriangleData(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = Vector3.Transform(vertices[tris[i]], toWorld);
                var b = Vector3.Transform(vertices[tris[i + 1]], toWorld);
                var c = Vector3.Transform(vertices[tris[i + 2]], toWorld);
                if (IntersectTriangle(ray, a, b, c, out float t) && t <= best)
                {
                    best = t;
                    bestNormal = Vector3.Cross(b - a, c - a);
                    found = true;
                }
            }
        }
        if (!found) return false;
        var normal = Vector3.Normalize(bestNormal);
        // The normal faces the ray's origin, whichever side was hit.
        if (Vector3.Dot(normal, ray.Direction) > 0f) normal = -normal;
        hit = new RaycastHit(this, ray.GetPoint(best), normal, best);
        return true;
    }

    private static bool IntersectTriangle(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(ray.Direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = ray.Origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(ray.Direction, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
