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
                byte p = last[k];
                for (int i = 0, o = k; i < n; i++, o += stride)
                {
                    byte d = values[i];
                    p += (byte)((d >> 1) ^ -(d & 1));
                    vertices[o] = p;
                }
                last[k] = p;
            }
        }
        if (read != data.Length) throw new MeshoptFormatException("its attribute stream has bytes left over after its last vertex");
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
                    read = DecodeGroup(data, read, group, 2);
                    break;
                case 2:
                    read = DecodeGroup(data, read, group, 4);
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

    /// <summary>
    /// Sixteen values of <paramref name="bits"/> bits each, the first in the high bits of the first
    /// byte; a value of all ones stands for a whole byte, read in turn from just after the packed ones.
    /// </summary>
    private static int DecodeGroup(ReadOnlySpan<byte> data, int read, Span<byte> group, int bits)
    {
        int packed = GroupSize * bits / 8;
        if (data.Length - read < packed) throw Truncated();
        int extra = read + packed;
        int sentinel = (1 << bits) - 1, perByte = 8 / bits;
        for (int i = 0; i < GroupSize; i++)
        {
            int b = data[read + i / perByte];
            int v = (b >> (8 - bits - (i % perByte) * bits)) & sentinel;
            if (v == sentinel)
            {
                if (extra >= data.Length) throw Truncated();
                v = data[extra++];
            }
            group[i] = (byte)v;
        }
        return extra;
    }

    private static MeshoptFormatException Truncated() => new("its attribute stream ends early");
}
