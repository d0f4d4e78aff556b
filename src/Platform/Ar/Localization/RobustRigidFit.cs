using System.Numerics;

namespace Vantle.Platform.Ar.Localization;

/// <summary>
/// A rigid pose from matches that include wrong ones: random three-pair samples (RANSAC) pick
/// the pose most matches agree with, and a least-squares fit over those matches refines it.
/// </summary>
public sealed class RobustRigidFit
{
    private const int MaxIterations = 200;
    private const float MinSampleSpread = 0.05f;

    private readonly Random _random;
    private readonly float _inlierDistance;
    private readonly List<int> _inliers = new();
    private readonly List<int> _best = new();
    private readonly int[] _sample = new int[3];

    public RobustRigidFit(Random random, float inlierDistance)
    {
        _random = random;
        _inlierDistance = inlierDistance;
    }

    /// <summary>The pose p with p.Apply(source[i]) ≈ target[i] for most pairs, and how many agree; null without a consistent sample.</summary>
    /// <summary>The indices of the pairs that agree with the last fit, valid until the next one.</summary>
    public IReadOnlyList<int> LastInliers => _best;

    public (Pose Pose, int Inliers)? Fit(IReadOnlyList<Vector3> source, IReadOnlyList<Vector3> target)
    {
        int n = source.Count;
        if (n < 3) return null;
        float threshold2 = _inlierDistance * _inlierDistance;
        _best.Clear();
        Pose bestPose = Pose.Identity;
        int iterations = MaxIterations;
        for (int it = 0; it < iterations; it++)
        {
            if (!DrawSample(source, target, n)) continue;
            var pose = RigidFit.Fit(source, target, _sample);
            if (pose is null) continue;
            Count(pose.Value, source, target, threshold2, _inliers);
            if (_inliers.Count <= _best.Count) continue;
            _best.Clear();
            _best.AddRange(_inliers);
            bestPose = pose.Value;
            // Enough samples to draw an all-inlier one with 99% confidence at this inlier share.
            double w = (double)_best.Count / n;
            double needed = Math.Log(0.01) / Math.Log(Math.Max(1e-12, 1 - w * w * w));
            iterations = Math.Min(iterations, Math.Max(it + 1, (int)Math.Ceiling(needed)));
        }
        if (_best.Count < 3) return null;
        for (int round = 0; round < 2; round++)
        {
            var refined = RigidFit.Fit(source, target, _best);
            if (refined is null) break;
            Count(refined.Value, source, target, threshold2, _inliers);
            if (_inliers.Count < 3) break;
            bestPose = refined.Value;
            _best.Clear();
            _best.AddRange(_inliers);
        }
        return (bestPose, _best.Count);
    }

    private bool DrawSample(IReadOnlyList<Vector3> source, IReadOnlyList<Vector3> target, int n)
    {
        _sample[0] = _random.Next(n);
        do _sample[1] = _random.Next(n);
        while (_sample[1] == _sample[0]);
        do _sample[2] = _random.Next(n);
        while (_sample[2] == _sample[0] || _sample[2] == _sample[1]);
        // A rigid motion keeps distances: a sample whose distances disagree holds a wrong match.
        for (int a = 0; a < 3; a++)
        {
            int i = _sample[a], j = _sample[(a + 1) % 3];
            float ds = Vector3.Distance(source[i], source[j]);
            if (ds < MinSampleSpread) return false;
            if (MathF.Abs(ds - Vector3.Distance(target[i], target[j])) > 2f * _inlierDistance) return false;
        }
        var area = Vector3.Cross(source[_sample[1]] - source[_sample[0]], source[_sample[2]] - source[_sample[0]]).Length();
        return area > MinSampleSpread * MinSampleSpread;
    }

    private static void Count(Pose pose, IReadOnlyList<Vector3> source, IReadOnlyList<Vector3> target, float threshold2, List<int> inliers)
    {
        inliers.Clear();
        for (int i = 0; i < source.Count; i++)
            if (Vector3.DistanceSquared(pose.Apply(source[i]), target[i]) < threshold2) inliers.Add(i);
    }
}
