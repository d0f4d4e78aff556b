/*
 * Describes one meshopt-compressed glTF buffer view and turns its stream into plain bytes.
 * MeshoptExpansion.Expand first has Read validate the view's extension object, then lays out its
 * output by DecodedLength. It calls CheckLength before allocating that output, and Decode last,
 * with slices it has cut to ByteLength and DecodedLength. Bad metadata surfaces as a
 * ModelLoadException naming the view.
 */
using System.Text.Json.Nodes;

namespace Vantle.Platform.Gltf.Meshopt;

/// <summary>How a buffer view is compressed: where its stream lies, what it decodes to, and the filter after.</summary>
internal readonly record struct CompressedView(int View, int Buffer, long ByteOffset, long ByteLength, int ByteStride, int Count, CompressedMode Mode, MeshoptFilter Filter)
{
    /// <summary>
    /// Widened before multiplying, since 600,000,000 elements of 4 bytes make 2,400,000,000, past
    /// what an int holds.
    /// </summary>
    public long DecodedLength => (long)Count * ByteStride;

    /// <summary>Reads and checks the view's extension object.</summary>
    public static CompressedView Read(int view, JsonObject extension, int bufferCount)
    {
        // Reads through double, so 16.0 counts as 16 while 1.5 and -1 are refused. The
        // int.MaxValue ceiling keeps the callers' casts to int lossless. An absent optional number
        // gives 0.
        long Number(string name, bool required)
        {
            var node = extension[name];
            if (node is null && !required) return 0;
            if (node is JsonValue value && value.TryGetValue(out double d) && d >= 0 && d <= int.MaxValue && d == Math.Floor(d)) return (long)d;
            throw MeshoptExpansion.Malformed(view, node is null ? $"it has no {name}" : $"its {name} is not a whole number from 0");
        }
        string Text(string name, string fallback)
        {
            var node = extension[name];
            if (node is null) return fallback;
            if (node is JsonValue value && value.TryGetValue(out string? s)) return s;
            throw MeshoptExpansion.Malformed(view, $"its {name} is not a name");
        }

        int buffer = (int)Number("buffer", true);
        // Expand indexes its array of sources with this number, so it must be in range here.
        if (buffer >= bufferCount) throw MeshoptExpansion.Malformed(view, $"it names buffer {buffer}, and the model has {bufferCount}");
        var mode = Text("mode", "") switch
        {
            "ATTRIBUTES" => CompressedMode.Attributes,
            "TRIANGLES" => CompressedMode.Triangles,
            "INDICES" => CompressedMode.Indices,
            var m => throw MeshoptExpansion.Malformed(view, $"its mode \"{m}\" is not ATTRIBUTES, TRIANGLES or INDICES"),
        };
        var filter = Text("filter", "NONE") switch
        {
            "NONE" => MeshoptFilter.None,
            "OCTAHEDRAL" => MeshoptFilter.Octahedral,
            "QUATERNION" => MeshoptFilter.Quaternion,
            "EXPONENTIAL" => MeshoptFilter.Exponential,
            var f => throw MeshoptExpansion.Malformed(view, $"its filter \"{f}\" is not NONE, OCTAHEDRAL, QUATERNION or EXPONENTIAL"),
        };
        if (filter != MeshoptFilter.None && mode != CompressedMode.Attributes)
            throw MeshoptExpansion.Malformed(view, "it filters indices, and only attributes take a filter");
        int stride = (int)Number("byteStride", true);
        // Zero needs its own test for attributes, because 0 % 4 is 0 too. For the index modes the
        // stride is the width of one index.
        bool fits = mode == CompressedMode.Attributes ? stride > 0 && stride <= MeshoptVertexCodec.MaxStride && stride % 4 == 0 : stride is 2 or 4;
        if (!fits)
        {
            throw MeshoptExpansion.Malformed(view, mode == CompressedMode.Attributes
                ? $"its byte stride {stride} is not a multiple of 4 up to {MeshoptVertexCodec.MaxStride}"
                : $"its byte stride {stride} is not 2 or 4");
        }
        // Whether offset plus length stays inside the buffer is checked by Expand, once the
        // buffer's bytes are loaded.
        return new CompressedView(view, buffer, Number("byteOffset", false), Number("byteLength", true), stride, (int)Number("count", true), mode, filter);
    }

    /// <summary>Refuses a stream too short for what it claims to hold, before its output is allocated.</summary>
    public void CheckLength()
    {
        long least = Mode switch
        {
            CompressedMode.Attributes => MeshoptVertexCodec.MinimumLength(Count, ByteStride),
            CompressedMode.Triangles => MeshoptIndexCodec.MinimumTrianglesLength(Count),
            _ => MeshoptIndexCodec.MinimumSequenceLength(Count),
        };
        if (ByteLength < least) throw MeshoptExpansion.Malformed(View, $"its {ByteLength} compressed bytes are too few for {Count} elements");
    }

    public void Decode(Span<byte> destination, ReadOnlySpan<byte> source)
    {
        switch (Mode)
        {
            case CompressedMode.Attributes:
                MeshoptVertexCodec.Decode(destination, Count, ByteStride, source);
                // The filter works in place on the decoded bytes, so it must follow the codec. It
                // also holds the stricter stride rules: 12 with OCTAHEDRAL passes Read and throws
                // MeshoptFormatException here, which Expand rewraps.
                MeshoptFilters.Apply(Filter, destination, Count, ByteStride);
                break;
            case CompressedMode.Triangles:
                MeshoptIndexCodec.DecodeTriangles(destination, Count, ByteStride, source);
                break;
            default:
                MeshoptIndexCodec.DecodeSequence(destination, Count, ByteStride, source);
                break;
        }
    }
}

/// <summary>
/// Selects the stride rule and the codec. CheckLength and Decode handle Indices in their fallback
/// arms, so a new member would be treated as an index sequence there.
/// </summary>
internal enum CompressedMode
{
    Attributes,
    Triangles,
    Indices,
}
