/*
 * Checks that glTF files with meshopt-compressed buffer views give the same data as uncompressed
 * ones, and that damaged streams are refused with a precise sentence. Comparison happens at two
 * depths: Parsed stops at the accessors that GltfReader returns, while Meshes and World go through
 * the full importer to engine meshes. Triangles are normalized by Turned before they are compared,
 * because the codec may start a triangle at another corner. The damage tests take a GLB apart with
 * SplitGlb, alter its JSON or binary part, and put it together again with JoinGlb before loading
 * it.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Vantle.Engine;
using Vantle.Module.Platform.Models;
using Vantle.Platform.Gltf;
using Vantle.Platform.Gltf.Meshopt;
using Animation = Vantle.Engine.Animation;
using Mesh = Vantle.Engine.Mesh;

namespace Vantle.Platform.Tests.Gltf;

/// <summary>Files whose buffer views are compressed with EXT_meshopt_compression, made by the reference encoder (Gltf/Meshopt/README.md).</summary>
public sealed partial class GltfImporterTests
{
    /// <summary>
    /// Resolved from the test assembly's output folder, so the tests don't depend on the directory
    /// they are started from.
    /// </summary>
    private static readonly string Meshopt = Path.Combine(AppContext.BaseDirectory, "Gltf", "Meshopt");

    /// <summary>
    /// Each compressed file, its twin that the encoder wrote with the same quantization but no
    /// compression, and how far a decoded number may lie from the twin's (relative above 1): none
    /// where no filter is used, the filters' own step where one is.
    /// </summary>
    public static TheoryData<string, string, float> MeshoptCompressed() => new()
    {
        { "lantern-c.glb", "lantern-plain.glb", 0f },
        { "lantern-text.gltf", "lantern-plain.glb", 0f },
        { "lantern-cf.glb", "lantern-plain.glb", 0f },
        { "ring-c.glb", "ring-plain.glb", 0f },
        { "fern-vi-c.glb", "fern-vi-plain.glb", 0f },
        { "fern-cc.glb", "fern-plain.glb", 0.02f },
        { "lantern-n12-cc.glb", "lantern-n12-plain.glb", 0.002f },
        { "walker-c.glb", "walker-plain.glb", 0f },
        { "fern-c.glb", "fern-plain.glb", 0f },
        { "vase-float-c.glb", "vase-float-plain.glb", 0.005f },
    };

    /// <summary>
    /// Reads a file to its schema model without building a scene. The file's own address goes along
    /// so that a text .gltf can find buffers stored beside it.
    /// </summary>
    private static ModelRoot Parsed(string name) =>
        GltfReader.Parse(File.ReadAllBytes(Path.Combine(Meshopt, name)), new Uri(Path.Combine(Meshopt, name)));

    [Theory]
    [MemberData(nameof(MeshoptCompressed))]
    public void A_compressed_file_decodes_to_the_numbers_of_its_uncompressed_twin(string compressed, string plain, float tolerance)
    {
        var (decoded, expected) = (Parsed(compressed), Parsed(plain));
        // Parsing expands the compressed views, so the extension must no longer be listed as used
        // by the result.
        Assert.DoesNotContain(MeshoptExpansion.Extension, decoded.ExtensionsUsed);
        Assert.Equal(expected.LogicalAccessors.Count, decoded.LogicalAccessors.Count);
        // Collects the index accessors of triangle lists, the only ones whose order may differ
        // from the twin's. The numbers are taken from the twin and hold for both files, because
        // accessors are paired by position.
        var corners = expected.LogicalMeshes.SelectMany(m => m.Primitives)
            .Where(p => p.DrawPrimitiveType == SharpGLTF.Schema2.PrimitiveType.TRIANGLES && p.IndexAccessor is not null).Select(p => p.IndexAccessor.LogicalIndex).ToHashSet();
        foreach (var (d, e) in decoded.LogicalAccessors.Zip(expected.LogicalAccessors))
        {
            Assert.Equal((e.Count, e.Dimensions), (d.Count, d.Dimensions));
            var (got, want) = (Numbers(d), Numbers(e));
            if (corners.Contains(e.LogicalIndex)) (got, want) = (Turned(got), Turned(want));
            for (int i = 0; i < want.Length; i++)
            {
                // The allowance is relative above 1 and absolute below it: with a tolerance of
                // 0.02, a wanted 5 may be off by 0.1 and a wanted 0.3 by 0.02. A tolerance of 0
                // demands equal numbers.
                if (MathF.Abs(got[i] - want[i]) > tolerance * MathF.Max(1f, MathF.Abs(want[i])))
                    Assert.Fail($"accessor {d.LogicalIndex} number {i} is {got[i]}, not {want[i]}");
            }
        }
    }

    /// <summary>Each triangle turned to start at its lowest corner: the triangle codec keeps a triangle's winding but not which corner comes first.</summary>
    private static T[] Turned<T>(T[] corners) where T : IComparable<T>
    {
        // Works on a copy, so the caller's array keeps its order.
        var turned = (T[])corners.Clone();
        for (int i = 0; i + 2 < turned.Length; i += 3)
        {
            // Rotating all three corners together keeps the winding: (7, 2, 5) becomes (2, 5, 7),
            // never (2, 7, 5). The strict comparison ends the loop once no corner is lower than
            // the first, which takes two turns at most, even with equal corners.
            while (turned[i].CompareTo(turned[i + 1]) > 0 || turned[i].CompareTo(turned[i + 2]) > 0)
                (turned[i], turned[i + 1], turned[i + 2]) = (turned[i + 1], turned[i + 2], turned[i]);
        }
        return turned;
    }

    /// <summary>
    /// Flattens an accessor to plain floats, component by component, so that one loop can compare
    /// any shape. Whatever is not a scalar or vector is read as 4x4 matrices.
    /// </summary>
    private static float[] Numbers(Accessor a) => a.Dimensions switch
    {
        DimensionType.SCALAR => a.AsScalarArray().ToArray(),
        DimensionType.VEC2 => a.AsVector2Array().SelectMany(v => new[] { v.X, v.Y }).ToArray(),
        DimensionType.VEC3 => a.AsVector3Array().SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(),
        DimensionType.VEC4 => a.AsVector4Array().SelectMany(v => new[] { v.X, v.Y, v.Z, v.W }).ToArray(),
        _ => a.AsMatrix4x4Array().SelectMany(m => new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 }).ToArray(),
    };

    [Theory]
    [MemberData(nameof(MeshoptCompressed))]
    public void A_compressed_model_loads_with_the_counts_and_geometry_of_its_twin(string compressed, string plain, float tolerance)
    {
        var (decoded, expected) = (Meshes(compressed), Meshes(plain));
        Assert.Equal(expected.Length, decoded.Length);
        foreach (var (d, e) in decoded.Zip(expected))
        {
            Assert.Equal((e.Vertices.Length, e.Triangles.Length, e.Uv.Length), (d.Vertices.Length, d.Triangles.Length, d.Uv.Length));
            // Indices must match exactly once the starting corner is settled; the tolerance
            // applies only to the vertex data below.
            Assert.Equal(Turned(e.Triangles), Turned(d.Triangles));
            for (int i = 0; i < e.Vertices.Length; i++)
            {
                Assert.True(Vector3.Distance(e.Vertices[i], d.Vertices[i]) <= tolerance * MathF.Max(1f, e.Vertices[i].Length()), $"vertex {i} of {d.Name}");
                // Normals have unit length, so their allowance is a fixed distance with no scaling
                // by size.
                Assert.True(Vector3.Distance(e.Normals[i], d.Normals[i]) <= 2 * tolerance, $"normal {i} of {d.Name}");
            }
            for (int i = 0; i < e.Uv.Length; i++)
                Assert.True(Vector2.Distance(e.Uv[i], d.Uv[i]) <= tolerance, $"texture coordinate {i} of {d.Name}");
        }
    }

    /// <summary>
    /// Returns the meshes in the order the scene's tree is walked. The tests pair two files by that
    /// order, so both must have the same node layout.
    /// </summary>
    private Mesh[] Meshes(string name)
    {
        var (importer, load, _) = Load(Path.Combine(Meshopt, name));
        Assert.True(load.IsCompletedSuccessfully, importer.Error);
        return importer.LastLoadedScene!.GetComponentsInChildren<MeshFilter>().Select(f => f.Mesh!).ToArray();
    }

    /// <summary>
    /// The comparison here is with the source model from before quantization, not with an
    /// uncompressed twin. The last value says whether the model is textured and so should keep its
    /// texture coordinates.
    /// </summary>
    [Theory]
    [InlineData("lantern-c.glb", "lantern.glb", false)]
    [InlineData("fern-cc.glb", "fern.glb", true)]
    public void A_compressed_model_keeps_its_source_s_vertices_within_the_quantization_step(string compressed, string source, bool textured)
    {
        var (importer, load, _) = Load(Path.Combine(Meshopt, compressed));
        Assert.True(load.IsCompletedSuccessfully, importer.Error);
        // World copies the meshes into an array at once, before importer is reassigned to the
        // second load.
        var decoded = World(importer.LastLoadedScene!);
        (importer, load, _) = Load(Path.Combine(AppContext.BaseDirectory, "Gltf", "Sources", source));
        Assert.True(load.IsCompletedSuccessfully, importer.Error);
        var original = World(importer.LastLoadedScene!);
        Assert.Equal(original.Select(m => (m.Vertices.Length, m.Triangles.Length)), decoded.Select(m => (m.Vertices.Length, m.Triangles.Length)));
        // The encoder keeps texture coordinates only on a textured primitive, and the mesh keeps them for it beside the others.
        Assert.All(decoded, m => Assert.Equal(textured, m.Uv.Length > 0));
        foreach (var (d, o) in decoded.Zip(original))
        {
            // Positions are kept to 14 bits of the model's extent, normals to 8 bits a component.
            var extent = o.Bounds.Size;
            // The longest side of the box is divided into 16383 steps, so a mesh 2 units long may
            // be off by about 0.00012.
            float step = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) / ((1 << 14) - 1);
            for (int i = 0; i < d.Vertices.Length; i++)
            {
                var v = d.Vertices[i];
                // The encoder may reorder vertices, so each one is matched to the closest in the
                // source instead of the one with the same index. Adding the normal's distance
                // tells apart vertices that share a position but face different ways, as on a hard
                // edge.
                int nearest = Enumerable.Range(0, o.Vertices.Length).MinBy(j => Vector3.DistanceSquared(o.Vertices[j], v) + Vector3.DistanceSquared(o.Normals[j], d.Normals[i]));
                Assert.True(Vector3.Distance(o.Vertices[nearest], v) <= step, $"vertex {i} of {d.Name} is {Vector3.Distance(o.Vertices[nearest], v)} from the source's");
                // An 8-bit signed component has steps of 1/127; the allowance is two of them,
                // about 0.016.
                Assert.True(Vector3.Distance(o.Normals[nearest], d.Normals[i]) <= 2f / 127f, $"normal {i} of {d.Name}");
            }
        }
    }

    /// <summary>The model's meshes with their vertices and normals moved by their nodes into the model's space.</summary>
    private static Mesh[] World(SceneObject model) => model.GetComponentsInChildren<MeshFilter>().Select(f =>
    {
        // Vectors are multiplied from the left, so the product first takes a vertex to the world
        // and then into the model's space. This cancels the scale and offset that quantization
        // moves into the nodes.
        var m = f.Transform.LocalToWorldMatrix * model.Transform.WorldToLocalMatrix;
        // Normals are brought back to unit length because a scaled node changes it. Texture
        // coordinates and triangles don't depend on the node and are passed on as they are.
        return new Mesh
        {
            Name = f.Mesh!.Name,
            Vertices = f.Mesh.Vertices.Select(v => Vector3.Transform(v, m)).ToArray(),
            Normals = f.Mesh.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, m))).ToArray(),
            Uv = f.Mesh.Uv,
            Triangles = f.Mesh.Triangles,
        };
    }).ToArray();

    [Fact]
    public void A_clip_whose_rotations_are_quaternion_filtered_turns_the_bones_as_the_uncompressed_one()
    {
        var clips = new[] { "walker-cc.glb", "walker-plain.glb" }.Select(name =>
        {
            var (importer, load, _) = Load(Path.Combine(Meshopt, name));
            Assert.True(load.IsCompletedSuccessfully, importer.Error);
            return importer.LastLoadedScene!.GetComponent<Animation>()!.GetClip("Walk")!;
        }).ToArray();
        var (decoded, expected) = (clips[0], clips[1]);
        Assert.Equal(expected.Length, decoded.Length);
        // The paths must agree in order as well as in name, since the loop below pairs the curves
        // by position.
        Assert.Equal(expected.Curves.Select(c => c.Path), decoded.Curves.Select(c => c.Path));
        int turning = 0;
        foreach (var (d, e) in decoded.Curves.Zip(expected.Curves))
        {
            // Curves without a rotation are left out entirely; the position check further down
            // covers only bones that also turn.
            if (e.Rotation is null) continue;
            turning++;
            for (float t = 0f; t <= expected.Length; t += 0.05f)
            {
                // q and −q are the same turn; the filter keeps the largest component positive.
                var (q, r) = (d.Rotation!.Sample(t), e.Rotation.Sample(t));
                // Takes the smaller distance over both signs: (0, 0, 0, 1) and (0, 0, 0, −1) lie 2
                // apart as vectors but count as 0 here.
                float apart = MathF.Min(Vector4.Distance(ToVector(q), ToVector(r)), Vector4.Distance(ToVector(q), -ToVector(r)));
                Assert.True(apart < 1e-3f, $"{e.Path} at {t} s turns {q}, not {r}");
            }
            // A curve without positions counts as the zero vector, so two curves that both lack
            // them agree.
            for (float t = 0f; t <= expected.Length; t += 0.1f)
                Assert.True(Vector3.Distance(d.Position?.Sample(t) ?? default, e.Position?.Sample(t) ?? default) < 1e-3f, $"{e.Path} at {t} s");
        }
        // Keeps the test from passing on a clip in which the loop found little or nothing to
        // compare.
        Assert.True(turning >= 5, $"only {turning} bones turn");
    }

    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Each case has a label, a function that does the harm and the exact sentence expected. The
    /// function may edit the JSON in place and returns the binary part to use. The numbers in the
    /// sentences belong to lantern-c.glb: cutting 3 bytes from view 2 leaves 203 of its 206, so
    /// another encoding of that file would need new sentences.
    /// </summary>
    public static TheoryData<string, Func<JsonObject, byte[], byte[]>, string> Damaged() => new()
    {
        { "the attribute stream cut short", (json, bin) => Cut(json, bin, 0, 40), "the model's compressed buffer view 0 is malformed: its attribute stream ends early" },
        { "the triangle stream cut short", (json, bin) => Cut(json, bin, 2, 3), "the model's compressed buffer view 2 is malformed: its 203 compressed bytes are too few for 564 elements" },
        { "a wrong header byte", (json, bin) => Poke(json, bin, 1, 0, 0xA1), "the model's compressed buffer view 1 is malformed: its attribute stream starts with 0xA1, not 0xA0" },
        { "a filter it does not name", (json, bin) => { Extension(json, 1)["filter"] = "SPHERICAL"; return bin; },
            "the model's compressed buffer view 1 is malformed: its filter \"SPHERICAL\" is not NONE, OCTAHEDRAL, QUATERNION or EXPONENTIAL" },
        { "the binary chunk cut short", (json, bin) => bin[..1000], "the model's compressed buffer view 0 is malformed: its compressed bytes run past the end of buffer 0" },
        { "more vertices than its bytes hold", (json, bin) => { Extension(json, 0)["count"] = 100_000_000; return bin; },
            "the model's compressed buffer view 0 is malformed: its 1245 compressed bytes are too few for 100000000 elements" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_compressed_stream_is_refused_naming_its_buffer_view(string damage, Func<JsonObject, byte[], byte[]> harm, string reason)
    {
        var (json, bin) = SplitGlb(File.ReadAllBytes(Path.Combine(Meshopt, "lantern-c.glb")));
        // The harm is done while JoinGlb's arguments are evaluated, before its body writes out the
        // JSON, so edits made in place reach the file.
        var (importer, load, _) = Load(Write("damaged.glb", JoinGlb(json, harm(json, bin))));
        Assert.True(load.IsFaulted, damage);
        Assert.Equal(reason, importer.Error);
    }

    [Fact]
    public void Random_damage_to_the_compressed_bytes_decodes_or_is_refused_and_never_crashes()
    {
        // The fixed seed gives the same damage on each run, so a failure can be repeated.
        var random = new Random(28);
        foreach (var name in new[] { "lantern-c.glb", "walker-cc.glb", "ring-c.glb" })
        {
            var (json, bin) = SplitGlb(File.ReadAllBytes(Path.Combine(Meshopt, name)));
            for (int i = 0; i < 300; i++)
            {
                var harmed = (byte[])bin.Clone();
                // Every third round also cuts the data at a random length, which may be zero. The
                // length check in the next loop is needed for that case, as an empty array has no
                // byte to overwrite.
                if (i % 3 == 0) harmed = harmed[..random.Next(harmed.Length)];
                for (int k = random.Next(1, 4); k > 0 && harmed.Length > 0; k--) harmed[random.Next(harmed.Length)] = (byte)random.Next(256);
                var file = JoinGlb(json, harmed);
                try
                {
                    // Only ModelLoadException counts as a refusal; any other exception, such as an
                    // index out of range, escapes and fails the test.
                    GltfReader.Parse(file, new Uri(Path.Combine(_folder, name)));
                }
                catch (ModelLoadException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Returns the live node inside the document, so assigning to its members changes the JSON that
    /// is written later.
    /// </summary>
    private static JsonObject Extension(JsonObject json, int view) => json["bufferViews"]![view]!["extensions"]![MeshoptExpansion.Extension]!.AsObject();

    /// <summary>Shortens a view's compressed stream by <paramref name="bytes"/>, as a copy cut off in transfer would be.</summary>
    private static byte[] Cut(JsonObject json, byte[] bin, int view, int bytes)
    {
        var extension = Extension(json, view);
        // Only the declared length shrinks. The binary part stays as it is, and the stream's last
        // bytes now lie outside its view.
        extension["byteLength"] = (int)extension["byteLength"]! - bytes;
        return bin;
    }

    private static byte[] Poke(JsonObject json, byte[] bin, int view, int at, byte value)
    {
        var copy = (byte[])bin.Clone();
        // An absent byteOffset means 0 in glTF. The position is counted from the start of the
        // view's compressed stream, and the write goes to a copy.
        copy[(int)(Extension(json, view)["byteOffset"] ?? 0) + at] = value;
        return copy;
    }

    /// <summary>
    /// Relies on the GLB layout of a 12-byte header followed by a JSON chunk and a binary chunk,
    /// each led by 4 bytes of length and 4 of type. The JSON therefore starts at 20, and the binary
    /// data 8 bytes after the JSON ends, at 28 plus its length. The chunk types are not checked.
    /// </summary>
    private static (JsonObject Json, byte[] Bin) SplitGlb(byte[] glb)
    {
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        int binLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(20 + jsonLength));
        return (JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject(), glb.AsSpan(28 + jsonLength, binLength).ToArray());
    }

    private static byte[] JoinGlb(JsonObject json, byte[] bin)
    {
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Rounds both lengths up to a multiple of 4, as GLB chunks require: 1001 becomes 1004, and
        // 1000 stays 1000. The 28 below is the file header plus two chunk headers, 12 + 8 + 8.
        int jsonLength = (text.Length + 3) & ~3, binLength = (bin.Length + 3) & ~3;
        var glb = new byte[28 + jsonLength + binLength];
        "glTF"u8.CopyTo(glb);
        // The header holds the container version, 2, and then the length of the whole file
        // including padding.
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(8), glb.Length);
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(12), jsonLength);
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        // The space is filled first and the text then written over it, which leaves blanks as
        // padding that a JSON parser ignores. The binary chunk's padding is the zeros of the new
        // array.
        glb.AsSpan(20, jsonLength).Fill((byte)' ');
        text.CopyTo(glb, 20);
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(20 + jsonLength), binLength);
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(24 + jsonLength), 0x004E4942);
        bin.CopyTo(glb, 28 + jsonLength);
        return glb;
    }
}
