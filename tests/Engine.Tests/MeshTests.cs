/*
 * Checks the generated primitive meshes and the rules that Mesh enforces on its data. One theory
 * runs over a table of shapes and expected sizes and compares bounds, UV count and triangle
 * winding; the other tests fix which way the quad faces and which assignments a mesh rejects.
 * Vertices have to be set first, since triangles and UVs are checked against them.
 */
using System.Numerics;
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class MeshTests
{
    /// <summary>
    /// Full extents, not half: the quad lies flat in xy, the plane flat in xz, and the cylinder is
    /// 2 high.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> PrimitiveSizes => new()
    {
        { PrimitiveType.Quad, new(1, 1, 0) },
        { PrimitiveType.Cube, new(1, 1, 1) },
        { PrimitiveType.Sphere, new(1, 1, 1) },
        { PrimitiveType.Cylinder, new(1, 2, 1) },
        { PrimitiveType.Plane, new(10, 0, 10) },
    };

    [Theory]
    [MemberData(nameof(PrimitiveSizes))]
    public void Primitives_are_centred_have_their_size_and_wind_their_fronts_along_their_normals(PrimitiveType type, Vector3 size)
    {
        _ = new Runtime();
        var mesh = Primitives.CreateMesh(type);
        Assert.True(Vector3.Distance(Vector3.Zero, mesh.Bounds.Center) < 1e-4f);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"{type} is {mesh.Bounds.Size}");
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);

        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side the winding makes the front; a
            // positive dot product with the summed vertex normals means both agree.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle collapsed to a line or point has no direction to compare and would fail
            // the test below.
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{type} triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void The_quad_faces_a_camera_that_looks_along_z_at_it()
    {
        _ = new Runtime();
        var quad = Primitives.CreateMesh(PrimitiveType.Quad);
        quad.RecalculateNormals();
        Assert.All(quad.Normals, normal => Assert.Equal(-Vector3.UnitZ, normal));
    }

    [Fact]
    public void Meshes_refuse_triangles_and_attributes_that_do_not_fit_their_vertices()
    {
        _ = new Runtime();
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        // With three vertices the highest index is 2, so 3 is refused; next, two indices don't
        // make a triangle and two UVs don't cover three vertices.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentException>(() => mesh.Uv = new Vector2[2]);
        int version = mesh.Version;
        mesh.Triangles = new[] { 0, 2, 1 };
        Assert.True(mesh.Version > version);
        // The corners (0,0,0), (1,0,0) and (0,1,0) span 0 to 1 in x and y, hence centre 0.5 and
        // size 1.
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 0)), mesh.Bounds);
    }
}
