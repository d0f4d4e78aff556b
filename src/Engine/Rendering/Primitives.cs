/*
 * Builds the vertex, normal, texture coordinate and index lists of five simple shapes in code and
 * turns them into meshes. Create wraps such a mesh in a scene object, while CreateMesh gives the
 * bare mesh. Flat shapes go through Face, which lays out a grid and picks the winding from the
 * given normal; curved ones place their own vertices and leave the winding to AddOutward. Both
 * helpers follow one rule: for a triangle a, b, c, the cross product of b - a and c - a points to
 * the front. The shape methods share no state, since they fill fresh lists and finish in Build.
 */
using System.Numerics;

namespace Vantle.Engine;

/// <summary>The simple shapes <see cref="Primitives"/> makes, each centred on the origin.</summary>
public enum PrimitiveType
{
    /// <summary>1 × 1 in the x-y plane, facing -z.</summary>
    Quad,

    /// <summary>1 × 1 × 1.</summary>
    Cube,

    /// <summary>Diameter 1.</summary>
    Sphere,

    /// <summary>Diameter 1, 2 high along y.</summary>
    Cylinder,

    /// <summary>10 × 10 in the x-z plane, facing +y.</summary>
    Plane,
}

/// <summary>Meshes of simple shapes centred on the origin, and objects that show them.</summary>
public static class Primitives
{
    /// <summary>
    /// A new object with a mesh filter, a mesh renderer with a white "Standard" material and a
    /// collider: a box for the cube, the mesh itself for the others.
    /// </summary>
    public static SceneObject Create(PrimitiveType type, string? name = null)
    {
        var obj = new SceneObject(name ?? type.ToString());
        // The renderer draws whatever mesh the filter on the same object holds, so the shape goes
        // to the filter.
        obj.AddComponent<MeshFilter>().Mesh = CreateMesh(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = Material.WithShader(BuiltInShaders.Standard);
        if (type == PrimitiveType.Cube) obj.AddComponent<BoxCollider>();
        else obj.AddComponent<MeshCollider>();
        return obj;
    }

    /// <summary>
    /// Builds a new mesh on every call, so changing one result leaves the others alone. The numbers
    /// set the smoothness of the curved shapes and the grid of the plane.
    /// </summary>
    public static Mesh CreateMesh(PrimitiveType type) => type switch
    {
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(24, 16),
        PrimitiveType.Cylinder => Cylinder(24),
        PrimitiveType.Plane => Plane(10),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// The first three lists run in parallel, one entry a vertex, and t holds three vertex indices
    /// a triangle.
    /// </summary>
    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = v.ToArray();
        mesh.Normals = n.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.Triangles = t.ToArray();
        return mesh;
    }

    /// <summary>
    /// Adds a flat face with corners origin, origin + u, origin + u + w, origin + w, whose
    /// front is on the side that <paramref name="normal"/> points to.
    /// </summary>
    private static void Face(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, Vector3 origin, Vector3 u, Vector3 w, Vector3 normal, int divisions = 1)
    {
        // Indices count from the vertices already in the list, so several faces can share one
        // mesh.
        int start = v.Count;
        for (int j = 0; j <= divisions; j++)
            for (int i = 0; i <= divisions; i++)
            {
                float a = i / (float)divisions, b = j / (float)divisions;
                v.Add(origin + u * a + w * b);
                n.Add(normal);
                uv.Add(new Vector2(a, b));
            }
        // Only the sign matters. For the quad, w is +y and u is +x, so their cross product is -z,
        // which agrees with the normal -z and selects the order p, r, s.
        bool clockwise = Vector3.Dot(Vector3.Cross(w, u), normal) > 0f;
        for (int j = 0; j < divisions; j++)
            for (int i = 0; i < divisions; i++)
            {
                // The corners of one cell: q is one step along u from p, r one step along w, s
                // both. A row holds divisions + 1 vertices, so with 1 division they are start + 0,
                // 1, 2 and 3.
                int p = start + j * (divisions + 1) + i, q = p + 1, r = p + divisions + 1, s = r + 1;
                if (clockwise) t.AddRange(new[] { p, r, s, p, s, q });
                else t.AddRange(new[] { p, q, s, p, s, r });
            }
    }

    private static Mesh Quad()
    {
        List<Vector3> v = new(), n = new();
        List<Vector2> uv = new();
        List<int> t = new();
        Face(v, n, uv, t, new Vector3(-0.5f, -0.5f, 0), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        return Build("Quad", v, n, uv, t);
    }

    /// <summary>
    /// With 10 divisions the cells are 1 × 1, giving 121 vertices and 200 triangles.
    /// </summary>
    private static Mesh Plane(int divisions)
    {
        List<Vector3> v = new(), n = new();
        List<Vector2> uv = new();
        List<int> t = new();
        Face(v, n, uv, t, new Vector3(-5, 0, -5), Vector3.UnitX * 10, Vector3.UnitZ * 10, Vector3.UnitY, divisions);
        return Build("Plane", v, n, uv, t);
    }

    /// <summary>
    /// The faces share no vertices, 24 in all, because a corner needs a different normal on each of
    /// its three sides.
    /// </summary>
    private static Mesh Cube()
    {
        List<Vector3> v = new(), n = new();
        List<Vector2> uv = new();
        List<int> t = new();
        var h = 0.5f;
        Face(v, n, uv, t, new(-h, -h, -h), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        Face(v, n, uv, t, new(h, -h, h), -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(v, n, uv, t, new(-h, -h, h), Vector3.UnitZ * -1, Vector3.UnitY, -Vector3.UnitX);
        Face(v, n, uv, t, new(h, -h, -h), Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        Face(v, n, uv, t, new(-h, h, -h), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(v, n, uv, t, new(-h, -h, h), Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY);
        return Build("Cube", v, n, uv, t);
    }

    private static Mesh Sphere(int segments, int rings)
    {
        List<Vector3> v = new(), n = new();
        List<Vector2> uv = new();
        List<int> t = new();
        for (int r = 0; r <= rings; r++)
        {
            // Rings run from the bottom pole (phi 0, y -0.5) to the top one.
            float phi = MathF.PI * r / rings;
            // The last column repeats the position of the first, since the seam needs u = 0 on one
            // side and u = 1 on the other.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                v.Add(dir * 0.5f);
                n.Add(dir);
                uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int p = r * (segments + 1) + s, q = p + 1, up = p + segments + 1, uq = up + 1;
                AddOutward(v, t, p, up, uq);
                // In the bottom ring p and q lie on the pole together, so this triangle has no
                // area there.
                AddOutward(v, t, p, uq, q);
            }
        return Build("Sphere", v, n, uv, t);
    }

    private static Mesh Cylinder(int segments)
    {
        List<Vector3> v = new(), n = new();
        List<Vector2> uv = new();
        List<int> t = new();
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            v.Add(dir * 0.5f + new Vector3(0, -1, 0));
            v.Add(dir * 0.5f + new Vector3(0, 1, 0));
            n.Add(dir);
            n.Add(dir);
            uv.Add(new Vector2(s / (float)segments, 0));
            uv.Add(new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            // Side vertices come in pairs, bottom then top: a and b are one pair, c and d the next
            // around.
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            AddOutward(v, t, a, b, d);
            AddOutward(v, t, a, d, c);
        }
        // The caps get their own rim vertices, because their normals point along y while those of
        // the side point outwards.
        foreach (var y in new[] { -1f, 1f })
        {
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0));
            n.Add(new Vector3(0, y, 0));
            uv.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Sin(theta) * 0.5f, y, MathF.Cos(theta) * 0.5f));
                n.Add(new Vector3(0, y, 0));
                uv.Add(new Vector2(0.5f + MathF.Sin(theta) * 0.5f, 0.5f + MathF.Cos(theta) * 0.5f));
            }
            // The rim starts right after the centre and has segments + 1 vertices, so centre + 2 +
            // s stays in range for the last triangle.
            for (int s = 0; s < segments; s++) AddOutward(v, t, centre, centre + 1 + s, centre + 2 + s, new Vector3(0, y, 0));
        }
        return Build("Cylinder", v, n, uv, t);
    }

    /// <summary>Adds a triangle wound so that its front faces away from the centre (or along <paramref name="outward"/>).</summary>
    private static void AddOutward(List<Vector3> v, List<int> t, int a, int b, int c, Vector3? outward = null)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        // The triangle's middle serves as the outward direction, which holds only for convex
        // shapes around the origin.
        var away = outward ?? (v[a] + v[b] + v[c]) / 3f;
        // A triangle without area gives 0 and keeps the order it was passed in.
        if (Vector3.Dot(face, away) >= 0f) t.AddRange(new[] { a, b, c });
        else t.AddRange(new[] { a, c, b });
    }
}
