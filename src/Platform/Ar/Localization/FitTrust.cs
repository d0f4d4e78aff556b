using System.Numerics;

namespace Vantle.Platform.Ar.Localization;

/// <summary>
/// Whether a map pose found from matches can be trusted: enough matches agree, they fit it
/// closely, and they are spread widely enough that the pose's expected error, turned into how
/// far the map's own origin may be off, stays small. A fit from a few matches bunched at the
/// edge of a map fails this even when all of them agree.
/// </summary>
public static class FitTrust
{
    public const int MinimumInliers = 30;

    /// <summary>
    /// The largest root-mean-square distance (metres) of the agreeing matches from the fit. Right
    /// matches of features five to seven metres off, as across an open office, lie about 3.5 cm
    /// apart from sensor noise alone, so the bound leaves room for them; the expected errors
    /// below still decide whether the pose is close enough.
    /// </summary>
    public const float MaxResidual = 0.045f;

    /// <summary>The largest expected error of the map origin's place (metres) and of the turn (degrees).</summary>
    public const float MaxOriginError = 0.015f;

    public const float MaxTurnError = 0.25f;

    /// <summary>Judges <paramref name="pose"/> (map to session) over the agreeing pairs <paramref name="inliers"/>.</summary>
    public static bool Trusted(Pose pose, IReadOnlyList<Vector3> map, IReadOnlyList<Vector3> session, IReadOnlyList<int> inliers)
    {
        int n = inliers.Count;
        if (n < MinimumInliers) return false;
        double residual = 0;
        foreach (int i in inliers) residual += Vector3.DistanceSquared(pose.Apply(map[i]), session[i]);
        float rms = (float)Math.Sqrt(residual / n);
        if (rms > MaxResidual) return false;

        // The turn is pinned by the spread of the matches: about the axis they spread least
        // around, its error is the residual over the square root of the count times that spread.
        var spreadOf = Covariance3.Of(map, inliers);
        double spread = Math.Sqrt(Math.Max(0, spreadOf.Eigenvalues().Middle));
        if (spread < 1e-4) return false;
        double sqrtN = Math.Sqrt(n);
        double turn = rms / (sqrtN * spread);
        double origin = rms / sqrtN + turn * spreadOf.Centre.Length();
        return turn * 180.0 / Math.PI <= MaxTurnError && origin <= MaxOriginError;
    }
}
