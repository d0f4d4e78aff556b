using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Vantle.Platform.Gltf.Meshopt;

/// <summary>
/// Decodes the attribute stream: a header byte, then blocks of vertices in which each byte of
/// the vertex is stored for every vertex of the block as zigzagged deltas from the vertex
/// before, packed in groups of sixteen at 0, 2, 4 or 8 bits a value, and last a tail that holds
/// the vertex the first deltas start from.
/// </summary>
internal static class MeshoptVertexCodec
{
    private const byte Header = 0xA0;
    private const int GroupSize = 16;
    private const int BlockBytes = 8192;
    private const int MaxBlockVertices = 256;
    private const int MinTail = 32;

    public const int MaxStride = 256;

    /// <summary>The fewest bytes a stream of <paramref name="count"/> vertices can take, so a claim of more output than the input could hold is refused before anything is allocated.</summary>
    public static long MinimumLength(int count, int stride)
    {
        int block = BlockVertices(stride);
        long full = count / block, rest = count % block;
        long perVertexByte = full * HeaderBytes(block) + (rest > 0 ? HeaderBytes((int)rest) : 0);
        return 1 + perVertexByte * stride + Math.Max(stride, MinTail);
    }

    /// <summary>Decodes <paramref name="count"/> vertices of <paramref name="stride"/> bytes into <paramref name="destination"/>.</summary>
    public static void Decode(Span<byte> destination, int count, int stride, ReadOnlySpan<byte> source)
    {
        if (stride <= 0 || stride > MaxStride || stride % 4 != 0)
            throw new MeshoptFormatException($"its byte stride {stride} is not a multiple of 4 up to {MaxStride}, as vertex attributes need");
        if (destination.Length < (long)count * stride) throw new ArgumentException("the destination is too small", nameof(destination));
        if (source.Length == 0) throw new MeshoptFormatException("its attribute stream is empty");
        if (source[0] != Header)
            throw new MeshoptFormatException($"its attribute stream starts with 0x{source[0]:X2}, not 0x{Header:X2}");
        int tail = Math.Max(stride, MinTail);
        if (source.Length < 1 + tail) throw new MeshoptFormatException("its attribute stream ends early");

        var data = source[1..^tail];
        Span<byte> last = stackalloc byte[MaxStride];
        source[^stride..].CopyTo(last);
        Span<byte> deltas = stackalloc byte[MaxBlockVertices];
        int block = BlockVertices(stride), read = 0;
        for (int start = 0; start < count; start += block)
        {
            int n = Math.Min(block, count - start);
            var values = deltas[..((n + GroupSize - 1) & ~(GroupSize - 1))];
            var vertices = destination.Slice(start * stride, n * stride);
            for (int k = 0; k < stride; k++)
            {
                read = DecodeBytes(data, read, values);
                Accumulate(values, last[k]);
                last[k] = values[n - 1];
                for (int i = 0, o = k; i < n; i++, o += stride) vertices[o] = values[i];
            }
        }
        if (read != data.Length) throw new MeshoptFormatException("its attribute stream has bytes left over after its last vertex");
    }

    /// <summary>Turns zigzagged byte deltas into the bytes they lead to from <paramref name="start"/>, sixteen at a time.</summary>
    private static void Accumulate(Span<byte> values, byte start)
    {
        ref byte first = ref MemoryMarshal.GetReference(values);
        var carry = Vector128.Create(start);
        var last = Vector128.Create((byte)15);
        for (nuint g = 0; g < (nuint)values.Length; g += GroupSize)
        {
            var d = Vector128.LoadUnsafe(ref first, g);
            var v = (Vector128.ShiftRightLogical(d.AsUInt16(), 1).AsByte() & Vector128.Create((byte)0x7F)) ^ (Vector128<byte>.Zero - (d & Vector128<byte>.One));
            // A running sum across the lanes in four steps, each adding the lanes 1, 2, 4 and 8 places before.
            v += Vector128.Shuffle(v, Vector128.Create((byte)255, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14));
            v += Vector128.Shuffle(v, Vector128.Create((byte)255, 255, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13));
            v += Vector128.Shuffle(v, Vector128.Create((byte)255, 255, 255, 255, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11));
            v += Vector128.Shuffle(v, Vector128.Create((byte)255, 255, 255, 255, 255, 255, 255, 255, 0, 1, 2, 3, 4, 5, 6, 7));
            v += carry;
            v.StoreUnsafe(ref first, g);
            carry = Vector128.Shuffle(v, last);
        }
    }

    private static int BlockVertices(int stride) => Math.Min((BlockBytes / stride) & ~(GroupSize - 1), MaxBlockVertices);

    /// <summary>The header bytes one vertex byte takes in a block of <paramref name="vertices"/>: two bits a group.</summary>
    private static int HeaderBytes(int vertices) => ((vertices + GroupSize - 1) / GroupSize + 3) / 4;

    /// <summary>One vertex byte for every vertex of a block: a two-bit mode a group, then each group's values.</summary>
    private static int DecodeBytes(ReadOnlySpan<byte> data, int read, Span<byte> values)
    {
        int groups = values.Length / GroupSize;
        int headerLength = (groups + 3) / 4;
        if (data.Length - read < headerLength) throw Truncated();
        var header = data.Slice(read, headerLength);
        read += headerLength;
        for (int g = 0; g < groups; g++)
        {
            var group = values.Slice(g * GroupSize, GroupSize);
            switch ((header[g >> 2] >> ((g & 3) * 2)) & 3)
            {
                case 0:
                    group.Clear();
                    break;
                case 1:
                    read = DecodeTwoBits(data, read, group);
                    break;
                case 2:
                    read = DecodeFourBits(data, read, group);
                    break;
                default:
                    if (data.Length - read < GroupSize) throw Truncated();
                    data.Slice(read, GroupSize).CopyTo(group);
                    read += GroupSize;
                    break;
            }
        }
        return read;
    }

    // In both packings the first value sits in the high bits of the first byte; a value of all
    // ones stands for a whole byte, read in turn from just after the packed ones.

    private static int DecodeTwoBits(ReadOnlySpan<byte> data, int read, Span<byte> group)
    {
        if (data.Length - read < 4) throw Truncated();
        // Each packed byte spread over four lanes, and each lane shifted by what its place in the byte asks.
        var spread = Vector128.Shuffle(Vector128.CreateScalar(BinaryPrimitives.ReadUInt32LittleEndian(data[read..])).AsByte(),
            Vector128.Create((byte)0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3));
        // Shifted sixteen bits at a time: what comes over from the next byte lies above the two bits kept.
        var wide = spread.AsUInt16();
        var values = (Vector128.ShiftRightLogical(wide, 6).AsByte() & Vector128.Create(3u << 0).AsByte())
            | (Vector128.ShiftRightLogical(wide, 4).AsByte() & Vector128.Create(3u << 8).AsByte())
            | (Vector128.ShiftRightLogical(wide, 2).AsByte() & Vector128.Create(3u << 16).AsByte())
            | (spread & Vector128.Create(3u << 24).AsByte());
        return WithExtras(data, read + 4, values, 3, group);
    }

    private static int DecodeFourBits(ReadOnlySpan<byte> data, int read, Span<byte> group)
    {
        if (data.Length - read < 8) throw Truncated();
        // Widened to 16 bits a byte, the high half-byte goes to the low byte and the low one to the high byte: in memory, high first.
        var wide = Vector128.WidenLower(Vector128.CreateScalar(BinaryPrimitives.ReadUInt64LittleEndian(data[read..])).AsByte());
        var values = (Vector128.ShiftRightLogical(wide, 4) | Vector128.ShiftLeft(wide & Vector128.Create((ushort)15), 8)).AsByte();
        return WithExtras(data, read + 8, values, 15, group);
    }

    /// <summary>Stores the group's values, the ones equal to <paramref name="sentinel"/> replaced by the bytes that follow at <paramref name="extras"/>.</summary>
    private static int WithExtras(ReadOnlySpan<byte> data, int extras, Vector128<byte> values, byte sentinel, Span<byte> group)
    {
        values.CopyTo(group);
        uint outliers = Vector128.Equals(values, Vector128.Create(sentinel)).ExtractMostSignificantBits();
        int count = BitOperations.PopCount(outliers);
        if (count == 0) return extras;
        if (data.Length - extras < count) throw Truncated();
        for (var bytes = data.Slice(extras, count); outliers != 0; outliers &= outliers - 1, bytes = bytes[1..])
            group[BitOperations.TrailingZeroCount(outliers)] = bytes[0];
        return extras + count;
    }

    private static MeshoptFormatException Truncated() => new("its attribute stream ends early");
}
