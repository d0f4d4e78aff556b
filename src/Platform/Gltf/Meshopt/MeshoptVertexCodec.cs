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
            var v = Vector128.ShiftRightLogical(d, 1) ^ (Vector128<byte>.Zero - (d & Vector128<byte>.One));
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
        var packed = data.Slice(read, 4);
        var extras = data[(read + 4)..];
        int extra = 0;
        for (int j = 0; j < 4; j++)
        {
            int b = packed[j];
            for (int shift = 6, i = j * 4; shift >= 0; shift -= 2, i++)
            {
                int v = (b >> shift) & 3;
                group[i] = v == 3 ? Extra(extras, ref extra) : (byte)v;
            }
        }
        return read + 4 + extra;
    }

    private static int DecodeFourBits(ReadOnlySpan<byte> data, int read, Span<byte> group)
    {
        if (data.Length - read < 8) throw Truncated();
        var packed = data.Slice(read, 8);
        var extras = data[(read + 8)..];
        int extra = 0;
        for (int j = 0; j < 8; j++)
        {
            int b = packed[j];
            int high = b >> 4, low = b & 15;
            group[j * 2] = high == 15 ? Extra(extras, ref extra) : (byte)high;
            group[j * 2 + 1] = low == 15 ? Extra(extras, ref extra) : (byte)low;
        }
        return read + 8 + extra;
    }

    private static byte Extra(ReadOnlySpan<byte> extras, ref int extra)
    {
        if ((uint)extra >= (uint)extras.Length) throw Truncated();
        return extras[extra++];
    }

    private static MeshoptFormatException Truncated() => new("its attribute stream ends early");
}
