/*
 * Opens a glTF or GLB file as an editable JSON tree, serves the bytes behind its buffer views and
 * writes the file back with new data. Between Open and Write a caller reads through View, edits
 * Json and adds bytes with AddView, which gathers them in one stream and gives each new view a
 * provisional buffer and offset. Write picks the place for that stream, corrects the new views and
 * only then serialises the tree. It changes the tree and shifts the offsets in place, so call it
 * once, after all other edits.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.Module.Platform.Models;

namespace Vantle.Platform.Gltf;

/// <summary>
/// A glTF or GLB file opened for rewriting before the parser reads it: its JSON as a tree, its
/// buffers on demand, and new buffer views whose bytes go into the GLB's binary chunk (or, for a
/// file without one, into a buffer of its own held as a data URI).
/// </summary>
internal sealed class GltfContainer
{
    private readonly bool _binary;
    /// <summary>
    /// Null for a plain glTF file and for a GLB without a binary chunk; in both cases added bytes
    /// end up in a data URI.
    /// </summary>
    private readonly ArraySegment<byte>? _bin;
    private readonly Func<string, ArraySegment<byte>> _readBeside;
    /// <summary>
    /// Filled on first use, so a data URI shared by many views is decoded once.
    /// </summary>
    private readonly Dictionary<int, ArraySegment<byte>> _buffers = [];
    /// <summary>
    /// The bytes of the added views, one after another; until Write, their offsets count from the
    /// start of this stream.
    /// </summary>
    private readonly MemoryStream _added = new();
    /// <summary>
    /// The same objects that sit in the JSON tree, so that correcting them in Write corrects the
    /// file.
    /// </summary>
    private readonly List<JsonObject> _pending = [];

    private GltfContainer(JsonObject json, bool binary, ArraySegment<byte>? bin, Func<string, ArraySegment<byte>> readBeside)
    {
        Json = json;
        _binary = binary;
        _bin = bin;
        _readBeside = readBeside;
    }

    public JsonObject Json { get; }

    /// <summary>Opens the file, or returns null when it is not one this can rewrite (the parser then describes it).</summary>
    public static GltfContainer? Open(byte[] bytes, Func<string, ArraySegment<byte>> readBeside)
    {
        ReadOnlySpan<byte> json;
        ArraySegment<byte>? bin = null;
        bool binary = GlbFile.Starts(bytes);
        if (binary)
        {
            // The pattern fails both for a null result and for a binary chunk that runs past the
            // file.
            if (GlbFile.Read(bytes) is not { BinaryOverruns: false } glb) return null;
            json = glb.Json;
            bin = glb.Binary;
        }
        else
        {
            // Skips a UTF-8 byte order mark, which the JSON parser does not accept.
            json = bytes.AsSpan().StartsWith("\xEF\xBB\xBF"u8) ? bytes.AsSpan(3) : bytes;
        }
        try
        {
            return JsonNode.Parse(json) is JsonObject root ? new GltfContainer(root, binary, bin, readBeside) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The node at <paramref name="index"/> of the top-level array <paramref name="name"/>.</summary>
    public JsonObject Item(string name, int index) =>
        Json[name] is JsonArray array && (uint)index < (uint)array.Count && array[index] is JsonObject item
            ? item
            : throw new ModelLoadException($"the model file is damaged: it refers to {name} {index}, which it lacks");

    /// <summary>The bytes of a buffer view.</summary>
    public ArraySegment<byte> View(int index)
    {
        var view = Item("bufferViews", index);
        // A missing buffer or length becomes -1, which the checks further on refuse: Item compares
        // indices as unsigned numbers, so -1 is out of range. A missing offset is 0, as glTF
        // defines.
        int buffer = Int(view, "buffer") ?? -1;
        int offset = Int(view, "byteOffset") ?? 0;
        int length = Int(view, "byteLength") ?? -1;
        var bytes = Buffer(buffer);
        // The sum is taken as a long: an offset and a length of 2,000,000,000 each would wrap to a
        // negative int and pass the test.
        if (offset < 0 || length < 0 || (long)offset + length > bytes.Count)
            throw new ModelLoadException($"the model file is damaged: buffer view {index} runs past its buffer");
        return bytes.Slice(offset, length);
    }

    /// <summary>Adds a buffer view over new bytes (kept 4-byte aligned) and returns its index.</summary>
    public int AddView(ReadOnlySpan<byte> bytes, int? stride, int target)
    {
        while (_added.Length % 4 != 0) _added.WriteByte(0);
        // The -1 stands until Write knows the buffer, so View cannot read an added view before
        // then. After 10 bytes the padding above adds two zeros, and the next view starts at 12.
        var view = new JsonObject { ["buffer"] = -1, ["byteOffset"] = _added.Length, ["byteLength"] = bytes.Length, ["target"] = target };
        if (stride is { } s) view["byteStride"] = s;
        _added.Write(bytes);
        var views = Json["bufferViews"] as JsonArray ?? [];
        Json["bufferViews"] = views;
        views.Add(view);
        _pending.Add(view);
        // New views go to the end, so indices already in use in the file stay valid.
        return views.Count - 1;
    }

    /// <summary>Removes an extension from the lists of those used and required.</summary>
    public void Forget(string extension)
    {
        foreach (var list in new[] { "extensionsUsed", "extensionsRequired" })
        {
            if (Json[list] is not JsonArray array) continue;
            // Runs backwards so that removing an entry does not shift the ones still to be looked
            // at.
            for (int i = array.Count - 1; i >= 0; i--)
                if (array[i] is JsonValue value && value.TryGetValue(out string? name) && name == extension) array.RemoveAt(i);
            // glTF does not allow these lists to be empty, so an emptied one goes altogether.
            if (array.Count == 0) Json.Remove(list);
        }
    }

    /// <summary>The rewritten file, of the same kind as the one opened.</summary>
    public byte[] Write()
    {
        var buffers = Json["buffers"] as JsonArray;
        // Added bytes can join the binary chunk only when buffer 0 is that chunk, which is so when
        // it has no URI.
        bool intoBin = _binary && _bin is not null && buffers is [JsonObject first, ..] && first["uri"] is null;
        long shift = 0;
        int index = -1;
        if (_added.Length == 0)
        {
            intoBin = false;
        }
        else if (intoBin)
        {
            index = 0;
            // Rounds the old chunk's length up to 4, so 10 bytes put the added ones at 12. The gap
            // stays zero, as GlbFile.Write hands out zeroed bytes.
            shift = (_bin!.Value.Count + 3) & ~3;
            ((JsonObject)buffers![0]!)["byteLength"] = shift + _added.Length;
        }
        else
        {
            buffers ??= [];
            Json["buffers"] = buffers;
            // The new buffer goes last, which leaves the indices of the existing buffers as they
            // were.
            index = buffers.Count;
            buffers.Add(new JsonObject
            {
                ["byteLength"] = _added.Length,
                ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(_added.GetBuffer(), 0, (int)_added.Length),
            });
        }
        // Must come before the tree is serialised below. With a shift of 12, a view at offset 4 of
        // the added bytes moves to 16; in a buffer of their own the shift is 0.
        foreach (var view in _pending)
        {
            view["buffer"] = index;
            view["byteOffset"] = (long)view["byteOffset"]! + shift;
        }
        var json = Encoding.UTF8.GetBytes(Json.ToJsonString());
        if (!_binary) return json;
        if (_bin is not { } chunk) return GlbFile.Write(json, null, out _);
        // When nothing joins the chunk, it is copied over at its old length.
        var output = GlbFile.Write(json, intoBin ? shift + _added.Length : chunk.Count, out var bin);
        chunk.AsSpan().CopyTo(bin);
        // GetBuffer returns the stream's whole backing array, which may be longer than what was
        // written, hence the cut to its length.
        if (intoBin) _added.GetBuffer().AsSpan(0, (int)_added.Length).CopyTo(bin[(int)shift..]);
        return output;
    }

    /// <summary>
    /// Reads through double so that a number written as 12.0 counts as 12. A missing value, a text,
    /// a fraction such as 1.5 or a number outside the range of int gives null.
    /// </summary>
    public static int? Int(JsonObject node, string name) =>
        node[name] is JsonValue value && value.TryGetValue(out double number) && number == Math.Floor(number) && number is >= int.MinValue and <= int.MaxValue
            ? (int)number
            : null;

    private ArraySegment<byte> Buffer(int index)
    {
        if (_buffers.TryGetValue(index, out var cached)) return cached;
        var buffer = Item("buffers", index);
        ArraySegment<byte> bytes;
        if (buffer["uri"] is not JsonValue uriValue || !uriValue.TryGetValue(out string? uri))
        {
            // Only buffer 0 may lack a URI, and only when the file has a binary chunk to stand for
            // it.
            bytes = index == 0 && _bin is { } chunk ? chunk : throw new ModelLoadException($"the model file is damaged: buffer {index} has no data");
        }
        else if (uri.StartsWith("data:", StringComparison.Ordinal))
        {
            int comma = uri.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal))
                throw new ModelLoadException($"the model file is damaged: buffer {index} has a data URI that is not base64");
            try
            {
                bytes = Convert.FromBase64String(uri[(comma + 1)..]);
            }
            catch (FormatException)
            {
                throw new ModelLoadException($"the model file is damaged: buffer {index} has a data URI that is not base64");
            }
        }
        else
        {
            // Any other URI goes to the caller's reader just as it is written in the file.
            bytes = _readBeside(uri);
        }
        _buffers[index] = bytes;
        return bytes;
    }
}
