/*
 * Loads Draco-compressed models through the importer and compares them with their uncompressed
 * sources, or with the encoder's own decoded copy. Meshes keys each loaded mesh by its node path
 * so that two scenes can be matched. Against a source, vertex order may differ and values are
 * rounded, so corners are searched for within tolerances that Step derives from the quantisation
 * bits, and Facing compares the winding. Against the encoder's copy, order and values must be
 * equal. Other tests damage the stream bytes and check the error, or the fallback to the copy.
 */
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
        { "lantern-d.gltf", "lantern.glb", 11, 8, 10 },
        { "skinned-d.glb", "skinned.glb", 11, 8, 10 },
    };

    [Theory]
    [MemberData(nameof(Compressed))]
    public void A_compressed_mesh_loads_with_the_faces_and_vertices_of_its_source(string file, string source, int positionBits, int normalBits, int uvBits)
    {
        var decoded = Meshes(Loaded(file, File.ReadAllBytes(Path.Combine(Fixtures, file))));
        // A source kept beside the compressed fixtures is preferred; otherwise it comes from the
        // sample models.
        var sourcePath = File.Exists(Path.Combine(Fixtures, source)) ? Path.Combine(Fixtures, source) : Path.Combine(SampleModels, source);
        var original = Meshes(Loaded(source, File.ReadAllBytes(sourcePath)));
        Assert.Equal(original.Keys.Order(), decoded.Keys.Order());
        foreach (var (path, (mesh, bones)) in decoded)
        {
            var (expected, expectedBones) = original[path];
            float positionStep = Step(expected.Vertices.Select(v => new[] { v.X, v.Y, v.Z }), positionBits);
            // The encoder may drop a face that quantisation folds to a line (a sphere's poles); every other face is kept.
            int missing = (expected.Triangles.Length - mesh.Triangles.Length) / 3;
            // A negative count fails too: the decoder may not add faces. The upper bound is the
            // number of source faces that could fold at this step.
            Assert.InRange(missing, 0, Collapsed(expected, positionStep));
            float uvStep = Step(expected.Uv.Select(v => new[] { v.X, v.Y }), uvBits) * 1.5f;
            // Octahedral normals: a step of the grid turns a normal by about 4 / 2^bits.
            float normalStep = 4f / (1 << normalBits);
            // Takes a decoded index d and a source index s. An attribute that the decoded mesh
            // lacks is not compared, so a mesh without normals is matched by the rest.
            bool Same(int d, int s) =>
                Near(mesh.Vertices[d], expected.Vertices[s], positionStep)
                && (mesh.Normals.Length == 0 || Vector3.Distance(mesh.Normals[d], expected.Normals[s]) <= normalStep)
                && (mesh.Uv.Length == 0 || Vector2.Distance(mesh.Uv[d], expected.Uv[s]) <= uvStep)
                && (bones.Length == 0 || SameInfluences(bones[d], expectedBones[s]));
            // Corners of the source by x, so each decoded corner looks only at those within a step of it.
            var byX = expected.Triangles.Distinct().OrderBy(i => expected.Vertices[i].X).ToArray();
            // Runs parallel to byX, so xs[i] is the x of source vertex byX[i]; it is ascending, as
            // the binary search needs.
            var xs = byX.Select(i => expected.Vertices[i].X).ToArray();
            foreach (int corner in mesh.Triangles.Distinct())
            {
                float x = mesh.Vertices[corner].X;
                // When the value is absent, BinarySearch returns the complement of the index of
                // the next larger entry: looking for 0.5 in 0, 1, 2 gives ~1, and the loop starts
                // at 1.
                int from = Array.BinarySearch(xs, x - positionStep);
                bool found = false;
                for (int i = from < 0 ? ~from : from; i < xs.Length && xs[i] <= x + positionStep && !found; i++) found = Same(corner, byX[i]);
                Assert.True(found, $"{path}: no source corner matches decoded vertex {corner} at {mesh.Vertices[corner]}");
            }
            // The loop above shows that each decoded corner has a source; this one goes the other
            // way, so that lost vertices are noticed. It compares x alone.
            var decodedXs = mesh.Vertices.Select(v => v.X).Order().ToArray();
            foreach (float x in xs)
            {
                int at = Array.BinarySearch(decodedXs, x - positionStep);
                // The index equals the array's length when all decoded values are smaller, which
                // is why the length is tested before the element is read.
                at = at < 0 ? ~at : at;
                Assert.True(at < decodedXs.Length && decodedXs[at] <= x + positionStep, $"{path}: no decoded vertex near x = {x}");
            }
            // The same winding: the faces turn the way their normals point (or the one face the way it did), as much as in the source.
            float facing = Facing(mesh, expected), sourceFacing = Facing(expected, expected);
            // The sign carries the winding: reversed faces would give about -sourceFacing, a
            // difference of twice the source's value against the 2% allowed.
            Assert.True(MathF.Abs(facing - sourceFacing) <= MathF.Abs(sourceFacing) * 0.02f, $"{path}: faces face {facing} where the source's face {sourceFacing}");
        }
    }

    /// <summary>
    /// Compares the four influences slot by slot, with b as the source. A bone index counts only
    /// where the source weight is not zero, since a bone of weight 0 moves nothing. The weights may
    /// differ by 1.5 / 255, about 0.006.
    /// </summary>
    private static bool SameInfluences(BoneWeight4 a, BoneWeight4 b)
    {
        // Weights are quantised to 8 bits over their range.
        const float step = 1.5f / 255;
        return MathF.Abs(a.Weight0 - b.Weight0) <= step && MathF.Abs(a.Weight1 - b.Weight1) <= step && MathF.Abs(a.Weight2 - b.Weight2) <= step
            && MathF.Abs(a.Weight3 - b.Weight3) <= step
            && (a.Bone0 == b.Bone0 || b.Weight0 == 0) && (a.Bone1 == b.Bone1 || b.Weight1 == 0) && (a.Bone2 == b.Bone2 || b.Weight2 == 0)
            && (a.Bone3 == b.Bone3 || b.Weight3 == 0);
    }

    /// <summary>
    /// The offset counts from the start of the stream: 0 spoils the signature, which is reported as
    /// damage, while 6 is the minor version, which is reported as something the loader does not
    /// decode.
    /// </summary>
    [Theory]
    [InlineData(0, (byte)'X', "the model file is damaged: compressed mesh \"Lantern\", primitive 0: the stream does not start with the Draco signature")]
    [InlineData(6, 1, "the model's compressed mesh \"Lantern\", primitive 0 uses Draco stream version 2.1 (version 2.2 is read), which this loader does not decode")]
    public void A_damaged_or_unread_compressed_stream_refuses_the_file_in_one_sentence(int at, byte value, string error)
    {
        var glb = File.ReadAllBytes(Path.Combine(Fixtures, "lantern-d.glb"));
        // The first occurrence of the signature marks where the first stream begins in the file,
        // so no JSON has to be read to find it.
        int stream = glb.AsSpan().IndexOf("DRACO"u8);
        glb[stream + at] = value;
        var (importer, load, _) = Load(Write("damaged.glb", glb));
        Assert.True(load.IsFaulted);
        Assert.Equal(error, importer.Error);
    }

    /// <summary>
    /// The encoder's uncompressed copy is its own decoding of the stream it wrote: the decoder
    /// here gives the same points in the same order. Once the streams are damaged, the copy is read.
    /// </summary>
    [Theory]
    [InlineData("lantern-fallback.glb")]
    [InlineData("lantern-seq-fallback.glb")]
    [InlineData("orb-fallback.glb")]
    [InlineData("chair-c10-fallback.glb")]
    public void A_compressed_stream_decodes_to_the_encoders_uncompressed_copy_which_is_read_when_the_stream_is_damaged(string file)
    {
        var glb = File.ReadAllBytes(Path.Combine(Fixtures, file));
        var decoded = Meshes(Loaded("decoded.glb", glb));
        // Overwriting the D keeps the next search from finding the same stream again, so the loop
        // passes through all streams and ends when IndexOf gives -1. The file's length and offsets
        // stay as they were.
        for (int at; (at = glb.AsSpan().IndexOf("DRACO"u8)) >= 0;) glb[at] = (byte)'X';
        // Capture starts before the second load, because the message checked at the end is logged
        // during it.
        using var log = Log.Capture();
        var copy = Meshes(Loaded("copy.glb", glb));
        foreach (var (path, (mesh, _)) in decoded)
        {
            var expected = copy[path].Mesh;
            // No tolerance here: both sides come from the same quantised values, so indices and
            // vertices must agree exactly and in order.
            Assert.Equal(expected.Triangles, mesh.Triangles);
            Assert.Equal(expected.Vertices, mesh.Vertices);
            Assert.Equal(expected.Normals, mesh.Normals);
            Assert.Equal(expected.Uv, mesh.Uv);
        }
        Assert.Contains(log.Entries, e => e.Message.Contains("is not decoded (the stream does not start with the Draco signature); its uncompressed copy is read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Climbs from the test output folder, parent by parent, until one contains
    /// assets/Samples/Models; the tests therefore have to run from somewhere below that folder.
    /// </summary>
    private static string SampleModels
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !Directory.Exists(Path.Combine(folder.FullName, "assets", "Samples", "Models"))) folder = folder.Parent;
            return Path.Combine(folder!.FullName, "assets", "Samples", "Models");
        }
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so no two mesh nodes of a scene may share a path. A
    /// mesh without a MeshDeformer gets an empty bone array, which the comparison reads as
    /// unskinned.
    /// </summary>
    private static Dictionary<string, (Mesh Mesh, BoneWeight4[] Bones)> Meshes(SceneObject scene) =>
        scene.GetComponentsInChildren<MeshFilter>().ToDictionary(f => NodePath(f.Transform, scene.Transform),
            f => (f.Mesh!, f.SceneObject.GetComponent<MeshDeformer>()?.BoneWeights ?? []));

    /// <summary>
    /// Builds the path from the root down: the root gives "", and a node Body under Figure gives
    /// "/Figure/Body". Leaving out the root's own name lets scenes loaded from different files
    /// match.
    /// </summary>
    private static string NodePath(Transform node, Transform root) => node == root || node.Parent is null ? "" : NodePath(node.Parent, root) + "/" + node.SceneObject.Name;

    /// <summary>
    /// Gives the size of one quantisation step, taken from the widest component's range because all
    /// components share one grid, plus 1% and a small constant for float rounding. A range of 2 at
    /// 11 bits gives 2 / 2047 * 1.01 + 0.000001, about 0.00099. An empty list, as from a mesh
    /// without texture coordinates, gives 0, since Max and Min would throw on it.
    /// </summary>
    private static float Step(IEnumerable<float[]> values, int bits)
    {
        var list = values.ToList();
        if (list.Count == 0) return 0;
        float range = 0;
        for (int c = 0; c < list[0].Length; c++) range = MathF.Max(range, list.Max(v => v[c]) - list.Min(v => v[c]));
        return range / ((1 << bits) - 1) * 1.01f + 1e-6f;
    }

    /// <summary>
    /// Tests each axis by itself, as quantisation rounds each by itself; the straight distance may
    /// thus exceed the step.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b, float step) => MathF.Abs(a.X - b.X) <= step && MathF.Abs(a.Y - b.Y) <= step && MathF.Abs(a.Z - b.Z) <= step;

    /// <summary>
    /// Counts the triangles with two corners within a step of each other on all axes, which
    /// rounding could merge into one point. It is an upper bound for the faces dropped, not a
    /// prediction.
    /// </summary>
    private static int Collapsed(Mesh mesh, float step)
    {
        var (t, v) = (mesh.Triangles, mesh.Vertices);
        int count = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if (Near(v[t[i]], v[t[i + 1]], step) || Near(v[t[i + 1]], v[t[i + 2]], step) || Near(v[t[i]], v[t[i + 2]], step)) count++;
        return count;
    }

    /// <summary>How far the faces turn towards their normals; without normals, along the summed face of <paramref name="reference"/>.</summary>
    private static float Facing(Mesh mesh, Mesh reference)
    {
        float sum = 0;
        var t = mesh.Triangles;
        var (v, n) = (mesh.Vertices, mesh.Normals);
        // Without normals there is nothing on the mesh to measure against, so the reference's
        // summed face serves as a common direction for both meshes being compared.
        var along = n.Length == 0 ? Area(reference) : Vector3.Zero;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // The cross product is twice the triangle's area long and flips when two corners are
            // swapped, so large faces weigh more and a reversed winding changes the sign of the
            // sum.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            sum += Vector3.Dot(face, n.Length == 0 ? along : n[t[i]] + n[t[i + 1]] + n[t[i + 2]]);
        }
        return sum;
    }

    /// <summary>
    /// Adds the faces' cross products into one vector, so faces turned opposite ways cancel. For a
    /// single triangle it is that triangle's own normal, at twice its area.
    /// </summary>
    private static Vector3 Area(Mesh mesh)
    {
        var sum = Vector3.Zero;
        var (t, v) = (mesh.Triangles, mesh.Vertices);
        for (int i = 0; i + 2 < t.Length; i += 3) sum += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
        return sum;
    }
}
