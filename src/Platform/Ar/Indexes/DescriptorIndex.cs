namespace Vantle.Platform.Ar.Indexes;

/// <summary>
/// Finds the nearest stored descriptor across several maps by multi-index hashing: every
/// descriptor is filed under each of its eight 32-bit chunks, and a query looks up its own eight
/// chunks. A stored descriptor within seven bits of the query shares at least one whole chunk
/// with it, so it is always met; one further off is met whenever its differing bits leave a
/// chunk untouched (nearly always at eight bits, the most by which two sightings of a point
/// differ). Unrelated descriptors share a 32-bit chunk too rarely to matter, so a query meets
/// its true matches and hardly anything else however many maps are loaded: its cost stays flat
/// as maps are added, where a 16-bit chunk's bucket would grow with every map.
/// </summary>
public sealed class DescriptorIndex
{
    private readonly Descriptor256[] _descriptors;
    private readonly int[] _mapOf;
    private readonly int[] _mapStart;
    private readonly int _shift;
    // Per chunk: the entries (chunk in the high half, descriptor in the low half) grouped by the
    // chunk's top bits, and where each group starts. The groups are about one entry each.
    private readonly int[][] _offsets = new int[Descriptor256.ChunkCount][];
    private readonly ulong[][] _entries = new ulong[Descriptor256.ChunkCount][];

    public DescriptorIndex(IReadOnlyList<Descriptor256[]> maps)
    {
        int total = 0;
        foreach (var m in maps) total += m.Length;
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
        int bits = Math.Clamp(64 - (int)ulong.LeadingZeroCount((ulong)Math.Max(1, total - 1)), 8, 24);
        _shift = 32 - bits;
        int groups = 1 << bits;
        for (int c = 0; c < Descriptor256.ChunkCount; c++)
        {
            var offsets = new int[groups + 1];
            for (int g = 0; g < total; g++) offsets[(_descriptors[g].Chunk(c) >> _shift) + 1]++;
            for (int b = 0; b < groups; b++) offsets[b + 1] += offsets[b];
            var fill = new int[groups];
            Array.Copy(offsets, fill, groups);
            var entries = new ulong[total];
            for (int g = 0; g < total; g++)
            {
                uint key = _descriptors[g].Chunk(c);
                entries[fill[key >> _shift]++] = ((ulong)key << 32) | (uint)g;
            }
            _offsets[c] = offsets;
            _entries[c] = entries;
        }
    }

    public int MapCount => _mapStart.Length;

    public int Count => _descriptors.Length;

    /// <summary>The nearest stored descriptor within <paramref name="maxDistance"/> bits that shares a chunk with the query: its map and its index there.</summary>
    public bool TryMatch(Descriptor256 query, int maxDistance, out int map, out int point)
    {
        int best = -1, bestDistance = maxDistance + 1;
        for (int c = 0; c < Descriptor256.ChunkCount; c++)
        {
            uint key = query.Chunk(c);
            var entries = _entries[c];
            var offsets = _offsets[c];
            int group = (int)(key >> _shift);
            for (int e = offsets[group], end = offsets[group + 1]; e < end; e++)
            {
                ulong entry = entries[e];
                if ((uint)(entry >> 32) != key) continue;
                int g = (int)(uint)entry;
                if (g == best) continue;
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
