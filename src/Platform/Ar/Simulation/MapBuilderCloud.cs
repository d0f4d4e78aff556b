using System.Numerics;
using System.Runtime.InteropServices;
using Vantle.Platform.Ar.Localization;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// The sparse map being built: observed features in session space. A feature seen again near
/// where a stored one with a close descriptor lies refines that point's position (the running
/// mean of its sightings); any other becomes a new point.
/// </summary>
public sealed class MapBuilderCloud
{
    private const float MergeRadius = 0.05f;
    private const float CellSize = 2f * MergeRadius;
    private const int MergeDistance = MapLocalizationEngine.MatchDistance;

    // Later sightings still move a point, so early noise is averaged out but never frozen in.
    private const int MaxWeight = 50;

    private readonly List<Vector3> _points = new();
    private readonly List<Descriptor256> _descriptors = new();
    private readonly List<int> _weights = new();
    // Each cell's points as a chain in the order they were added: the first and last point of a
    // cell, and each point's next beside its position, so that a search walks one array.
    private readonly CellTable _cells = new();
    private readonly List<Link> _links = new();

    public IReadOnlyList<Vector3> Points => _points;

    public IReadOnlyList<Descriptor256> Descriptors => _descriptors;

    /// <summary>The points without a copy; valid until the cloud next changes.</summary>
    internal ReadOnlySpan<Vector3> PointSpan => CollectionsMarshal.AsSpan(_points);

    /// <summary>Grows with every change, so views of the cloud know when to rebuild.</summary>
    public int Version { get; private set; }

    public void Add(IReadOnlyList<Observation> frame)
    {
        if (frame.Count == 0) return;
        for (int k = 0; k < frame.Count; k++)
        {
            var o = frame[k];
            int match = Nearest(o);
            if (match < 0)
            {
                int id = _points.Count;
                _points.Add(o.Position);
                _descriptors.Add(o.Descriptor);
                _weights.Add(1);
                _links.Add(new Link(o.Position, -1));
                var (x, y, z) = Cell(o.Position, 0f);
                int last = _cells.Append(Key(x, y, z), id);
                if (last >= 0) CollectionsMarshal.AsSpan(_links)[last].Next = id;
                continue;
            }
            var weights = CollectionsMarshal.AsSpan(_weights);
            int w = Math.Min(weights[match] + 1, MaxWeight);
            weights[match] = w;
            ref var point = ref CollectionsMarshal.AsSpan(_points)[match];
            point += (o.Position - point) / w;
            CollectionsMarshal.AsSpan(_links)[match].Position = point;
        }
        Version++;
    }

    private int Nearest(Observation o)
    {
        int best = -1;
        float bestDistance = MergeRadius * MergeRadius;
        var links = CollectionsMarshal.AsSpan(_links);
        var descriptors = CollectionsMarshal.AsSpan(_descriptors);
        var (x0, y0, z0) = Cell(o.Position, -MergeRadius);
        for (int x = x0; x <= x0 + 1; x++)
            for (int y = y0; y <= y0 + 1; y++)
                for (int z = z0; z <= z0 + 1; z++)
                {
                    for (int i = _cells.First(Key(x, y, z)); i >= 0; i = links[i].Next)
                    {
                        float d = Vector3.DistanceSquared(links[i].Position, o.Position);
                        if (d > bestDistance || descriptors[i].Distance(o.Descriptor) > MergeDistance) continue;
                        bestDistance = d;
                        best = i;
                    }
                }
        return best;
    }

    // 21 bits an axis: cells of 10 cm within 100 km of the session's origin have keys of their own.
    // Cells farther out may share a key, which only makes a search look at points too far to merge.
    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private static (int, int, int) Cell(Vector3 p, float shift) =>
        ((int)MathF.Floor((p.X + shift) / CellSize), (int)MathF.Floor((p.Y + shift) / CellSize), (int)MathF.Floor((p.Z + shift) / CellSize));

    private struct Link(Vector3 position, int next)
    {
        public Vector3 Position = position;
        public int Next = next;
    }

    /// <summary>
    /// The cells that hold points, by key, in an open-addressed table: a search looks up eight
    /// cells for every sighting, most of them empty, and a probe or two is all each costs.
    /// </summary>
    private sealed class CellTable
    {
        private Entry[] _entries = NewEntries(1024);
        private int _count;

        /// <summary>The first point of the cell, or -1 when it holds none.</summary>
        public int First(long key)
        {
            var entries = _entries;
            int mask = entries.Length - 1;
            for (int slot = Slot(key, mask); ; slot = (slot + 1) & mask)
            {
                ref var e = ref entries[slot];
                if (e.First < 0) return -1;
                if (e.Key == key) return e.First;
            }
        }

        /// <summary>Makes <paramref name="id"/> the cell's last point; the point that was last before, or -1 for a new cell.</summary>
        public int Append(long key, int id)
        {
            if (2 * (_count + 1) > _entries.Length) Grow();
            int mask = _entries.Length - 1;
            for (int slot = Slot(key, mask); ; slot = (slot + 1) & mask)
            {
                ref var e = ref _entries[slot];
                if (e.First < 0)
                {
                    e = new Entry { Key = key, First = id, Last = id };
                    _count++;
                    return -1;
                }
                if (e.Key != key) continue;
                int last = e.Last;
                e.Last = id;
                return last;
            }
        }

        private void Grow()
        {
            var old = _entries;
            _entries = NewEntries(old.Length * 2);
            int mask = _entries.Length - 1;
            foreach (var e in old)
            {
                if (e.First < 0) continue;
                int slot = Slot(e.Key, mask);
                while (_entries[slot].First >= 0) slot = (slot + 1) & mask;
                _entries[slot] = e;
            }
        }

        private static int Slot(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) & mask;

        private static Entry[] NewEntries(int length)
        {
            var entries = new Entry[length];
            Array.Fill(entries, new Entry { First = -1 });
            return entries;
        }

        private struct Entry
        {
            public long Key;
            public int First;
            public int Last;
        }
    }
}
