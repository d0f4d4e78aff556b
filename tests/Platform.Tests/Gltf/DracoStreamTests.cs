/*
 * Runs the Draco decoder directly on compressed streams cut out of GLB fixtures, without the
 * importer around it. Streams follows the glTF JSON to each stream's bytes, and the tests then
 * shorten or overwrite copies of them. DracoException is the one failure allowed, and its
 * Unsupported flag must tell a damaged stream from one of a version or kind that is not read.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Vantle.Platform.Gltf.Draco;

namespace Vantle.Platform.Tests.Gltf;

/// <summary>The decoder on the fixtures' compressed streams themselves: cut or damaged, each is refused in words, never with another fault.</summary>
public sealed class DracoStreamTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Gltf", "Draco");

    /// <summary>Every compressed stream in a GLB file.</summary>
    internal static List<byte[]> Streams(byte[] glb)
    {
        // A GLB has a 12-byte header, then the JSON chunk: its length at 12, its type at 16, its
        // text from 20. The binary chunk follows with 8 bytes of length and type before its data,
        // hence the 8 added below.
        int jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!;
        int bin = 20 + jsonLength + 8;
        var streams = new List<byte[]>();
        foreach (var mesh in json["meshes"]!.AsArray())
        {
            foreach (var primitive in mesh!["primitives"]!.AsArray())
            {
                var view = json["bufferViews"]![(int)primitive!["extensions"]!["KHR_draco_mesh_compression"]!["bufferView"]!]!;
                // glTF lets a view leave out byteOffset, which then means 0.
                int offset = (int?)view["byteOffset"] ?? 0;
                streams.Add(glb.AsSpan(bin + offset, (int)view["byteLength"]!).ToArray());
            }
        }
        return streams;
    }

    /// <summary>
    /// Streams reads the GLB layout only, so the .gltf row of the shared table is left out.
    /// </summary>
    public static TheoryData<string> Files => new(GltfImporterTests.Compressed.Select(row => row.Data.Item1).Where(f => f.EndsWith(".glb", StringComparison.Ordinal)));

    [Theory]
    [MemberData(nameof(Files))]
    public void A_stream_cut_anywhere_or_with_bytes_changed_is_refused_as_damaged(string file)
    {
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(28);
        foreach (var stream in Streams(File.ReadAllBytes(Path.Combine(Fixtures, file))))
        {
            var whole = DracoDecoder.Decode(stream, 0, stream.Length);
            Assert.True(whole.Indices.Length > 0);
            // Covers each shorter length, from the empty stream to one byte short. A cut must
            // count as damage, even inside the header, where a missing version could be mistaken
            // for an unsupported one.
            for (int length = 0; length < stream.Length; length++)
            {
                var e = Assert.Throws<DracoException>(() => DracoDecoder.Decode(stream, 0, length));
                Assert.False(e.Unsupported, $"cut at {length}: {e.Message}");
            }
            // A changed byte may still make a stream that decodes (to other values); it must never fault otherwise.
            for (int trial = 0; trial < 300; trial++)
            {
                var damaged = (byte[])stream.Clone();
                // Trials change 1, 2 or 3 bytes in turn. Positions start at 11, past the
                // signature, version, type, method and flags, so the damage reaches the decoding
                // itself instead of being refused at the header.
                for (int i = 0; i < 1 + trial % 3; i++) damaged[random.Next(11, damaged.Length)] = (byte)random.Next(256);
                try
                {
                    DracoDecoder.Decode(damaged, 0, damaged.Length);
                }
                catch (DracoException)
                {
                }
            }
        }
    }

    [Fact]
    public void A_stream_of_a_version_or_kind_not_decoded_is_refused_naming_it()
    {
        var stream = Streams(File.ReadAllBytes(Path.Combine(Fixtures, "lantern-d.glb")))[0];
        var older = (byte[])stream.Clone();
        // The signature fills bytes 0 to 4, the major version is byte 5 and the minor byte 6, so
        // this turns 2.2 into 2.1.
        older[6] = 1;
        var e = Assert.Throws<DracoException>(() => DracoDecoder.Decode(older, 0, older.Length));
        Assert.True(e.Unsupported);
        Assert.Equal("Draco stream version 2.1 (version 2.2 is read)", e.Message);

        var points = (byte[])stream.Clone();
        // Byte 7 tells the kind of geometry: 0 is a point cloud, 1 a mesh.
        points[7] = 0;
        Assert.Equal("Draco point clouds", Assert.Throws<DracoException>(() => DracoDecoder.Decode(points, 0, points.Length)).Message);

        var signature = (byte[])stream.Clone();
        signature[0] = (byte)'X';
        Assert.False(Assert.Throws<DracoException>(() => DracoDecoder.Decode(signature, 0, signature.Length)).Unsupported);
    }
}
