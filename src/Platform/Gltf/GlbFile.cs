using System.Buffers.Binary;
using Vantle.Module.Platform.Models;

namespace Vantle.Platform.Gltf;

/// <summary>
/// The chunks of a GLB file: its JSON chunk and the binary chunk after it, if any. A binary chunk
/// whose length runs past the end of the file is no chunk, and <see cref="BinaryOverruns"/> says so.
/// </summary>
internal readonly record struct GlbFile(ArraySegment<byte> Json, ArraySegment<byte>? Binary, bool BinaryOverruns)
{
    private const uint JsonType = 0x4E4F534A, BinaryType = 0x004E4942;

    /// <summary>Whether the bytes start as a GLB file does.</summary>
    public static bool Starts(ReadOnlySpan<byte> bytes) => bytes.StartsWith("glTF"u8);

    /// <summary>
    /// The file's chunks, or null when its header is cut short or its first chunk is not JSON
    /// lying whole within the file.
    /// </summary>
    public static GlbFile? Read(byte[] glb)
    {
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(16)) != JsonType) return null;
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        if (length > (uint)(glb.Length - 20)) return null;
        var json = new ArraySegment<byte>(glb, 20, (int)length);
        int next = 20 + (int)length;
        if (next + 8 > glb.Length || BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(next + 4)) != BinaryType) return new GlbFile(json, null, false);
        uint binaryLength = BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(next));
        return binaryLength > (uint)(glb.Length - next - 8)
            ? new GlbFile(json, null, true)
            : new GlbFile(json, new ArraySegment<byte>(glb, next + 8, (int)binaryLength), false);
    }

    /// <summary>A GLB file of the JSON and the binary chunk, each padded to 4 bytes.</summary>
    public static byte[] Write(ReadOnlySpan<byte> json, ReadOnlySpan<byte> binary)
    {
        var glb = Write(json, binary.Length, out var chunk);
        binary.CopyTo(chunk);
        return glb;
    }

    /// <summary>
    /// A GLB file of the JSON, padded to 4 bytes with spaces, and a binary chunk of
    /// <paramref name="binaryLength"/> bytes padded to 4 (none when null), whose bytes, all zero,
    /// are <paramref name="binary"/> for the caller to fill.
    /// </summary>
    public static byte[] Write(ReadOnlySpan<byte> json, long? binaryLength, out Span<byte> binary)
    {
        long jsonLength = Padded(json.Length);
        long total = 12 + 8 + jsonLength + (binaryLength is { } b ? 8 + Padded(b) : 0);
        if (total > int.MaxValue) throw new ModelLoadException("the model is too large once its meshes are decompressed");
        var glb = new byte[total];
        var span = glb.AsSpan();
        "glTF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], JsonType);
        json.CopyTo(span[20..]);
        span[(20 + json.Length)..(20 + (int)jsonLength)].Fill((byte)' ');
        binary = default;
        if (binaryLength is null) return glb;
        var chunk = span[(20 + (int)jsonLength)..];
        BinaryPrimitives.WriteUInt32LittleEndian(chunk, (uint)(chunk.Length - 8));
        BinaryPrimitives.WriteUInt32LittleEndian(chunk[4..], BinaryType);
        binary = chunk[8..];
        return glb;
    }

    private static long Padded(long length) => (length + 3) & ~3L;
}
