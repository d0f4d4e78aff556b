/*
 * Both centroids are taken out first, which leaves only a turn to find. Sums of products of the
 * centred coordinates fill a symmetric 4x4 matrix whose top eigenvector, found by LargestEigen, is
 * the turn as a quaternion. The translation comes last, since it depends on that turn. No state is
 * kept between calls.
 */
using System.Numerics;

namespace Vantle.Platform.Ar.Localization;

/// <summary>
/// The least-squares rigid pose between matched point sets (the closed-form quaternion
/// method): the pose that maps each source point as close as it can to its target.
/// </summary>
public static class RigidFit
{
    /// <summary>The pose p with p.Apply(source[i]) ≈ target[i]; null for fewer than three pairs or a degenerate set.</summary>
    public static Pose? Fit(IReadOnlyList<Vector3> source, IReadOnlyList<Vector3> target, IReadOnlyList<int>? pairs = null)
    {
        // With pairs given, each entry indexes both lists; without it every source index is used,
        // so target must be at least as long.
        int n = pairs?.Count ?? source.Count;
        if (n < 3) return null;
        double sx = 0, sy = 0, sz = 0, tx = 0, ty = 0, tz = 0;
        for (int k = 0; k < n; k++)
        {
            int i = pairs?[k] ?? k;
            sx += source[i].X; sy += source[i].Y; sz += source[i].Z;
            tx += target[i].X; ty += target[i].Y; tz += target[i].Z;
        }
        sx /= n; sy /= n; sz /= n; tx /= n; ty /= n; tz /= n;

        double xx = 0, xy = 0, xz = 0, yx = 0, yy = 0, yz = 0, zx = 0, zy = 0, zz = 0;
        for (int k = 0; k < n; k++)
        {
            int i = pairs?[k] ?? k;
            // Offsets from the centroids make the sums independent of where either set lies.
            double ax = source[i].X - sx, ay = source[i].Y - sy, az = source[i].Z - sz;
            double bx = target[i].X - tx, by = target[i].Y - ty, bz = target[i].Z - tz;
            xx += ax * bx; xy += ax * by; xz += ax * bz;
            yx += ay * bx; yy += ay * by; yz += ay * bz;
            zx += az * bx; zy += az * by; zz += az * bz;
        }

        // For a unit quaternion (w, x, y, z), this matrix's quadratic form is the summed dot
        // product of turned source and target offsets, so its maximum is the least-squares turn.
        var m = new double[4, 4]
        {
            { xx + yy + zz, yz - zy, zx - xz, xy - yx },
            { yz - zy, xx - yy - zz, xy + yx, zx + xz },
            { zx - xz, xy + yx, -xx + yy - zz, yz + zy },
            { xy - yx, zx + xz, yz + zy, -xx - yy + zz },
        };
        var (value, vector) = LargestEigen(m);
        if (double.IsNaN(value) || Math.Abs(xx) + Math.Abs(yy) + Math.Abs(zz) + Math.Abs(xy) + Math.Abs(xz) + Math.Abs(yz) < 1e-12) return null;
        // The eigenvector holds w first, but the constructor takes it last. Its sign is arbitrary
        // and harmless, as q and -q are the same turn.
        var q = Quaternion.Normalize(new Quaternion((float)vector[1], (float)vector[2], (float)vector[3], (float)vector[0]));
        var centre = Vector3.Transform(new Vector3((float)sx, (float)sy, (float)sz), q);
        return new Pose(new Vector3((float)tx, (float)ty, (float)tz) - centre, q);
    }

    /// <summary>Largest eigenvalue and its unit eigenvector of a symmetric 4x4 matrix (cyclic Jacobi).</summary>
    private static (double Value, double[] Vector) LargestEigen(double[,] a)
    {
        // Gathers the rotations, starting from identity; the caller's matrix is overwritten along
        // the way.
        var v = new double[4, 4];
        for (int i = 0; i < 4; i++) v[i, i] = 1;
        for (int sweep = 0; sweep < 32; sweep++)
        {
            // Zeroing one pair can refill another, so sweeps repeat until the off-diagonal squares
            // all but vanish.
            double off = 0;
            for (int p = 0; p < 4; p++)
                for (int q = p + 1; q < 4; q++) off += a[p, q] * a[p, q];
            if (off < 1e-22) break;
            for (int p = 0; p < 4; p++)
            {
                for (int q = p + 1; q < 4; q++)
                {
                    if (Math.Abs(a[p, q]) < 1e-30) continue;
                    double theta = (a[q, q] - a[p, p]) / (2 * a[p, q]);
                    double t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                    // Sign(0) is 0 and would leave equal diagonals unrotated. With diagonals 2, 2
                    // and off-diagonal 1, t = 1 turns by 45 degrees and gives 1 and 3.
                    if (theta == 0) t = 1;
                    double c = 1 / Math.Sqrt(t * t + 1), s = t * c;
                    for (int k = 0; k < 4; k++)
                    {
                        double akp = a[k, p], akq = a[k, q];
                        a[k, p] = c * akp - s * akq;
                        a[k, q] = s * akp + c * akq;
                    }
                    // Works on the columns just updated; both passes together keep the matrix
                    // symmetric and its eigenvalues unchanged.
                    for (int k = 0; k < 4; k++)
                    {
                        double apk = a[p, k], aqk = a[q, k];
                        a[p, k] = c * apk - s * aqk;
                        a[q, k] = s * apk + c * aqk;
                    }
                    for (int k = 0; k < 4; k++)
                    {
                        double vkp = v[k, p], vkq = v[k, q];
                        v[k, p] = c * vkp - s * vkq;
                        v[k, q] = s * vkp + c * vkq;
                    }
                }
            }
        }
        // Column i of v belongs to the eigenvalue at a[i, i], and these come out unsorted.
        int best = 0;
        for (int i = 1; i < 4; i++)
            if (a[i, i] > a[best, best]) best = i;
        return (a[best, best], new[] { v[0, best], v[1, best], v[2, best], v[3, best] });
    }
}
