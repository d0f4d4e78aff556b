using System.Buffers.Binary;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantle.Platform.Gltf;
using Vantle.Platform.Gltf.Meshopt;

namespace Vantle.Bench.Models;

/// <summary>
/// The compressed buffer views of the walking figure made by the reference encoder (attributes
/// with all three filters, and triangles) decoded into a buffer made ready beforehand, against a
/// plain copy of as many bytes; and the whole file parsed, decoding on the way, against the parse
/// of its uncompressed twin. Goals: the compressed file parses in at most 1.5× the uncompressed
/// one, and decoding allocates nothing. The ratio to the copy is for reference: the copy moves
/// cached bytes many at a time, where the decoder works out every byte from the one before it.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 6, iterationCount: 15)]
public class MeshoptDecodeBenchmark
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Meshopt");
    private static readonly Uri Base = new(Path.Combine(Fixtures, "walker-cc.glb"));

    private byte[] _compressed = [];
    private byte[] _plain = [];
    private CompressedView[] _views = [];
    private byte[] _bin = [];
    private byte[] _decoded = [];
    private byte[] _copySource = [];

    [GlobalSetup]
    public void Setup()
    {
        _compressed = File.ReadAllBytes(Path.Combine(Fixtures, "walker-cc.glb"));
        _plain = File.ReadAllBytes(Path.Combine(Fixtures, "walker-plain.glb"));
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(_compressed.AsSpan(12));
        var json = JsonNode.Parse(_compressed.AsSpan(20, jsonLength))!;
        var views = json["bufferViews"]!.AsArray();
        _views = Enumerable.Range(0, views.Count)
            .Where(i => views[i]!["extensions"]?[MeshoptExpansion.Extension] is not null)
            .Select(i => CompressedView.Read(i, views[i]!["extensions"]![MeshoptExpansion.Extension]!.AsObject(), json["buffers"]!.AsArray().Count))
            .ToArray();
        _bin = _compressed.AsSpan(28 + jsonLength).ToArray();
        _decoded = new byte[_views.Max(v => v.DecodedLength)];
        _copySource = new byte[_decoded.Length];
        Random.Shared.NextBytes(_copySource);
        Console.WriteLine($"// {_views.Length} views, {_views.Sum(v => v.ByteLength)} bytes decoding to {_views.Sum(v => v.DecodedLength)}");
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("views")]
    public int CopyAsManyBytes()
    {
        foreach (var view in _views) _copySource.AsSpan(0, (int)view.DecodedLength).CopyTo(_decoded);
        return _decoded[0];
    }

    [Benchmark]
    [BenchmarkCategory("views")]
    public int DecodeViews()
    {
        foreach (var view in _views) view.Decode(_decoded, _bin.AsSpan((int)view.ByteOffset, (int)view.ByteLength));
        return _decoded[0];
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("file")]
    public int ParseUncompressed() => GltfReader.Parse(_plain, Base).LogicalAccessors.Count;

    [Benchmark]
    [BenchmarkCategory("file")]
    public int ParseCompressed() => GltfReader.Parse(_compressed, Base).LogicalAccessors.Count;
}
