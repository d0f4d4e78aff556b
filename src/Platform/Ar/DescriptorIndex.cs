namespace Vantle.Platform.Ar;

/// <summary>
/// Finds the nearest stored descriptor across several maps by multi-index hashing: every
/// descriptor is filed under each of its sixteen 16-bit chunks, so a query that differs in
/// fewer than sixteen bits shares at least one chunk with its match and meets it among few
/// candidates.
/// </summary>
public sealed class DescriptorIndex
{
    private const int Buckets = 1 << 16;
    private readonly Descriptor256[] _descriptors;
    private readonly int[] _mapOf;
    private readonly int[] _mapStart;
    private readonly int[][] _offsets = new int[Descriptor256.ChunkCount][];
    private readonly int[][] _entries = new int[Descriptor256.ChunkCount][];

    public DescriptorIndex(IReadOnlyList<Descriptor256[]> maps)
    {
        int total = maps.Sum(m => m.Length);
        _descriptors = new Descriptor256[total];
        _mapOf = new int[total];
        _mapStart = new int[maps.Count];
        int at = 0;
        for (int m = 0; m < maps.Count; m++)
        {
            _mapStart[m] = at;
            maps[m].CopyTo(_descriptors, at);
            Array.Fill(_mapOf, m, at, maps[m].Length);
            at += maps[m].Length;
        }
        for (int c = 0; c < Descriptor256.ChunkCount; c++)
        {
            var offsets = new int[Buckets + 1];
            for (int g = 0; g < total; g++) offsets[_descriptors[g].Chunk(c) + 1]++;
            for (int b = 0; b < Buckets; b++) offsets[b + 1] += offsets[b];
            var fill = (int[])offsets.Clone();
            var entries = new int[total];
            for (int g = 0; g < total; g++) entries[fill[_descriptors[g].Chunk(c)]++] = g;
            _offsets[c] = offsets;
            _entries[c] = entries;
        }
    }

    public int MapCount => _mapStart.Length;

    /// <summary>The nearest stored descriptor within <paramref name="maxDistance"/> bits: its map and its index there.</summary>
    public bool TryMatch(Descriptor256 query, int maxDistance, out int map, out int point)
    {
        int best = -1, bestDistance = maxDistance + 1;
        for (int c = 0; c < Descriptor256.ChunkCount; c++)
        {
            int key = query.Chunk(c);
            var entries = _entries[c];
            for (int e = _offsets[c][key], end = _offsets[c][key + 1]; e < end; e++)
            {
                int g = entries[e];
                int d = _descriptors[g].Distance(query);
                if (d < bestDistance || (d == bestDistance && g < best))
                {
                    bestDistance = d;
                    best = g;
                }
            }
        }
        if (best < 0)
        {
            map = point = -1;
            return false;
        }
        map = _mapOf[best];
        point = best - _mapStart[map];
        return true;
    }
}
