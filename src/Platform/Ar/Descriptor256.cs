using System.Numerics;

namespace Vantle.Platform.Ar;

/// <summary>A 256-bit binary feature descriptor; descriptors of the same point differ in few bits.</summary>
public readonly record struct Descriptor256(ulong A, ulong B, ulong C, ulong D)
{
    public const int Bits = 256;

    public static Descriptor256 Random(Random random) =>
        new(Next(random), Next(random), Next(random), Next(random));

    public int Distance(Descriptor256 other) =>
        BitOperations.PopCount(A ^ other.A) + BitOperations.PopCount(B ^ other.B) +
        BitOperations.PopCount(C ^ other.C) + BitOperations.PopCount(D ^ other.D);

    public Descriptor256 FlipBit(int bit)
    {
        ulong mask = 1UL << (bit & 63);
        return (bit >> 6) switch
        {
            0 => this with { A = A ^ mask },
            1 => this with { B = B ^ mask },
            2 => this with { C = C ^ mask },
            _ => this with { D = D ^ mask },
        };
    }

    /// <summary>This descriptor with <paramref name="count"/> distinct random bits flipped.</summary>
    public Descriptor256 FlipBits(int count, Random random)
    {
        var result = this;
        Span<int> used = stackalloc int[Math.Min(count, Bits)];
        for (int n = 0; n < used.Length; n++)
        {
            int bit;
            do bit = random.Next(Bits);
            while (used[..n].Contains(bit));
            used[n] = bit;
            result = result.FlipBit(bit);
        }
        return result;
    }

    /// <summary>The 32-bit chunk number <paramref name="index"/> (0 to 7), a key of a multi-index hash.</summary>
    public uint Chunk(int index)
    {
        ulong word = (index >> 1) switch { 0 => A, 1 => B, 2 => C, _ => D };
        return (uint)(word >> ((index & 1) * 32));
    }

    public const int ChunkCount = 8;

    private static ulong Next(Random random) => (ulong)random.NextInt64() ^ ((ulong)random.Next() << 63);
}
