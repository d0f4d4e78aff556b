using System.Runtime.InteropServices;

namespace Vantle.Platform.Gltf.Meshopt;

/// <summary>
/// Decodes the two index streams. Triangles: a code byte a triangle that finds its corners in a
/// FIFO of recent edges and one of recent vertices, as the next new vertex, or as an index written
/// out as a varint delta, with a table of sixteen common codes at the end. A sequence: each index
/// a varint holding a zigzagged delta from one of two running baselines.
/// </summary>
internal static class MeshoptIndexCodec
{
    private const byte TrianglesHeader = 0xE1;
    private const byte SequenceHeader = 0xD1;
    private const int CodeTableLength = 16;
    private const int SequenceTail = 4;

    /// <summary>The fewest bytes a triangle stream of <paramref name="count"/> indices takes: the header, a code a triangle and the table.</summary>
    public static long MinimumTrianglesLength(int count) => 1 + count / 3 + CodeTableLength;

    /// <summary>The fewest bytes a sequence of <paramref name="count"/> indices takes: the header, a byte an index and the tail.</summary>
    public static long MinimumSequenceLength(int count) => 1 + (long)count + SequenceTail;

    /// <summary>Decodes <paramref name="count"/> triangle corners as indices of <paramref name="indexSize"/> bytes (2 or 4).</summary>
    public static void DecodeTriangles(Span<byte> destination, int count, int indexSize, ReadOnlySpan<byte> source)
    {
        CheckIndexSize(indexSize);
        if (count % 3 != 0) throw new MeshoptFormatException($"its {count} triangle corners are not a whole number of triangles");
        if (destination.Length < (long)count * indexSize) throw new ArgumentException("the destination is too small", nameof(destination));
        if (source.Length == 0) throw new MeshoptFormatException("its triangle stream is empty");
        if (source[0] != TrianglesHeader)
            throw new MeshoptFormatException($"its triangle stream starts with 0x{source[0]:X2}, not 0x{TrianglesHeader:X2}");
        int triangles = count / 3;
        if (source.Length < MinimumTrianglesLength(count)) throw new MeshoptFormatException("its triangle stream ends early");

        var codes = source.Slice(1, triangles);
        var table = source[^CodeTableLength..];
        var reader = new VarintReader(source[(1 + triangles)..^CodeTableLength], "triangle");
        var writer = new IndexWriter(destination, indexSize);
        Span<uint> edges = stackalloc uint[32];
        Span<uint> vertices = stackalloc uint[16];
        edges.Fill(uint.MaxValue);
        vertices.Fill(uint.MaxValue);
        int edgeHead = 0, vertexHead = 0;
        uint next = 0, last = 0;

        for (int t = 0; t < triangles; t++)
        {
            int code = codes[t];
            uint a, b, c;
            if (code < 0xF0)
            {
                // An edge from the FIFO and a third corner.
                int edge = ((edgeHead - 1 - (code >> 4)) & 15) * 2;
                (a, b) = (edges[edge], edges[edge + 1]);
                int fc = code & 15;
                bool fresh = false;
                if (fc == 0)
                {
                    c = next++;
                    fresh = true;
                }
                else if (fc < 13)
                {
                    c = vertices[(vertexHead - 1 - fc) & 15];
                }
                else
                {
                    // 13 and 14 step one back or forward from the last written index; 15 writes one out.
                    c = last = fc == 15 ? reader.Delta(last) : fc == 13 ? last - 1 : last + 1;
                    fresh = true;
                }
                if (fresh) Push(vertices, ref vertexHead, c);
                Push(edges, ref edgeHead, c, b);
                Push(edges, ref edgeHead, a, c);
            }
            else
            {
                // A triangle that shares no edge with the FIFO: each corner new, from the vertex FIFO, or written out.
                int aux;
                bool explicitA = false;
                if (code < 0xFE)
                {
                    aux = table[code & 15];
                }
                else
                {
                    aux = reader.Byte();
                    if (aux == 0) next = 0;
                    explicitA = code == 0xFF;
                }
                int fb = aux >> 4, fc = aux & 15;
                a = explicitA ? 0 : next++;
                b = fb == 0 ? next++ : 0;
                c = fc == 0 ? next++ : 0;
                if (explicitA) a = last = reader.Delta(last);
                if (fb != 0) b = fb < 15 ? vertices[(vertexHead - fb) & 15] : (last = reader.Delta(last));
                if (fc != 0) c = fc < 15 ? vertices[(vertexHead - fc) & 15] : (last = reader.Delta(last));
                Push(vertices, ref vertexHead, a);
                if (fb is 0 or 15) Push(vertices, ref vertexHead, b);
                if (fc is 0 or 15) Push(vertices, ref vertexHead, c);
                Push(edges, ref edgeHead, b, a);
                Push(edges, ref edgeHead, c, b);
                Push(edges, ref edgeHead, a, c);
            }
            writer.Write(t * 3, a);
            writer.Write(t * 3 + 1, b);
            writer.Write(t * 3 + 2, c);
        }
        if (!reader.AtEnd) throw new MeshoptFormatException("its triangle stream has bytes left over after its last triangle");
    }

    /// <summary>Decodes <paramref name="count"/> indices of <paramref name="indexSize"/> bytes (2 or 4) from a sequence stream.</summary>
    public static void DecodeSequence(Span<byte> destination, int count, int indexSize, ReadOnlySpan<byte> source)
    {
        CheckIndexSize(indexSize);
        if (destination.Length < (long)count * indexSize) throw new ArgumentException("the destination is too small", nameof(destination));
        if (source.Length == 0) throw new MeshoptFormatException("its index stream is empty");
        if (source[0] != SequenceHeader)
            throw new MeshoptFormatException($"its index stream starts with 0x{source[0]:X2}, not 0x{SequenceHeader:X2}");
        if (source.Length < MinimumSequenceLength(count)) throw new MeshoptFormatException("its index stream ends early");

        var reader = new VarintReader(source[1..^SequenceTail], "index");
        var writer = new IndexWriter(destination, indexSize);
        Span<uint> baselines = stackalloc uint[2];
        for (int i = 0; i < count; i++)
        {
            uint v = reader.Varint();
            ref uint baseline = ref baselines[(int)(v & 1)];
            v >>= 1;
            baseline += (v >> 1) ^ (uint)-(int)(v & 1);
            writer.Write(i, baseline);
        }
        if (!reader.AtEnd) throw new MeshoptFormatException("its index stream has bytes left over after its last index");
    }

    private static void CheckIndexSize(int indexSize)
    {
        if (indexSize is not (2 or 4)) throw new MeshoptFormatException($"its byte stride {indexSize} is not 2 or 4, as indices need");
    }

    private static void Push(Span<uint> fifo, ref int head, uint vertex)
    {
        fifo[head] = vertex;
        head = (head + 1) & 15;
    }

    private static void Push(Span<uint> fifo, ref int head, uint a, uint b)
    {
        fifo[head * 2] = a;
        fifo[head * 2 + 1] = b;
        head = (head + 1) & 15;
    }

    /// <summary>Reads varints (seven bits a byte, low first, at most five bytes) from a span, refusing to run past it.</summary>
    private ref struct VarintReader(ReadOnlySpan<byte> data, string stream)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _read;

        public readonly bool AtEnd => _read == _data.Length;

        public byte Byte()
        {
            if (_read >= _data.Length) throw new MeshoptFormatException($"its {stream} stream ends early");
            return _data[_read++];
        }

        public uint Varint()
        {
            uint result = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                result |= (uint)(b & 127) << shift;
                if (b < 128) return result;
            }
            return result;
        }

        /// <summary>An index written out as a zigzagged delta from <paramref name="last"/>.</summary>
        public uint Delta(uint last)
        {
            uint v = Varint();
            return last + ((v >> 1) ^ (uint)-(int)(v & 1));
        }
    }

    /// <summary>Writes indices as 16- or 32-bit numbers, refusing one too large for 16 bits rather than cutting it.</summary>
    private readonly ref struct IndexWriter(Span<byte> destination, int size)
    {
        private readonly Span<ushort> _shorts = size == 2 ? MemoryMarshal.Cast<byte, ushort>(destination) : default;
        private readonly Span<uint> _ints = size == 4 ? MemoryMarshal.Cast<byte, uint>(destination) : default;
        private readonly bool _wide = size == 4;

        public void Write(int i, uint index)
        {
            if (_wide)
            {
                _ints[i] = index;
                return;
            }
            if (index > ushort.MaxValue) throw new MeshoptFormatException($"its index {index} does not fit the 16 bits it is stored in");
            _shorts[i] = (ushort)index;
        }
    }
}
