using System.Numerics;

namespace Vantle.Platform.Ar.Indexes;

/// <summary>
/// Finds where a ray through a map's point cloud meets the surface the points lie on. The
/// points near the ray are taken nearest first. Around each, the points of its patch are split
/// into up to two planes (a corner or an edge holds two); the ray's nearest crossing of a plane
/// that lies among that plane's own points is the surface point, found again around the
/// crossing to settle it. A patch that the ray passes beside (every crossing lies off its
/// points, as at the edge of a nearer object) is skipped, so the answer is the surface under
/// the view point rather than the nearest point of the cone around the ray. Where the points
/// are too sparse to make a surface, the nearest point stands for it.
/// </summary>
public sealed class SurfaceHitTest
{
    private const int MinimumPatch = 6;
    private const int MinimumPlane = 4;
    private const float MinimumRadius = 0.06f;
    private const float MaximumRadius = 0.3f;
    private const int PlaneSamples = 24;

    // The centre of a patch cut by an edge through its middle lies 0.42 of its radius from it.
    private const float RimShare = 0.5f;

    /// <summary>How far from a plane its points may lie: this share of the patch radius, and at least 1.5 cm.</summary>
    private const float ThicknessShare = 0.08f;

    private readonly List<PointHit> _cone = new();
    private readonly List<int> _patch = new();
    private readonly List<int> _start = new();
    private readonly List<int> _rest = new();
    private readonly List<int> _inliers = new();
    private readonly List<int> _best = new();
    private readonly (Vector3 Centre, Vector3 Normal, List<int> Points)[] _planes =
        { (default, default, new List<int>()), (default, default, new List<int>()) };
    private readonly HashSet<int> _passed = new();

    /// <summary>
    /// Fills <paramref name="hits"/> with the surface point under the ray first, then the cloud's
    /// points behind it within the tolerance, nearest first; empty when no point is near the ray.
    /// </summary>
    public void Run(PointCloudIndex index, IReadOnlyList<Vector3> cloud, Vector3 origin, Vector3 direction, HitTolerance tolerance,
        List<Vector3> hits)
    {
        hits.Clear();
        index.HitTest(origin, direction, tolerance, _cone);
        if (_cone.Count == 0) return;
        _passed.Clear();
        // When the ray passes beside every patch, the nearest point is still the best answer there is.
        var first = cloud[_cone[0].Index];
        float surface = _cone[0].Depth;
        foreach (var hit in _cone)
        {
            if (_passed.Contains(hit.Index)) continue;
            float radius = Math.Clamp(2f * tolerance.At(hit.Depth), MinimumRadius, MaximumRadius);
            if (TrySurface(index, cloud, origin, direction, hit, radius, out var found))
            {
                surface = found ?? hit.Depth;
                first = found is { } depth ? origin + direction * depth : cloud[hit.Index];
                break;
            }
            foreach (int i in _start) _passed.Add(i);
        }
        hits.Add(first);
        foreach (var hit in _cone)
            if (hit.Depth > surface) hits.Add(cloud[hit.Index]);
    }

    /// <summary>
    /// Whether the ray meets the surface of the patch around the hit point; then
    /// <paramref name="depth"/> is where along the ray, or null where the patch is too sparse to
    /// make a surface and the point itself stands for it.
    /// </summary>
    private bool TrySurface(PointCloudIndex index, IReadOnlyList<Vector3> cloud, Vector3 origin, Vector3 direction, PointHit hit,
        float radius, out float? depth)
    {
        depth = null;
        var point = cloud[hit.Index];
        index.Near(point, radius, _patch);
        // A sparse part of the map (its rim, a far wall) gets a wider patch.
        if (_patch.Count < MinimumPatch && radius < MaximumRadius)
        {
            radius = MathF.Min(2f * radius, MaximumRadius);
            index.Near(point, radius, _patch);
        }
        _start.Clear();
        _start.AddRange(_patch);
        if (_patch.Count < MinimumPatch) return true;

        uint random = (uint)hit.Index * 2654435761u + 1u;
        // The planes of the patch say where the ray may meet the surface; the patch around each
        // such crossing, nearest first, says whether it does.
        int planes = FindPlanes(cloud, Thickness(radius), ref random);
        Span<float> crossings = stackalloc float[2];
        int count = 0;
        for (int p = 0; p < planes; p++)
            if (Cross(_planes[p], origin, direction) is { } t) crossings[count++] = t;
        if (count == 2 && crossings[1] < crossings[0]) (crossings[0], crossings[1]) = (crossings[1], crossings[0]);
        for (int c = 0; c < count; c++)
        {
            index.Near(origin + direction * crossings[c], radius, _patch);
            if (_patch.Count < MinimumPatch) continue;
            if (Settled(cloud, origin, direction, radius, ref random) is not { } settled) continue;
            depth = settled;
            return true;
        }
        return false;
    }

    private static float Thickness(float radius) => MathF.Max(0.015f, ThicknessShare * radius);

    private static float? Cross((Vector3 Centre, Vector3 Normal, List<int> Points) plane, Vector3 origin, Vector3 direction)
    {
        float facing = Vector3.Dot(plane.Normal, direction);
        if (MathF.Abs(facing) < 1e-4f) return null;
        float t = Vector3.Dot(plane.Normal, plane.Centre - origin) / facing;
        return t > 0f ? t : null;
    }

    /// <summary>The nearest crossing of the ray with a plane of <c>_patch</c> that lies among that plane's points, or null.</summary>
    private float? Settled(IReadOnlyList<Vector3> cloud, Vector3 origin, Vector3 direction, float radius, ref uint random)
    {
        int planes = FindPlanes(cloud, Thickness(radius), ref random);
        float? nearest = null;
        for (int p = 0; p < planes; p++)
        {
            if (Cross(_planes[p], origin, direction) is not { } t || t >= (nearest ?? float.MaxValue)) continue;
            if (Supported(cloud, _planes[p].Points, origin + direction * t, radius)) nearest = t;
        }
        return nearest;
    }

    /// <summary>
    /// Whether <paramref name="at"/> lies among <paramref name="points"/>: enough of them around
    /// it, and around it evenly (at a rim, their centre lies off to one side).
    /// </summary>
    private static bool Supported(IReadOnlyList<Vector3> cloud, List<int> points, Vector3 at, float reach)
    {
        var sum = Vector3.Zero;
        int count = 0;
        float reach2 = reach * reach;
        foreach (int i in points)
        {
            if (Vector3.DistanceSquared(cloud[i], at) > reach2) continue;
            sum += cloud[i];
            count++;
        }
        return count >= 3 && Vector3.Distance(sum / count, at) <= RimShare * reach;
    }

    /// <summary>Splits <c>_patch</c> into up to two planes (sampled fits, each refined over its points); answers how many.</summary>
    private int FindPlanes(IReadOnlyList<Vector3> cloud, float thickness, ref uint random)
    {
        _rest.Clear();
        _rest.AddRange(_patch);
        int found = 0;
        while (found < _planes.Length && _rest.Count >= MinimumPlane)
        {
            _best.Clear();
            for (int s = 0; s < PlaneSamples; s++)
            {
                var a = cloud[_rest[Next(ref random, _rest.Count)]];
                var b = cloud[_rest[Next(ref random, _rest.Count)]];
                var c = cloud[_rest[Next(ref random, _rest.Count)]];
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-10f) continue;
                n = Vector3.Normalize(n);
                _inliers.Clear();
                foreach (int i in _rest)
                    if (MathF.Abs(Vector3.Dot(n, cloud[i] - a)) <= thickness) _inliers.Add(i);
                if (_inliers.Count <= _best.Count) continue;
                _best.Clear();
                _best.AddRange(_inliers);
            }
            // A second plane must hold a fair share of the patch, not a few noisy leftovers of the first.
            if (_best.Count < (found == 0 ? MinimumPlane : Math.Max(MinimumPatch, _patch.Count / 4))) break;
            var fit = Covariance3.Of(cloud, _best);
            var normal = fit.LeastSpreadDirection();
            var plane = _planes[found++];
            plane.Points.Clear();
            foreach (int i in _rest)
                if (MathF.Abs(Vector3.Dot(normal, cloud[i] - fit.Centre)) <= thickness) plane.Points.Add(i);
            _planes[found - 1] = (fit.Centre, normal, plane.Points);
            _rest.RemoveAll(plane.Points.Contains);
        }
        return found;
    }

    private static int Next(ref uint state, int count)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (int)(state % (uint)count);
    }
}
