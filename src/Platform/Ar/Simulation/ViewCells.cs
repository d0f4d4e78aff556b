using System.Numerics;
using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// A place's feature points in cubic cells, each with a sphere around its points, so that a
/// frame can pass over the cells that lie wholly outside the view. A cell is left out only when
/// none of its points could pass the frame's own tests, with room to spare for rounding, so what
/// is seen does not change.
/// </summary>
internal sealed class ViewCells
{
    private const float CellSize = 0.5f;

    // Far more than the rounding of a point turned into the camera's frame at these distances.
    private const float Slack = 1e-3f;

    private readonly int[] _starts;
    private readonly int[] _members;
    private readonly Vector3[] _centres;
    private readonly float[] _radii;

    public ViewCells(SimulatedEnvironment place)
    {
        Place = place;
        var points = place.Points;
        var cells = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i] / CellSize;
            var key = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(i);
        }
        _starts = new int[cells.Count + 1];
        _members = new int[points.Length];
        _centres = new Vector3[cells.Count];
        _radii = new float[cells.Count];
        int cell = 0, at = 0;
        foreach (var list in cells.Values)
        {
            _starts[cell] = at;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (int i in list)
            {
                _members[at++] = i;
                min = Vector3.Min(min, points[i]);
                max = Vector3.Max(max, points[i]);
            }
            _centres[cell] = (min + max) / 2f;
            _radii[cell] = Vector3.Distance(min, max) / 2f + Slack;
            cell++;
        }
        _starts[cell] = at;
    }

    public SimulatedEnvironment Place { get; }

    /// <summary>
    /// Sets in <paramref name="marks"/> (one bit a point, cleared first) the points of every cell
    /// that may hold a point at depth <paramref name="near"/> to <paramref name="far"/> inside the
    /// view of half-angle tangents <paramref name="tanH"/> and <paramref name="tanV"/>.
    /// </summary>
    public void Mark(Pose toCamera, float tanH, float tanV, float near, float far, Span<ulong> marks)
    {
        marks.Clear();
        float slopeH = MathF.Sqrt(1f + tanH * tanH), slopeV = MathF.Sqrt(1f + tanV * tanV);
        for (int cell = 0; cell < _radii.Length; cell++)
        {
            var c = toCamera.Apply(_centres[cell]);
            float r = _radii[cell];
            if (c.Z + r < near || c.Z - r > far) continue;
            if (MathF.Abs(c.X) - tanH * c.Z > r * slopeH || MathF.Abs(c.Y) - tanV * c.Z > r * slopeV) continue;
            for (int k = _starts[cell]; k < _starts[cell + 1]; k++)
            {
                int i = _members[k];
                marks[i >> 6] |= 1UL << (i & 63);
            }
        }
    }
}
