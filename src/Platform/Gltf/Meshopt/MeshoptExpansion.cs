using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.Module.Platform.Models;

namespace Vantle.Platform.Gltf.Meshopt;

/// <summary>
/// Turns a file whose buffer views are compressed with EXT_meshopt_compression into a plain GLB:
/// every compressed view is decoded into the new binary chunk and points there, the buffers that
/// only compressed views used (the fallback ones, which may hold no data) are dropped, and the
/// extension is struck from the lists, so the parser reads the file as any other.
/// </summary>
internal static class MeshoptExpansion
{
    public const string Extension = "EXT_meshopt_compression";

    private static readonly byte[] ExtensionName = Encoding.UTF8.GetBytes(Extension);

    /// <summary>
    /// The file with its compressed views decoded, or the same bytes when it has none (or is not
    /// JSON the parser would read: then the parser describes what is wrong).
    /// </summary>
    /// <param name="file">a GLB file or a glTF text</param>
    /// <param name="json">the file's JSON: the text itself, or the GLB's JSON chunk</param>
    /// <param name="binaryChunk">a GLB's binary chunk, which its first buffer stands for when it has no URI</param>
    /// <param name="readBeside">reads a buffer's file by its URI, below the model's folder</param>
    public static byte[] Expand(byte[] file, ReadOnlySpan<byte> json, ReadOnlyMemory<byte>? binaryChunk, Func<string, ArraySegment<byte>> readBeside)
    {
        if (json.IndexOf(ExtensionName) < 0) return file;
        JsonObject root;
        try
        {
            if (JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }) is not JsonObject parsed) return file;
            root = parsed;
        }
        catch (JsonException)
        {
            return file;
        }
        var views = root["bufferViews"] as JsonArray ?? [];
        var buffers = root["buffers"] as JsonArray ?? [];

        var compressed = new List<(CompressedView Stream, long Offset)>();
        long binLength = 0;
        var kept = new bool[buffers.Count];
        for (int i = 0; i < views.Count; i++)
        {
            if (views[i] is not JsonObject view) continue;
            if (view["extensions"]?[Extension] is JsonObject extension)
            {
                compressed.Add((CompressedView.Read(i, extension, buffers.Count), 0));
            }
            else if (Index(view["buffer"]) is int b)
            {
                // Renumbering could turn a view's wrong buffer into a right one, so it is refused here, as the parser would.
                if (b >= buffers.Count) throw new ModelLoadException($"the model's buffer view {i} names buffer {b}, and the model has {buffers.Count}");
                kept[b] = true;
            }
        }
        if (compressed.Count == 0)
        {
            // A file may name the extension and compress nothing; the parser refuses any required extension it does not know.
            if (!Strike(root)) return file;
            var plain = Encoding.UTF8.GetBytes(root.ToJsonString());
            return binaryChunk is { } chunk ? GlbFile.Write(plain, chunk.Span) : plain;
        }

        // The new binary chunk: a GLB's own chunk first, where plain views still use it, so their offsets stand; then each decoded view.
        bool keepsChunk = binaryChunk is not null && buffers.Count > 0 && kept[0] && buffers[0]?["uri"] is null;
        if (keepsChunk) binLength = binaryChunk!.Value.Length;
        for (int c = 0; c < compressed.Count; c++)
        {
            binLength = Align(binLength);
            compressed[c] = compressed[c] with { Offset = binLength };
            binLength += compressed[c].Stream.DecodedLength;
        }
        if (binLength > Array.MaxLength / 2)
            throw new ModelLoadException($"the model's compressed buffer views decode to {binLength} bytes, more than this loader holds at once");

        var sources = new ReadOnlyMemory<byte>?[buffers.Count];
        foreach (var (stream, _) in compressed)
        {
            var source = sources[stream.Buffer] ??= BufferBytes(buffers[stream.Buffer], stream.Buffer, binaryChunk, readBeside);
            if (stream.ByteOffset + stream.ByteLength > source.Length)
                throw Malformed(stream.View, $"its compressed bytes run past the end of buffer {stream.Buffer}");
            stream.CheckLength();
        }

        var bin = new byte[Align(binLength)];
        if (keepsChunk) binaryChunk!.Value.Span.CopyTo(bin);
        foreach (var (stream, offset) in compressed)
        {
            var source = sources[stream.Buffer]!.Value.Span.Slice((int)stream.ByteOffset, (int)stream.ByteLength);
            try
            {
                stream.Decode(bin.AsSpan((int)offset, (int)stream.DecodedLength), source);
            }
            catch (MeshoptFormatException e)
            {
                throw Malformed(stream.View, e.Message);
            }
        }
        Rewrite(root, views, buffers, kept, keepsChunk, compressed, binLength);
        Rebound(root, views, bin, compressed);
        return GlbFile.Write(Encoding.UTF8.GetBytes(root.ToJsonString()), bin);
    }

    internal static ModelLoadException Malformed(int view, string reason) =>
        new($"the model's compressed buffer view {view} is malformed: {reason}");

    private static long Align(long length) => (length + 3) & ~3L;

    private static int? Index(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue(out long n) && n >= 0 && n <= int.MaxValue ? (int)n : null;

    /// <summary>Points each decoded view into the new chunk, renumbers the buffers left, and strikes the extension.</summary>
    private static void Rewrite(JsonObject root, JsonArray views, JsonArray buffers, bool[] kept, bool keepsChunk,
        List<(CompressedView Stream, long Offset)> compressed, long binLength)
    {
        var renumbered = new int[buffers.Count];
        var left = new JsonArray(new JsonObject { ["byteLength"] = binLength });
        for (int b = 0; b < buffers.Count; b++)
        {
            if (!kept[b]) continue;
            if (b == 0 && keepsChunk)
            {
                renumbered[b] = 0;
                continue;
            }
            renumbered[b] = left.Count;
            left.Add(buffers[b]?.DeepClone());
        }
        foreach (var node in views)
        {
            if (node is JsonObject view && view["extensions"]?[Extension] is null && Index(view["buffer"]) is int b)
                view["buffer"] = renumbered[b];
        }
        foreach (var (stream, offset) in compressed)
        {
            var view = (JsonObject)views[stream.View]!;
            var extensions = (JsonObject)view["extensions"]!;
            extensions.Remove(Extension);
            if (extensions.Count == 0) view.Remove("extensions");
            view["buffer"] = 0;
            view["byteOffset"] = offset;
            view["byteLength"] = stream.DecodedLength;
        }
        root["buffers"] = left;
        Strike(root);
    }

    /// <summary>Strikes the extension from the lists of those the file uses and requires; false when neither named it.</summary>
    private static bool Strike(JsonObject root)
    {
        bool struck = false;
        foreach (var list in new[] { "extensionsUsed", "extensionsRequired" })
        {
            if (root[list] is not JsonArray names) continue;
            for (int i = names.Count - 1; i >= 0; i--)
            {
                if (names[i] is JsonValue name && name.TryGetValue(out string? s) && s == Extension)
                {
                    names.RemoveAt(i);
                    struck = true;
                }
            }
            if (names.Count == 0) root.Remove(list);
        }
        return struck;
    }

    /// <summary>
    /// Sets the bounds of float accessors over views the exponential filter decoded to the values
    /// they now hold: the encoder writes the bounds of the numbers before it rounded them, which
    /// the decoded ones may pass by a little, and the parser refuses a value outside its bounds.
    /// </summary>
    private static void Rebound(JsonObject root, JsonArray views, byte[] bin, List<(CompressedView Stream, long Offset)> compressed)
    {
        if (root["accessors"] is not JsonArray accessors) return;
        var decoded = compressed.Where(c => c.Stream.Filter == MeshoptFilter.Exponential).ToDictionary(c => c.Stream.View, c => c.Offset);
        if (decoded.Count == 0) return;
        foreach (var node in accessors)
        {
            if (node is not JsonObject accessor || Index(accessor["bufferView"]) is not int v || !decoded.TryGetValue(v, out long start)
                || Index(accessor["componentType"]) != 5126 || accessor["min"] is not JsonArray || accessor["max"] is not JsonArray || accessor["sparse"] is not null)
                continue;
            int components = (accessor["type"] as JsonValue)?.TryGetValue(out string? type) == true ? type switch
            {
                "SCALAR" => 1,
                "VEC2" => 2,
                "VEC3" => 3,
                "VEC4" or "MAT2" => 4,
                "MAT3" => 9,
                "MAT4" => 16,
                _ => 0,
            } : 0;
            int count = Index(accessor["count"]) ?? 0, offset = Index(accessor["byteOffset"]) ?? 0;
            int stride = Index(views[v]?["byteStride"]) ?? components * 4;
            long length = (long)Index(views[v]?["byteLength"])!;
            if (components == 0 || count == 0 || offset + (long)(count - 1) * stride + components * 4 > length) continue;
            var floats = new float[components * 2];
            floats.AsSpan(0, components).Fill(float.PositiveInfinity);
            floats.AsSpan(components).Fill(float.NegativeInfinity);
            for (int i = 0; i < count; i++)
            {
                var element = bin.AsSpan((int)(start + offset + (long)i * stride), components * 4);
                for (int c = 0; c < components; c++)
                {
                    float f = BinaryPrimitives.ReadSingleLittleEndian(element[(c * 4)..]);
                    floats[c] = MathF.Min(floats[c], f);
                    floats[components + c] = MathF.Max(floats[components + c], f);
                }
            }
            accessor["min"] = new JsonArray(floats[..components].Select(f => JsonValue.Create(f)).ToArray<JsonNode?>());
            accessor["max"] = new JsonArray(floats[components..].Select(f => JsonValue.Create(f)).ToArray<JsonNode?>());
        }
    }

    /// <summary>A buffer's bytes: a GLB's binary chunk, a data URI's, or its file's.</summary>
    private static ReadOnlyMemory<byte> BufferBytes(JsonNode? buffer, int index, ReadOnlyMemory<byte>? binaryChunk, Func<string, ArraySegment<byte>> readBeside)
    {
        var uri = buffer?["uri"] is JsonValue u && u.TryGetValue(out string? s) ? s : null;
        if (uri is null)
        {
            if (index == 0 && binaryChunk is { } chunk) return chunk;
            throw new ModelLoadException($"the model's buffer {index} holds compressed data but has none: it has no URI");
        }
        if (!uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return readBeside(uri);
        int comma = uri.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
            throw new ModelLoadException($"the model's buffer {index} has a data URI that is not base64");
        try
        {
            return Convert.FromBase64String(uri[(comma + 1)..]);
        }
        catch (FormatException)
        {
            throw new ModelLoadException($"the model's buffer {index} has a data URI that is not base64");
        }
    }
}
