using System.Numerics;
using Vantle.Engine;
using Vantle.Platform.Gltf.Draco;

namespace Vantle.Platform.Tests.Gltf;

/// <summary>Compressed meshes made by the reference encoder from the sample models, loaded against their sources.</summary>
public sealed partial class GltfImporterTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Gltf", "Draco");

    /// <summary>Each file, the sample it was made from, and its quantisation bits for positions, normals and texture coordinates.</summary>
    public static TheoryData<string, string, int, int, int> Compressed => new()
    {
        { "lantern-d.glb", "lantern.glb", 11, 8, 10 },
        { "lantern-seq.glb", "lantern.glb", 11, 8, 10 },
        { "orb-d.glb", "orb.glb", 11, 8, 10 },
        { "chair-c10.glb", "chair.glb", 11, 8, 10 },
        { "vase-q.glb", "vase.glb", 14, 10, 12 },
        { "jelly-d.glb", "jelly.glb", 11, 8, 10 },
    };

    [Theory]
    [MemberData(nameof(Compressed))]
    public void A_compressed_mesh_loads_with_the_faces_and_vertices_of_its_source(string file, string source, int positionBits, int normalBits, int uvBits)
    {
        var decoded = Meshes(Loaded(file, File.ReadAllBytes(Path.Combine(Fixtures, file))));
        var original = Meshes(Loaded(source, File.ReadAllBytes(Path.Combine(SampleModels, source))));
        Assert.Equal(original.Keys.Order(), decoded.Keys.Order());
        foreach (var (path, mesh) in decoded)
        {
            var expected = original[path];
            // The encoder may drop a face that quantisation folds to a line (a sphere's poles); every other face is kept.
            float positionStep = Step(expected.Vertices.Select(v => new[] { v.X, v.Y, v.Z }), positionBits);
            int missing = (expected.Triangles.Length - mesh.Triangles.Length) / 3;
            Assert.InRange(missing, 0, Collapsed(expected, positionStep));
            float uvStep = Step(expected.Uv.Select(v => new[] { v.X, v.Y }), uvBits);
            // Octahedral normals: a step of the grid turns a normal by about 4 / 2^bits.
            float normalStep = 4f / (1 << normalBits);
            // Corners of the source by x, so each decoded corner looks only at those within a step of it.
            var byX = expected.Triangles.Distinct().OrderBy(i => expected.Vertices[i].X).ToArray();
            var xs = byX.Select(i => expected.Vertices[i].X).ToArray();
            foreach (int corner in mesh.Triangles.Distinct())
            {
                var (p, n, uv) = (mesh.Vertices[corner], mesh.Normals[corner], mesh.Uv[corner]);
                int from = Array.BinarySearch(xs, p.X - positionStep);
                bool found = false;
                for (int i = from < 0 ? ~from : from; i < xs.Length && xs[i] <= p.X + positionStep && !found; i++)
                {
                    int other = byX[i];
                    found = Near(p, expected.Vertices[other], positionStep) && Vector3.Distance(n, expected.Normals[other]) <= normalStep
                        && Vector2.Distance(uv, expected.Uv[other]) <= uvStep * 1.5f;
                }
                Assert.True(found, $"{path}: no source corner matches {p}, {n}, {uv}");
            }
            var decodedXs = mesh.Vertices.Select(v => v.X).Order().ToArray();
            foreach (float x in xs)
            {
                int at = Array.BinarySearch(decodedXs, x - positionStep);
                at = at < 0 ? ~at : at;
                Assert.True(at < decodedXs.Length && decodedXs[at] <= x + positionStep, $"{path}: no decoded vertex near x = {x}");
            }
            // The same winding: the faces turn the way their normals point, as much as in the source.
            float facing = Facing(mesh), sourceFacing = Facing(expected);
            Assert.True(MathF.Abs(facing - sourceFacing) <= MathF.Abs(sourceFacing) * 0.02f, $"{path}: faces face {facing} where the source's face {sourceFacing}");
        }
    }

    private static string SampleModels
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !Directory.Exists(Path.Combine(folder.FullName, "assets", "Samples", "Models"))) folder = folder.Parent;
            return Path.Combine(folder!.FullName, "assets", "Samples", "Models");
        }
    }

    private static Dictionary<string, Mesh> Meshes(SceneObject scene) =>
        scene.GetComponentsInChildren<MeshFilter>().ToDictionary(f => NodePath(f.Transform, scene.Transform), f => f.Mesh!);

    private static string NodePath(Transform node, Transform root) => node == root || node.Parent is null ? "" : NodePath(node.Parent, root) + "/" + node.SceneObject.Name;

    private static float Step(IEnumerable<float[]> values, int bits)
    {
        var list = values.ToList();
        float range = 0;
        for (int c = 0; c < list[0].Length; c++) range = MathF.Max(range, list.Max(v => v[c]) - list.Min(v => v[c]));
        return range / ((1 << bits) - 1) * 1.01f + 1e-6f;
    }

    private static bool Near(Vector3 a, Vector3 b, float step) => MathF.Abs(a.X - b.X) <= step && MathF.Abs(a.Y - b.Y) <= step && MathF.Abs(a.Z - b.Z) <= step;

    private static int Collapsed(Mesh mesh, float step)
    {
        var (t, v) = (mesh.Triangles, mesh.Vertices);
        int count = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if (Near(v[t[i]], v[t[i + 1]], step) || Near(v[t[i + 1]], v[t[i + 2]], step) || Near(v[t[i]], v[t[i + 2]], step)) count++;
        return count;
    }

    private static float Facing(Mesh mesh)
    {
        float sum = 0;
        var t = mesh.Triangles;
        var (v, n) = (mesh.Vertices, mesh.Normals);
        for (int i = 0; i + 2 < t.Length; i += 3)
            sum += Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), n[t[i]] + n[t[i + 1]] + n[t[i + 2]]);
        return sum;
    }
}
