using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// The triangles of a mesh in the object's local space. Added by code to an object with a
/// mesh filter, it takes that mesh. Rays hit triangles from either side.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    public override Bounds Bounds =>
        SharedMesh is { } mesh && mesh ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    internal override void OnAdded() => SharedMesh ??= GetComponent<MeshFilter>()?.Mesh;

    internal override int ShapeVersion => _mesh?.ShapeVersion ?? 0;

    internal override bool TryLocalBounds(out Bounds local)
    {
        local = _mesh is { } mesh && mesh ? mesh.Bounds : default;
        return _mesh is not null && _mesh;
    }

    private protected override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out long feature)
    {
        distance = 0f;
        feature = 0;
        return _mesh is { } mesh && mesh && RaycastLocal(mesh, origin, direction, maxDistance, out distance, out feature);
    }

    /// <summary>The test in the object's space against <paramref name="mesh"/>, which the ray-cast index also runs straight from its own copy of the matrices.</summary>
    internal static bool RaycastLocal(Mesh mesh, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out long feature)
    {
        distance = 0f;
        feature = 0;
        if (mesh.Bounds.IntersectRay(origin, direction) is not { } entry || entry > maxDistance) return false;
        return Nearest(mesh, origin, direction, Matrix4x4.Identity, false, maxDistance, out distance, out feature);
    }

    /// <summary>
    /// Meshes of this many triangles or fewer (a quad) are tested with their corners placed in the
    /// world, as the ray-cast index keeps them, so that both find the same; larger ones in the object's space.
    /// </summary>
    internal const int PlacedTriangles = 2;

    private protected override bool TestsInWorld => _mesh is { } mesh && mesh && mesh.TriangleCount <= PlacedTriangles;

    private protected override bool RaycastWorld(Ray ray, in Matrix4x4 toWorld, float maxDistance, out float distance, out long feature)
    {
        distance = 0f;
        feature = 0;
        return _mesh is { } mesh && mesh && Nearest(mesh, ray.Origin, ray.Direction, toWorld, true, maxDistance, out distance, out feature);
    }

    /// <summary>The nearest triangle within <paramref name="maxDistance"/>, its corners placed by <paramref name="place"/> when <paramref name="placed"/>; the later of equally near ones.</summary>
    private static bool Nearest(Mesh mesh, Vector3 origin, Vector3 direction, in Matrix4x4 place, bool placed, float maxDistance, out float distance, out long feature)
    {
        var vertices = mesh.VertexData;
        distance = maxDistance;
        feature = 0;
        bool found = false;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.TriangleData(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = vertices[tris[i]], b = vertices[tris[i + 1]], c = vertices[tris[i + 2]];
                if (placed)
                {
                    a = Vector3.Transform(a, place);
                    b = Vector3.Transform(b, place);
                    c = Vector3.Transform(c, place);
                }
                if (!IntersectTriangle(origin, direction, a, b, c, out float t) || t > distance) continue;
                distance = t;
                feature = ((long)s << 32) | (uint)i;
                found = true;
            }
        }
        return found;
    }

    internal override RaycastHit Hit(Ray ray, in Matrix4x4 toWorld, in Matrix4x4 toLocal, float distance, long feature)
    {
        var mesh = _mesh!;
        var tris = mesh.TriangleData((int)(feature >> 32));
        int i = (int)(feature & 0xFFFFFFFF);
        var vertices = mesh.VertexData;
        var a = Vector3.Transform(vertices[tris[i]], toWorld);
        var b = Vector3.Transform(vertices[tris[i + 1]], toWorld);
        var c = Vector3.Transform(vertices[tris[i + 2]], toWorld);
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // The normal faces the ray's origin, whichever side was hit.
        if (Vector3.Dot(normal, ray.Direction) > 0f) normal = -normal;
        return new RaycastHit(this, ray.GetPoint(distance), normal, distance);
    }

    /// <summary>Where the line from <paramref name="origin"/> along <paramref name="direction"/> meets the triangle, in units of the direction's length.</summary>
    private static bool IntersectTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t) =>
        IntersectEdges(origin, direction, a, b - a, c - a, out t);

    /// <summary>The same, given the first corner and the edges from it to the other two.</summary>
    internal static bool IntersectEdges(Vector3 origin, Vector3 direction, Vector3 a, Vector3 e1, Vector3 e2, out float t)
    {
        t = 0f;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
