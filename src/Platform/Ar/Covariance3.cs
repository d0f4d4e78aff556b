using System.Numerics;

namespace Vantle.Platform.Ar;

/// <summary>
/// The covariance of a set of points about their centre, with its eigenvalues in closed form
/// (the three real roots of a symmetric 3x3 matrix) and eigenvectors: how widely the points
/// spread along their main directions, and which way a flat patch of them faces.
/// </summary>
public readonly struct Covariance3
{
    private readonly double _xx, _xy, _xz, _yy, _yz, _zz;

    private Covariance3(Vector3 centre, double xx, double xy, double xz, double yy, double yz, double zz)
    {
        Centre = centre;
        (_xx, _xy, _xz, _yy, _yz, _zz) = (xx, xy, xz, yy, yz, zz);
    }

    public Vector3 Centre { get; }

    /// <summary>The covariance of <c>points[i]</c> for each i of <paramref name="indices"/> (at least one).</summary>
    public static Covariance3 Of(IReadOnlyList<Vector3> points, IReadOnlyList<int> indices)
    {
        int n = indices.Count;
        var centre = Vector3.Zero;
        foreach (int i in indices) centre += points[i];
        centre /= n;
        double xx = 0, xy = 0, xz = 0, yy = 0, yz = 0, zz = 0;
        foreach (int i in indices)
        {
            var d = points[i] - centre;
            xx += d.X * d.X; xy += d.X * d.Y; xz += d.X * d.Z;
            yy += d.Y * d.Y; yz += d.Y * d.Z; zz += d.Z * d.Z;
        }
        return new Covariance3(centre, xx / n, xy / n, xz / n, yy / n, yz / n, zz / n);
    }

    /// <summary>The eigenvalues, largest first.</summary>
    public (double Largest, double Middle, double Smallest) Eigenvalues()
    {
        double p1 = _xy * _xy + _xz * _xz + _yz * _yz;
        double q = (_xx + _yy + _zz) / 3;
        double p2 = (_xx - q) * (_xx - q) + (_yy - q) * (_yy - q) + (_zz - q) * (_zz - q) + 2 * p1;
        double p = Math.Sqrt(p2 / 6);
        if (p < 1e-15) return (q, q, q);
        double b11 = (_xx - q) / p, b12 = _xy / p, b13 = _xz / p, b22 = (_yy - q) / p, b23 = _yz / p, b33 = (_zz - q) / p;
        double det = b11 * (b22 * b33 - b23 * b23) - b12 * (b12 * b33 - b23 * b13) + b13 * (b12 * b23 - b22 * b13);
        double phi = Math.Acos(Math.Clamp(det / 2, -1, 1)) / 3;
        double largest = q + 2 * p * Math.Cos(phi);
        double smallest = q + 2 * p * Math.Cos(phi + 2 * Math.PI / 3);
        return (largest, 3 * q - largest - smallest, smallest);
    }

    /// <summary>The unit direction along which the points spread least: the normal of a flat patch.</summary>
    public Vector3 LeastSpreadDirection()
    {
        var (_, _, smallest) = Eigenvalues();
        // Rows of (C - λI) span the plane orthogonal to the eigenvector: the longest cross product of two rows is it.
        var r0 = new Vector3((float)(_xx - smallest), (float)_xy, (float)_xz);
        var r1 = new Vector3((float)_xy, (float)(_yy - smallest), (float)_yz);
        var r2 = new Vector3((float)_xz, (float)_yz, (float)(_zz - smallest));
        var a = Vector3.Cross(r0, r1);
        var b = Vector3.Cross(r0, r2);
        var c = Vector3.Cross(r1, r2);
        var best = a;
        if (b.LengthSquared() > best.LengthSquared()) best = b;
        if (c.LengthSquared() > best.LengthSquared()) best = c;
        return best.LengthSquared() < 1e-30f ? Vector3.UnitY : Vector3.Normalize(best);
    }
}
