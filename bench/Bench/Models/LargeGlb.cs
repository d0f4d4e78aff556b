/*
 * Builds a binary glTF terrain in memory with SharpGLTF and saves it as terrain.glb in the given
 * folder, returning the path. Each pass of the mesh loop fills vertex arrays, joins them into
 * triangles, and hangs the mesh on its own scene node. Vertices turns each array into an accessor
 * on the same model, while one material is shared by the meshes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Vantle.Bench.Models;

/// <summary>A GLB of about 10 MB: eight rippled grids of 150x150 vertices with normals and texture coordinates, each on its own node.</summary>
internal static class LargeGlb
{
    public static string Write(string folder)
    {
        // These set the file size: 22,500 vertices of 32 bytes plus 133,206 four-byte indices are
        // about 1.25 MB per mesh, so eight give about 10 MB.
        const int side = 150, meshes = 8;
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Terrain");
        var material = model.CreateMaterial("Ground");
        material.InitializePBRMetallicRoughness();
        for (int m = 0; m < meshes; m++)
        {
            var positions = new Vector3[side * side];
            var normals = new Vector3[side * side];
            var uvs = new Vector2[side * side];
            for (int z = 0; z < side; z++)
                for (int x = 0; x < side; x++)
                {
                    int i = z * side + x;
                    // The mesh number shifts the ripple's phase, so the grids differ in content.
                    float h = 0.05f * MathF.Sin(x * 0.3f + m) * MathF.Cos(z * 0.2f);
                    positions[i] = new Vector3(x / (float)side, h, z / (float)side);
                    normals[i] = Vector3.Normalize(new Vector3(-h, 1f, h));
                    uvs[i] = new Vector2(x / (float)side, z / (float)side);
                }
            var indices = new List<uint>();
            for (int z = 0; z + 1 < side; z++)
                for (int x = 0; x + 1 < side; x++)
                {
                    // Cell (0, 0) has a=0, b=1, c=150, d=151, giving triangles 0,150,1 and
                    // 1,150,151, both wound to face up like the normals.
                    uint a = (uint)(z * side + x), b = a + 1, c = a + side, d = c + 1;
                    indices.AddRange(new[] { a, c, b, b, c, d });
                }
            var mesh = model.CreateMesh($"Grid{m}");
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vertices(model, positions, DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", Vertices(model, normals, DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, uvs, DimensionType.VEC2));
            var index = model.CreateAccessor();
            index.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes(indices.ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER),
                0, indices.Count, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(index);
            primitive.Material = material;
            var node = scene.CreateNode($"Tile{m}");
            node.Mesh = mesh;
            // Tiles stand four to a row, one unit apart: m=5 lands at x=1, z=1.
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(m % 4, 0f, m / 4));
        }
        var path = Path.Combine(folder, "terrain.glb");
        model.SaveGLB(path);
        return path;
    }

    private static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        // T must consist of exactly as many floats as dimensions states, because the raw bytes are
        // reinterpreted unchecked.
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        // glTF requires minimum and maximum bounds on position accessors.
        accessor.UpdateBounds();
        return accessor;
    }
}
