using System.Numerics;
using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// How good the map being built is, judged against the place's truth: which of the place's
/// surfaces it has seen, which of those from angles far enough apart to pin their depth, and how
/// many map points it holds per square metre of what it has seen. Surfaces are counted by the
/// place's feature points, each standing for its share of surface.
/// </summary>
public sealed class MapQuality
{
    /// <summary>Two sightings of a surface this many degrees apart, seen from the surface, pin its depth.</summary>
    public const float EnoughAngle = 15f;

    private static readonly float CosEnough = MathF.Cos(EnoughAngle * MathF.PI / 180f);

    private readonly SimulatedEnvironment _place;
    private readonly Vector3[] _firstView;
    private readonly bool[] _wellSeen;
    private readonly float _totalArea;

    public MapQuality(SimulatedEnvironment place)
    {
        _place = place;
        _firstView = new Vector3[place.Points.Length];
        _wellSeen = new bool[place.Points.Length];
        foreach (float a in place.Areas) _totalArea += a;
    }

    public SimulatedEnvironment Place => _place;

    /// <summary>Square metres of the place's surfaces seen at least once.</summary>
    public float SeenArea { get; private set; }

    /// <summary>Square metres seen from angles at least <see cref="EnoughAngle"/> apart.</summary>
    public float WellSeenArea { get; private set; }

    /// <summary>The share (0 to 1) of all the place's surfaces seen from enough angles.</summary>
    public float Coverage => _totalArea > 0f ? WellSeenArea / _totalArea : 0f;

    /// <summary>Takes in one frame that went into the map: the place's points seen, from <paramref name="eye"/>.</summary>
    public void Add(IReadOnlyList<int> seen, Vector3 eye)
    {
        var points = _place.Points;
        var areas = _place.Areas;
        for (int k = 0; k < seen.Count; k++)
        {
            int i = seen[k];
            if (_wellSeen[i]) continue;
            var view = Vector3.Normalize(eye - points[i]);
            if (_firstView[i] == Vector3.Zero)
            {
                _firstView[i] = view;
                SeenArea += areas[i];
                continue;
            }
            if (Vector3.Dot(view, _firstView[i]) > CosEnough) continue;
            _wellSeen[i] = true;
            WellSeenArea += areas[i];
        }
    }

    /// <summary>Map points per square metre of the surfaces seen; 0 before anything is seen.</summary>
    public float FeatureDensity(int mapPoints) => SeenArea > 0f ? mapPoints / SeenArea : 0f;
}
