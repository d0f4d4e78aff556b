using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Ar.Places;

/// <summary>An axis-aligned solid box of a simulated place, drawn in one colour with its surface's texture.</summary>
public sealed record EnvironmentBox(string Name, Vector3 Min, Vector3 Max, Color Color, Surface Surface = Surface.Plain)
{
    public Vector3 Center => (Min + Max) / 2f;

    public Vector3 Size => Max - Min;

    /// <summary>
    /// Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through
    /// the box strictly between its ends (slab test).
    /// </summary>
    public bool Blocks(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float enter = 0f, exit = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = from[axis], v = d[axis], lo = Min[axis], hi = Max[axis];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o <= lo || o >= hi) return false;
                continue;
            }
            float t0 = (lo - o) / v, t1 = (hi - o) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) enter = t0;
            if (t1 < exit) exit = t1;
            if (enter >= exit) return false;
        }
        return true;
    }

    public bool Contains(Vector3 p, float margin = 0f) =>
        p.X > Min.X + margin && p.X < Max.X - margin && p.Y > Min.Y + margin && p.Y < Max.Y - margin &&
        p.Z > Min.Z + margin && p.Z < Max.Z - margin;
}
