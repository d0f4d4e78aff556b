using System.Numerics;
using Vantle.Platform.Ar.Indexes;

namespace Vantle.Platform.Ar.Localization;

/// <summary>
/// One localisation step: the descriptors seen in a frame are matched against every loaded
/// map, and the maps with most matches are fitted robustly; the best fit that enough matches
/// agree with, and that can be trusted (<see cref="FitTrust"/>), says which map is in view and
/// where it lies in session space.
/// </summary>
public sealed class MapLocalizationEngine
{
    /// <summary>
    /// Descriptors of the same point differ by a few bits, unrelated ones by about half of them:
    /// a match lies within this many bits.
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
    private readonly List<int> _matched = new();

    private readonly Comparison<int> _byMatches;

    public MapLocalizationEngine(Random random)
    {
        _fit = new RobustRigidFit(random, InlierDistance);
        _byMatches = (a, b) => _mapSide[a].Count != _mapSide[b].Count ? _mapSide[b].Count.CompareTo(_mapSide[a].Count) : a.CompareTo(b);
    }

    public int MapCount => _points.Count;

    /// <summary>
    /// Replaces the loaded maps: points in map space, map by map, and the index of their
    /// descriptors in the same order (built beforehand, as it takes a while for many maps).
    /// </summary>
    public void SetMaps(IReadOnlyList<Vector3[]> points, DescriptorIndex descriptors)
    {
        if (points.Count != descriptors.MapCount) throw new ArgumentException("every map needs points and descriptors");
        _points = points;
        _indexMatcher = points.Count == 0 ? null : descriptors.TryMatch;
        foreach (int m in _matched)
            if (m < _mapSide.Count)
            {
                _mapSide[m].Clear();
                _sessionSide[m].Clear();
            }
        _matched.Clear();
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
        // Only the maps that this frame matches are touched, so a step costs the same however many are loaded.
        foreach (int m in _matched)
        {
            _mapSide[m].Clear();
            _sessionSide[m].Clear();
        }
        _matched.Clear();
        foreach (var o in frame)
        {
            if (!matcher(o.Descriptor, MatchDistance, out int map, out int point)) continue;
            if (_mapSide[map].Count == 0) _matched.Add(map);
            _mapSide[map].Add(_points[map][point]);
            _sessionSide[map].Add(o.Position);
        }
        return FitBest();
    }

    private LocalizationResult? FitBest()
    {
        // The maps with most matches first (equal counts in map order), and only those with enough.
        _matched.Sort(_byMatches);
        LocalizationResult? best = null;
        for (int k = 0; k < _matched.Count && k < MapsFitted; k++)
        {
            int m = _matched[k];
            if (_mapSide[m].Count < MinimumInliers) break;
            var fit = _fit.Fit(_mapSide[m], _sessionSide[m]);
            if (fit is null || fit.Value.Inliers < MinimumInliers) continue;
            if (!FitTrust.Trusted(fit.Value.Pose, _mapSide[m], _sessionSide[m], _fit.LastInliers)) continue;
            if (best is null || fit.Value.Inliers > best.Value.Inliers)
                best = new LocalizationResult(m, fit.Value.Pose, fit.Value.Inliers, _mapSide[m].Count);
        }
        return best;
    }
}
