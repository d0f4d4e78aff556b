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
    private readonly Dictionary<(int, int, int), List<int>> _cells = new();

    public IReadOnlyList<Vector3> Points => _points;

    public IReadOnlyList<Descriptor256> Descriptors => _descriptors;

    /// <summary>The points without a copy; valid until the cloud next changes.</summary>
    internal ReadOnlySpan<Vector3> PointSpan => CollectionsMarshal.AsSpan(_points);

    /// <summary>Grows with every change, so views of the cloud know when to rebuild.</summary>
    public int Version { get; private set; }

    public void Add(IReadOnlyList<Observation> frame)
    {
        if (frame.Count == 0) return;
        foreach (var o in frame)
        {
            int match = Nearest(o);
            if (match < 0)
            {
                int id = _points.Count;
                _points.Add(o.Position);
                _descriptors.Add(o.Descriptor);
                _weights.Add(1);
                var key = Cell(o.Position, 0f);
                if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>();
                list.Add(id);
                continue;
            }
            int w = Math.Min(_weights[match] + 1, MaxWeight);
            _weights[match] = w;
            _points[match] += (o.Position - _points[match]) / w;
        }
        Version++;
    }

    private int Nearest(Observation o)
    {
        int best = -1;
        float bestDistance = MergeRadius * MergeRadius;
        var (x0, y0, z0) = Cell(o.Position, -MergeRadius);
        for (int x = x0; x <= x0 + 1; x++)
            for (int y = y0; y <= y0 + 1; y++)
                for (int z = z0; z <= z0 + 1; z++)
                {
                    if (!_cells.TryGetValue((x, y, z), out var list)) continue;
                    foreach (int i in list)
                    {
                        float d = Vector3.DistanceSquared(_points[i], o.Position);
                        if (d > bestDistance || _descriptors[i].Distance(o.Descriptor) > MergeDistance) continue;
                        bestDistance = d;
                        best = i;
                    }
                }
        return best;
    }

    private static (int, int, int) Cell(Vector3 p, float shift) =>
        ((int)MathF.Floor((p.X + shift) / CellSize), (int)MathF.Floor((p.Y + shift) / CellSize), (int)MathF.Floor((p.Z + shift) / CellSize));
}
