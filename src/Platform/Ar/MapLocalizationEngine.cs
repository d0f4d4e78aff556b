using System.Numerics;

namespace Vantle.Platform.Ar;

/// <summary>
/// One localisation step: the descriptors seen in a frame are matched against every loaded
/// map, and the maps with most matches are fitted robustly; the best fit that enough matches
/// agree with, and that can be trusted (<see cref="FitTrust"/>), says which map is in view and
/// where it lies in session space.
/// </summary>
public sealed class MapLocalizationEngine
{
    /// <summary>
    /// Descriptors of the same point differ by a few bits, unrelated ones by about half of them.
    /// Below sixteen bits the descriptor index finds every match a full comparison would.
    /// </summary>
    public const int MatchDistance = 15;

    public const int MinimumInliers = 15;

    public const float InlierDistance = 0.06f;

    private const int MapsFitted = 3;

    private readonly RobustRigidFit _fit;
    private IReadOnlyList<Vector3[]> _points = Array.Empty<Vector3[]>();
    private DescriptorMatcher? _indexMatcher;
    private readonly List<List<Vector3>> _mapSide = new();
    private readonly List<List<Vector3>> _sessionSide = new();

    public MapLocalizationEngine(Random random) => _fit = new RobustRigidFit(random, InlierDistance);

    public int MapCount => _points.Count;

    /// <summary>Replaces the loaded maps: points in map space and their descriptors, map by map.</summary>
    public void SetMaps(IReadOnlyList<Vector3[]> points, IReadOnlyList<Descriptor256[]> descriptors)
    {
        if (points.Count != descriptors.Count) throw new ArgumentException("every map needs points and descriptors");
        _points = points;
        _indexMatcher = points.Count == 0 ? null : new DescriptorIndex(descriptors).TryMatch;
        while (_mapSide.Count < points.Count)
        {
            _mapSide.Add(new List<Vector3>());
            _sessionSide.Add(new List<Vector3>());
        }
    }

    /// <summary>
    /// The map the frame localizes in, or null when no map is matched well enough. Matches come
    /// from the descriptor index unless <paramref name="matcher"/> finds them.
    /// </summary>
    public LocalizationResult? Step(IReadOnlyList<Observation> frame, DescriptorMatcher? matcher = null)
    {
        if (_indexMatcher is null) return null;
        matcher ??= _indexMatcher;
        for (int m = 0; m < _points.Count; m++)
        {
            _mapSide[m].Clear();
            _sessionSide[m].Clear();
        }
        foreach (var o in frame)
        {
            if (!matcher(o.Descriptor, MatchDistance, out int map, out int point)) continue;
            _mapSide[map].Add(_points[map][point]);
            _sessionSide[map].Add(o.Position);
        }
        return FitBest();
    }

    private LocalizationResult? FitBest()
    {
        LocalizationResult? best = null;
        var order = Enumerable.Range(0, _points.Count)
            .Where(m => _mapSide[m].Count >= MinimumInliers)
            .OrderByDescending(m => _mapSide[m].Count).ThenBy(m => m)
            .Take(MapsFitted);
        foreach (int m in order)
        {
            var fit = _fit.Fit(_mapSide[m], _sessionSide[m]);
            if (fit is null || fit.Value.Inliers < MinimumInliers) continue;
            if (!FitTrust.Trusted(fit.Value.Pose, _mapSide[m], _sessionSide[m], _fit.LastInliers)) continue;
            if (best is null || fit.Value.Inliers > best.Value.Inliers)
                best = new LocalizationResult(m, fit.Value.Pose, fit.Value.Inliers, _mapSide[m].Count);
        }
        return best;
    }
}
