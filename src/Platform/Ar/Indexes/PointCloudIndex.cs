using System.Numerics;

namespace Vantle.Platform.Ar.Indexes;

/// <summary>
/// A k-d tree over a point cloud for hit tests: the points within a tolerance of a ray, nearest
/// first, and the points near a place. Only the boxes that the ray's widening tolerance (or the
/// place's radius) reaches are opened.
/// </summary>
public sealed class PointCloudIndex
{
    private const int LeafSize = 16;

    // Below this many points a full scan is as quick as the tree.
    private const int ScanBelow = 64;

    private readonly Vector3[] _points;
    private readonly int[] _source;
    private readonly List<Node> _building = new();
    private readonly Node[] _nodes;
    private readonly IReadOnlyList<Vector3>? _growing;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Start, Count, Left, Right;
    }

    public PointCloudIndex(IReadOnlyList<Vector3> points) : this(points, null)
    {
    }

    /// <summary>
    /// Indexes <paramref name="points"/>, a copy of the first points of <paramref name="growing"/>,
    /// a cloud that keeps growing: its later points are scanned as they come, until a new index
    /// takes them in. Only the copy is read here, so this can run off the main thread.
    /// </summary>
    public PointCloudIndex(IReadOnlyList<Vector3> points, IReadOnlyList<Vector3>? growing)
    {
        _growing = growing;
        _points = new Vector3[points.Count];
        _source = new int[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            _points[i] = points[i];
            _source[i] = i;
        }
        if (points.Count >= ScanBelow) Build(0, points.Count);
        _nodes = _building.ToArray();
        _building.Clear();
    }

    /// <summary>The points in the tree; a growing cloud's later ones are scanned.</summary>
    public int Count => _points.Length;

    /// <summary>The growing cloud this index is for, or null for a cloud that never changes.</summary>
    public IReadOnlyList<Vector3>? Growing => _growing;

    /// <summary>
    /// Fills <paramref name="hits"/> with the points within <paramref name="tolerance"/> of the
    /// ray from <paramref name="origin"/> along the unit <paramref name="direction"/>, in front of
    /// the origin, nearest first (equal depths by index).
    /// </summary>
    public void HitTest(Vector3 origin, Vector3 direction, HitTolerance tolerance, List<PointHit> hits)
    {
        hits.Clear();
        if (_growing is not null)
            for (int i = _points.Length; i < _growing.Count; i++) Test(_growing[i], i, origin, direction, tolerance, hits);
        if (_nodes.Length == 0)
        {
            for (int i = 0; i < _points.Length; i++) Test(_points[i], _source[i], origin, direction, tolerance, hits);
            hits.Sort();
            return;
        }
        Span<int> stack = stackalloc int[128];
        int top = 0;
        stack[top++] = 0;
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            // Every point of the box is nearer than its farthest corner, so the tolerance there bounds them all.
            var far = Vector3.Max(Vector3.Abs(node.Min - origin), Vector3.Abs(node.Max - origin));
            var grow = new Vector3(tolerance.At(far.Length()));
            if (!RayReachesBox(origin, inverse, node.Min - grow, node.Max + grow)) continue;
            if (node.Left < 0)
            {
                for (int i = node.Start, end = node.Start + node.Count; i < end; i++) Test(_points[i], _source[i], origin, direction, tolerance, hits);
                continue;
            }
            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
        hits.Sort();
    }

    /// <summary>Fills <paramref name="found"/> with the indices of the points within <paramref name="radius"/> of <paramref name="centre"/>, in no order.</summary>
    public void Near(Vector3 centre, float radius, List<int> found)
    {
        found.Clear();
        float r2 = radius * radius;
        if (_growing is not null)
            for (int i = _points.Length; i < _growing.Count; i++)
                if (Vector3.DistanceSquared(_growing[i], centre) <= r2) found.Add(i);
        if (_nodes.Length == 0)
        {
            for (int i = 0; i < _points.Length; i++)
                if (Vector3.DistanceSquared(_points[i], centre) <= r2) found.Add(_source[i]);
            return;
        }
        Span<int> stack = stackalloc int[128];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            var outside = Vector3.Max(Vector3.Max(node.Min - centre, centre - node.Max), Vector3.Zero);
            if (outside.LengthSquared() > r2) continue;
            if (node.Left < 0)
            {
                for (int i = node.Start, end = node.Start + node.Count; i < end; i++)
                    if (Vector3.DistanceSquared(_points[i], centre) <= r2) found.Add(_source[i]);
                continue;
            }
            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
    }

    private static void Test(Vector3 point, int index, Vector3 origin, Vector3 direction, HitTolerance tolerance, List<PointHit> hits)
    {
        var v = point - origin;
        float depth = Vector3.Dot(v, direction);
        if (depth <= 0f) return;
        float r = tolerance.At(depth);
        if (v.LengthSquared() - depth * depth <= r * r) hits.Add(new PointHit(index, depth));
    }

    private static bool RayReachesBox(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max)
    {
        var t0 = (min - origin) * inverse;
        var t1 = (max - origin) * inverse;
        var near = Vector3.Min(t0, t1);
        var farT = Vector3.Max(t0, t1);
        float enter = MathF.Max(MathF.Max(near.X, near.Y), near.Z);
        float exit = MathF.Min(MathF.Min(farT.X, farT.Y), farT.Z);
        // A ray parallel to a slab gives NaN there; NaN comparisons keep the box, which is safe.
        return !(exit < 0f) && !(enter > exit);
    }

    private int Build(int start, int count)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            min = Vector3.Min(min, _points[i]);
            max = Vector3.Max(max, _points[i]);
        }
        int id = _building.Count;
        _building.Add(new Node { Min = min, Max = max, Start = start, Count = count, Left = -1, Right = -1 });
        if (count <= LeafSize) return id;

        var size = max - min;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        var keys = new float[count];
        for (int i = 0; i < count; i++) keys[i] = _points[start + i][axis];
        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        Array.Sort(keys, order);
        var points = new Vector3[count];
        var source = new int[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = _points[start + order[i]];
            source[i] = _source[start + order[i]];
        }
        points.CopyTo(_points, start);
        source.CopyTo(_source, start);

        int half = count / 2;
        int left = Build(start, half);
        int right = Build(start + half, count - half);
        var node = _building[id];
        node.Left = left;
        node.Right = right;
        _building[id] = node;
        return id;
    }
}
