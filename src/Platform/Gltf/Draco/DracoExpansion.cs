/*
 * Turns compressed primitives into plain ones so that the parser needs no knowledge of the
 * extension. Expand walks the meshes, decodes the buffer view behind a compressed primitive
 * through DracoDecoder and hands the result to Write, which turns indices and attributes into
 * bytes (Values does the attributes) and repoints the accessors through Accessor and Point. Two
 * tables last for one Expand call: decoded meshes by buffer view, so a shared stream is decoded
 * once, and the stream that last filled an accessor, so two streams do not fill the same one. A
 * DracoException becomes a ModelLoadException unless an uncompressed copy can be read instead.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Platform.Models;

namespace Vantle.Platform.Gltf.Draco;

/// <summary>
/// Rewrites a file whose primitives are compressed meshes into one the parser reads as it is:
/// each compressed stream is decoded, its faces and attributes written as plain buffer views
/// under the primitive's own accessors, and the extension taken off the primitive and the file.
/// </summary>
internal static class DracoExpansion
{
    public const string Extension = "KHR_draco_mesh_compression";

    private const int Float = 5126, Byte = 5120, UnsignedByte = 5121, Short = 5122, UnsignedShort = 5123, UnsignedInt = 5125;

    /// <summary>The file with its compressed meshes decoded, or the same bytes when it has none.</summary>
    public static byte[] Expand(byte[] bytes, Func<string, ArraySegment<byte>> readBeside)
    {
        // Only the JSON names the extension: a GLB's binary chunk, however large, is not searched.
        ArraySegment<byte> json = GlbFile.Starts(bytes) ? GlbFile.Read(bytes)?.Json ?? default : bytes;
        // This byte search runs before any JSON is parsed, so a file without the extension costs
        // one scan and comes back as the same array. A GLB for which Read gives null arrives here
        // as an empty segment and is returned unchanged too.
        if (json.AsSpan().IndexOf("KHR_draco_mesh_compression"u8) < 0) return bytes;
        var file = GltfContainer.Open(bytes, readBeside);
        if (file is null) return bytes;
        var meshes = file.Json["meshes"] as JsonArray ?? [];
        // The first flag records that a primitive was rewritten, the second that one still holds
        // its compressed form. Together they choose at the end between the same bytes, a rewritten
        // file that still lists the extension, and one that has dropped it.
        bool any = false, kept = false;
        // A file that requires the extension gets no fallback: a decoding failure then ends the
        // load even if the accessors have data of their own.
        bool required = file.Json["extensionsRequired"] is JsonArray list && list.Any(e => e is JsonValue v && v.TryGetValue(out string? name) && name == Extension);
        // Keyed by buffer view index. Only successful decodes are stored, so a second primitive on
        // a failing stream decodes it again and is judged by its own fallback.
        var decoded = new Dictionary<int, DracoMesh>();
        // Maps an accessor index to the buffer view of the stream that last filled it; Accessor
        // uses it to decide when a copy is needed.
        var written = new Dictionary<int, int>();
        for (int m = 0; m < meshes.Count; m++)
        {
            if (meshes[m] is not JsonObject mesh || mesh["primitives"] is not JsonArray primitives) continue;
            for (int p = 0; p < primitives.Count; p++)
            {
                if (primitives[p] is not JsonObject primitive || primitive["extensions"] is not JsonObject extensions
                    || extensions[Extension] is not JsonObject draco) continue;
                string where = $"compressed mesh {Name(mesh, m)}, primitive {p}";
                int view = GltfContainer.Int(draco, "bufferView") ?? throw Damaged(where, "its compressed data has no buffer view");
                if (!decoded.TryGetValue(view, out var result))
                {
                    var stream = file.View(view);
                    try
                    {
                        result = DracoDecoder.Decode(stream.Array!, stream.Offset, stream.Count);
                    }
                    catch (DracoException e) when (!required && HasFallback(file, primitive))
                    {
                        // The file carries the mesh uncompressed too, for readers without the extension: that copy is read.
                        Log.Info($"the model's {where} is not decoded ({e.Message}); its uncompressed copy is read");
                        // The primitive keeps its extension entry here, so the file must go on
                        // listing the extension; the continue skips the removal below.
                        kept = true;
                        continue;
                    }
                    catch (DracoException e) when (e.Unsupported)
                    {
                        // The order of the handlers matters: the fallback is tried first, then a
                        // mode that is not supported, and what is left is reported as damage.
                        throw new ModelLoadException($"the model's {where} uses {e.Message}, which this loader does not decode", e);
                    }
                    catch (DracoException e)
                    {
                        throw Damaged(where, e.Message, e);
                    }
                    decoded[view] = result;
                }
                Write(file, primitive, draco, result, view, written, where);
                extensions.Remove(Extension);
                // Other extensions on the primitive stay; the object is dropped only once it is
                // empty.
                if (extensions.Count == 0) primitive.Remove("extensions");
                any = true;
            }
        }
        // A file that names the extension without a primitive left to use it no longer needs it.
        if (kept) return any ? file.Write() : bytes;
        // Reached when no primitive kept its compressed form, which includes a file that names the
        // extension but has no compressed primitive at all.
        file.Forget(Extension);
        return file.Write();
    }

    /// <summary>True when every accessor of the primitive has data of its own besides the compressed stream.</summary>
    private static bool HasFallback(GltfContainer file, JsonObject primitive) =>
        primitive["attributes"] is JsonObject attributes && GltfContainer.Int(primitive, "indices") is { } indices
        && attributes.Select(a => a.Value is JsonValue ? GltfContainer.Int(attributes, a.Key) ?? -1 : -1).Append(indices)
            .All(i => i >= 0 && file.Item("accessors", i)["bufferView"] is not null);

    /// <summary>
    /// Names the mesh for error messages. A missing or empty name gives the index instead, as in
    /// "compressed mesh 2, primitive 0".
    /// </summary>
    private static string Name(JsonObject mesh, int index) =>
        mesh["name"] is JsonValue name && name.TryGetValue(out string? text) && text.Length > 0 ? $"\"{text}\"" : index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static ModelLoadException Damaged(string where, string reason, Exception? inner = null) =>
        new($"the model file is damaged: {where}: {reason}", inner);

    /// <summary>Points the primitive's accessors at new views holding the decoded data.</summary>
    private static void Write(GltfContainer file, JsonObject primitive, JsonObject draco, DracoMesh mesh, int stream, Dictionary<int, int> written, string where)
    {
        if (draco["attributes"] is not JsonObject ids || primitive["attributes"] is not JsonObject attributes)
            throw Damaged(where, "its compressed data names no attributes");
        // Without this, an empty mesh would go on to produce zero-length views and accessors with
        // a count of 0.
        if (mesh.Indices.Length == 0 || mesh.PointCount == 0) throw Damaged(where, "its compressed data holds no faces");
        // A missing mode counts as 4, triangles. The decoded indices are three a face, so another
        // mode would draw them wrongly.
        int mode = GltfContainer.Int(primitive, "mode") ?? 4;
        if (mode != 4) throw Damaged(where, $"it is compressed but drawn in mode {mode} rather than as triangles");

        var indexAccessor = Accessor(file, primitive, "indices", stream, written);
        // Keeps the index type the accessor declares while the point count fits it, and widens it
        // otherwise. With 256 points the highest index is 255, which still fits a byte; 300 points
        // under a byte accessor become unsigned shorts. A declared unsigned int is not narrowed,
        // however few the points.
        int type = mesh.PointCount <= 256 && Int(indexAccessor, "componentType") == UnsignedByte ? UnsignedByte
            : mesh.PointCount <= 65536 && Int(indexAccessor, "componentType") is UnsignedByte or UnsignedShort ? UnsignedShort
            : UnsignedInt;
        int size = type == UnsignedInt ? 4 : type == UnsignedShort ? 2 : 1;
        var indexBytes = new byte[mesh.Indices.Length * size];
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            int index = mesh.Indices[i];
            if (size == 4) BinaryPrimitives.WriteInt32LittleEndian(indexBytes.AsSpan(i * 4), index);
            else if (size == 2) BinaryPrimitives.WriteUInt16LittleEndian(indexBytes.AsSpan(i * 2), (ushort)index);
            else indexBytes[i] = (byte)index;
        }
        // Indices lie back to back, so no stride is given. The count is the number of indices, not
        // of faces.
        Point(indexAccessor, file.AddView(indexBytes, null, 34963), mesh.Indices.Length);
        indexAccessor["componentType"] = type;
        indexAccessor["type"] = "SCALAR";

        foreach (var (name, idNode) in ids)
        {
            // The id is read as a double so that the whole unsigned 32-bit range passes, including
            // ids above int.MaxValue.
            if (idNode is not JsonValue idValue || !idValue.TryGetValue(out double idNumber) || idNumber < 0 || idNumber > uint.MaxValue)
                throw Damaged(where, $"its compressed attribute {name} has no id");
            var attribute = mesh.ById((uint)idNumber) ?? throw Damaged(where, $"its compressed data lacks the attribute {name}");
            // Comes after the two checks above, so an id the stream lacks is an error even for an
            // attribute the primitive does not use. An attribute that the primitive lists but the
            // extension does not is left with the data it has.
            if (attributes[name] is null) continue;
            var accessor = Accessor(file, attributes, name, stream, written);
            int components = Components(accessor["type"]);
            if (components != attribute.Components)
                throw Damaged(where, $"its attribute {name} has {attribute.Components} components where its accessor has {components}");
            // A missing component type is taken as float.
            int componentType = Int(accessor, "componentType") ?? Float;
            bool normalized = accessor["normalized"] is JsonValue n && n.TryGetValue(out bool flag) && flag;
            var (bytes, stride) = Values(attribute, mesh.PointCount, componentType, normalized, where, name);
            Point(accessor, file.AddView(bytes, stride, 34962), mesh.PointCount);
        }
    }

    /// <summary>The accessor a primitive names under <paramref name="key"/>: copied first when an earlier stream already filled it.</summary>
    private static JsonObject Accessor(GltfContainer file, JsonObject owner, string key, int stream, Dictionary<int, int> written)
    {
        // Missing and unreadable indices both become -1 and take the branch that adds an accessor.
        int index = GltfContainer.Int(owner, key) ?? -1;
        if (index < 0)
        {
            // A compressed primitive always has faces; one without an index accessor gets a new one.
            var accessors = file.Json["accessors"] as JsonArray ?? [];
            file.Json["accessors"] = accessors;
            // The count of 0 is a placeholder: Write sets the real one through Point, and
            // UnsignedInt makes it choose four-byte indices.
            accessors.Add(new JsonObject { ["componentType"] = UnsignedInt, ["count"] = 0, ["type"] = "SCALAR" });
            owner[key] = accessors.Count - 1;
            written[accessors.Count - 1] = stream;
            return (JsonObject)accessors[^1]!;
        }
        var accessor = file.Item("accessors", index);
        // Two primitives may name one accessor yet come from different streams. If view 7 filled
        // accessor 3 and a primitive of view 9 names it as well, a copy goes to the end of the
        // list and that primitive is pointed at it, leaving the first one's data in place.
        // Primitives of the same stream go on sharing the accessor.
        if (written.TryGetValue(index, out int by) && by != stream)
        {
            var accessors = (JsonArray)file.Json["accessors"]!;
            accessor = (JsonObject)accessor.DeepClone();
            accessors.Add(accessor);
            owner[key] = accessors.Count - 1;
            index = accessors.Count - 1;
        }
        written[index] = stream;
        return accessor;
    }

    private static void Point(JsonObject accessor, int view, int count)
    {
        accessor["bufferView"] = view;
        // The new view holds this accessor's data from its first byte, so an old offset would
        // shift the reads. Sparse entries would likewise replace decoded values with others.
        accessor.Remove("byteOffset");
        accessor.Remove("sparse");
        accessor["count"] = count;
    }

    private static int? Int(JsonObject node, string name) => GltfContainer.Int(node, name);

    /// <summary>
    /// A missing or unknown type gives 0, which matches no attribute that has components, so Write
    /// reports it as a mismatch.
    /// </summary>
    private static int Components(JsonNode? type) => (type as JsonValue)?.TryGetValue(out string? name) == true
        ? name switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, "MAT4" => 16, _ => 0 }
        : 0;

    /// <summary>The attribute's value on every point, as the accessor's component type, each element padded to four bytes.</summary>
    private static (byte[] Bytes, int? Stride) Values(DracoAttribute attribute, int points, int componentType, bool normalized, string where, string name)
    {
        int size = componentType switch
        {
            Float or UnsignedInt => 4,
            Short or UnsignedShort => 2,
            Byte or UnsignedByte => 1,
            _ => throw Damaged(where, $"its attribute {name} has component type {componentType}"),
        };
        int n = attribute.Components;
        int element = n * size;
        // Rounds up to a multiple of four: three unsigned shorts take 6 bytes and get a stride of
        // 8, three bytes get 4, three floats stay at 12. The padding bytes stay zero.
        int stride = (element + 3) & ~3;
        // The product is taken as a long so that a large point count does not wrap to a small or
        // negative length.
        var bytes = new byte[(long)points * stride];
        var map = attribute.PointToValue;
        if (map.Length < points) throw Damaged(where, $"its attribute {name} does not cover every point");
        // Floats into a float accessor need no conversion, so whole elements are copied at once.
        // The stride is a multiple of four, which makes the division by 4 below exact.
        if (componentType == Float && attribute.Floats is { } plain)
        {
            var floats = MemoryMarshal.Cast<byte, float>(bytes.AsSpan());
            for (int p = 0; p < points; p++)
            {
                int value = map[p];
                // The cast to unsigned lets one comparison reject negative value indices as well
                // as those past the end.
                if ((uint)value >= (uint)attribute.ValueCount) throw Damaged(where, $"its attribute {name} refers to a value it lacks");
                plain.AsSpan(value * n, n).CopyTo(floats.Slice(p * stride / 4, n));
            }
            return (bytes, stride == element ? null : stride);
        }
        for (int p = 0; p < points; p++)
        {
            int value = map[p];
            if ((uint)value >= (uint)attribute.ValueCount) throw Damaged(where, $"its attribute {name} refers to a value it lacks");
            var target = bytes.AsSpan(p * stride, element);
            for (int c = 0; c < n; c++)
            {
                int at = value * n + c;
                var slot = target[(c * size)..];
                if (componentType == Float)
                {
                    // Integers going to a float accessor are converted without scaling. An
                    // unsigned 32-bit value is held as the bits of an int, so a stored -1 must
                    // first become 4294967295.
                    float f = attribute.Floats is { } floats ? floats[at] : attribute.DataType == DracoDataType.UInt32 ? (uint)attribute.Integers![at] : attribute.Integers![at];
                    BinaryPrimitives.WriteSingleLittleEndian(slot, f);
                    continue;
                }
                // Floats going to a normalised integer type are scaled by its maximum: 0.5 as an
                // unsigned byte is 127.5 and rounds to the even 128. Integer sources are not
                // scaled, whatever the flag says.
                long integer = attribute.Floats is { } source
                    ? (long)MathF.Round(normalized ? source[at] * Max(componentType) : source[at])
                    : attribute.DataType == DracoDataType.UInt32 ? (uint)attribute.Integers![at] : attribute.Integers![at];
                // Limits the value before the narrowing casts below, which would otherwise wrap:
                // 300 becomes 255 in an unsigned byte instead of 44, and -1 becomes 0. Negative
                // values of signed types pass and are written as two's complement bits.
                integer = Math.Clamp(integer, Min(componentType), Max(componentType));
                switch (size)
                {
                    case 4:
                        BinaryPrimitives.WriteUInt32LittleEndian(slot, (uint)integer);
                        break;
                    case 2:
                        BinaryPrimitives.WriteUInt16LittleEndian(slot, (ushort)integer);
                        break;
                    default:
                        slot[0] = (byte)integer;
                        break;
                }
            }
        }
        // A null stride means the elements are packed; a number is given only where padding was
        // added.
        return (bytes, stride == element ? null : stride);
    }

    /// <summary>
    /// Serves both as the upper clamp limit and as the scale for normalised values.
    /// </summary>
    private static long Max(int componentType) => componentType switch
    {
        Byte => sbyte.MaxValue,
        UnsignedByte => byte.MaxValue,
        Short => short.MaxValue,
        UnsignedShort => ushort.MaxValue,
        _ => uint.MaxValue,
    };

    private static long Min(int componentType) => componentType switch
    {
        Byte => sbyte.MinValue,
        Short => short.MinValue,
        _ => 0,
    };
}
