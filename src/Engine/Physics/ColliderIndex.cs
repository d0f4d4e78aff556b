using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// The colliders of a runtime under a bounding-volume hierarchy of their world boxes, for ray
/// casts. A ray visits only the boxes it passes through, nearest first, and stops looking
/// beyond the nearest hit found so far. The hierarchy is built again when colliders come or
/// go, and refitted when transforms move or shapes change; nothing is looked at otherwise.
/// Inactive objects and disabled colliders stay in the hierarchy and are skipped when met.
/// Results equal those of testing every collider in creation order: the nearest hit, and
/// between equally near hits the collider created first.
/// </summary>
internal sealed class ColliderIndex
{
    private const int LeafSize = 8;
    private const int MaxDepth = 64;

    private readonly Runtime _runtime;
    private readonly ComponentRegistry<Collider> _colliders = new();
    private readonly List<Transform> _moved = new();
    private readonly List<Transform> _subtree = new();
    // Hits with their colliders' places in creation order.
    private readonly List<(RaycastHit Hit, int Order)> _all = new();
    // In leaf order once built, so that a leaf's entries lie side by side.
    private Entry[] _entries = Array.Empty<Entry>();
    private Entry[] _building = Array.Empty<Entry>();

    internal ColliderIndex(Runtime runtime) => _runtime = runtime;
    private int[] _items = Array.Empty<int>();
    private float[] _keys = Array.Empty<float>();
    private Node[] _nodes = Array.Empty<Node>();
    private int _count;
    private int _nodeCount;
    private int _builtVersion = -1;
    private int _meshChanges;

    /// <summary>Whether moves matter now: the hierarchy is current and holds colliders.</summary>
    public bool TracksMoves => _count > 0 && _builtVersion == _colliders.Version;

    public void Add(Collider collider) => _colliders.Add(collider);

    public void Remove() => _colliders.Remove();

    public void DropDestroyed() => _colliders.DropDestroyed();

    /// <summary>The transform, and everything below it, may have moved since the last ray cast.</summary>
    public void Moved(Transform transform) => _moved.Add(transform);

    /// <summary>The nearest hit within <paramref name="maxDistance"/>; between equally near hits, the collider created first.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        Update();
        if (_count == 0) return false;
        var origin = ray.Origin;
        var inverse = Inverse(ray.Direction);
        float best = maxDistance;
        int bestSlot = -1;
        long bestFeature = 0;

        Span<Visit> stack = stackalloc Visit[MaxDepth];
        int top = 0;
        if (!Enters(_nodes[0].Min, _nodes[0].Max, origin, inverse, best, out float rootEntry)) return false;
        stack[top++] = new Visit(0, rootEntry);
        while (top > 0)
        {
            var visit = stack[--top];
            // A nearer hit may have been found since this box was pushed.
            if (visit.Entry > best) continue;
            ref var node = ref _nodes[visit.Node];
            if (node.Count == 0)
            {
                Push(stack, ref top, node.Left, node.Right, origin, inverse, best);
                continue;
            }
            for (int slot = node.Start, end = node.Start + node.Count; slot < end; slot++)
            {
                ref var e = ref _entries[slot];
                if (!Enters(e.Min, e.Max, origin, inverse, best, out _) || !Cast(ref e, ray, best, out float distance, out long feature)) continue;
                // Between equally near hits the collider created first wins.
                if (distance == best && bestSlot >= 0 && e.Order > _entries[bestSlot].Order) continue;
                if (!e.TakesPart) continue;
                best = distance;
                bestSlot = slot;
                bestFeature = feature;
            }
        }
        if (bestSlot < 0) return false;
        ref var found = ref _entries[bestSlot];
        hit = found.Collider.Hit(ray, found.ToWorld, found.ToLocal, best, bestFeature);
        return true;
    }

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, one hit each, nearest first, equally near ones in creation order.</summary>
    public void RaycastAll(Ray ray, float maxDistance, List<RaycastHit> hits)
    {
        Update();
        if (_count == 0) return;
        var origin = ray.Origin;
        var inverse = Inverse(ray.Direction);
        _all.Clear();
        Span<Visit> stack = stackalloc Visit[MaxDepth];
        int top = 0;
        if (!Enters(_nodes[0].Min, _nodes[0].Max, origin, inverse, maxDistance, out float rootEntry)) return;
        stack[top++] = new Visit(0, rootEntry);
        while (top > 0)
        {
            ref var node = ref _nodes[stack[--top].Node];
            if (node.Count == 0)
            {
                Push(stack, ref top, node.Left, node.Right, origin, inverse, maxDistance);
                continue;
            }
            for (int slot = node.Start, end = node.Start + node.Count; slot < end; slot++)
            {
                ref var e = ref _entries[slot];
                if (!Enters(e.Min, e.Max, origin, inverse, maxDistance, out _) || !e.TakesPart) continue;
                if (Cast(ref e, ray, maxDistance, out float distance, out long feature))
                    _all.Add((e.Collider.Hit(ray, e.ToWorld, e.ToLocal, distance, feature), e.Order));
            }
        }
        _all.Sort(static (a, b) => a.Hit.Distance != b.Hit.Distance ? a.Hit.Distance.CompareTo(b.Hit.Distance) : a.Order.CompareTo(b.Order));
        foreach (var (h, _) in _all) hits.Add(h);
        _all.Clear();
    }

    /// <summary>Brings the hierarchy up to date with the colliders, their transforms and their meshes.</summary>
    private void Update()
    {
        if (_builtVersion != _colliders.Version)
        {
            Build();
            return;
        }
        int refitted = 0;
        if (_meshChanges != _runtime.MeshChanges)
        {
            // A mesh changed somewhere: refit the colliders whose shape it is.
            _meshChanges = _runtime.MeshChanges;
            for (int i = 0; i < _count; i++)
            {
                ref var e = ref _entries[i];
                if (e.ShapeVersion == e.Collider.ShapeVersion) continue;
                Fit(ref e);
                if (++refitted <= _count / 8) RefitUp(e.Leaf);
            }
        }
        if (_moved.Count == 0)
        {
            if (refitted > _count / 8) RefitNodes();
            return;
        }
        foreach (var moved in _moved)
        {
            moved.IndexedMove();
            moved.AddSubtree(_subtree);
        }
        _moved.Clear();
        foreach (var t in _subtree)
        {
            foreach (var c in t.SceneObject.ComponentsRaw)
            {
                if (c is not Collider collider || (uint)collider.IndexSlot >= (uint)_count) continue;
                ref var e = ref _entries[collider.IndexSlot];
                if (!ReferenceEquals(e.Collider, collider)) continue;
                Fit(ref e);
                if (++refitted <= _count / 8) RefitUp(e.Leaf);
            }
        }
        _subtree.Clear();
        // Many moves at once (a whole tree of colliders turned): one pass over every node is cheaper.
        if (refitted > _count / 8) RefitNodes();
    }

    private void Build()
    {
        ForgetMoves();
        _builtVersion = _colliders.Version;
        _meshChanges = _runtime.MeshChanges;
        var colliders = _colliders.Settled();
        _count = colliders.Length;
        if (_entries.Length < _count)
        {
            int size = Math.Max(_count, _entries.Length * 2);
            _entries = new Entry[size];
            _building = new Entry[size];
            _items = new int[size];
            _keys = new float[size];
            // Halving down to leaves of two to four entries makes fewer than two nodes an entry.
            _nodes = new Node[2 * size];
        }
        for (int i = 0; i < _count; i++)
        {
            _building[i] = new Entry { Collider = colliders[i], Order = i };
            Fit(ref _building[i]);
            _items[i] = i;
        }
        _nodeCount = 0;
        if (_count > 0) BuildNode(0, _count, -1);
        for (int k = 0; k < _count; k++)
        {
            _entries[k] = _building[_items[k]];
            _entries[k].Collider.IndexSlot = k;
        }
        Array.Clear(_entries, _count, _entries.Length - _count);
        Array.Clear(_building);
    }

    private int BuildNode(int start, int count, int parent)
    {
        int index = _nodeCount++;
        ref var node = ref _nodes[index];
        node.Parent = parent;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 lowest = min, highest = max;
        for (int k = start; k < start + count; k++)
        {
            ref var e = ref _building[_items[k]];
            min = Vector3.Min(min, e.Min);
            max = Vector3.Max(max, e.Max);
            var centre = (e.Min + e.Max) * 0.5f;
            lowest = Vector3.Min(lowest, centre);
            highest = Vector3.Max(highest, centre);
        }
        node.Min = min;
        node.Max = max;
        if (count <= LeafSize)
        {
            node.Start = start;
            node.Count = count;
            for (int k = start; k < start + count; k++) _building[_items[k]].Leaf = index;
            return index;
        }
        // Split at the median of the box centres along their longest spread.
        var spread = highest - lowest;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int k = start; k < start + count; k++)
        {
            ref var e = ref _building[_items[k]];
            _keys[k] = (e.Min[axis] + e.Max[axis]) * 0.5f;
        }
        Array.Sort(_keys, _items, start, count);
        int half = count / 2;
        node.Count = 0;
        node.Left = BuildNode(start, half, index);
        node.Right = BuildNode(start + half, count - half, index);
        return index;
    }

    /// <summary>Takes the collider's matrices and world box from its transform and shape as they are now.</summary>
    private static void Fit(ref Entry e)
    {
        var collider = e.Collider;
        e.TakesPart = collider.TakesPart;
        e.ShapeVersion = collider.ShapeVersion;
        e.ToWorld = collider.Transform.LocalToWorldMatrix;
        e.Invertible = Matrix4x4.Invert(e.ToWorld, out e.ToLocal);
        e.Mesh = collider is MeshCollider meshCollider && meshCollider.SharedMesh is { } mesh && mesh ? mesh : null;
        e.Placed = 0;
        if (e.Mesh is { } small && small.TriangleCount <= MeshCollider.PlacedTriangles) Place(ref e, small);
        var world = collider.TryLocalBounds(out var local) ? local.Transformed(e.ToWorld) : collider.Bounds;
        // A little room, so that rounding never puts a surface just outside its own box.
        var margin = (Vector3.Abs(world.Center) + world.Extents) * 1e-5f + new Vector3(1e-6f);
        e.Min = world.Min - margin;
        e.Max = world.Max + margin;
    }

    /// <summary>
    /// The collider's own test, run here straight on a mesh collider's mesh (on a small one's
    /// corners as placed in the world) so that only the hits found go to the collider.
    /// </summary>
    private static bool Cast(ref Entry e, Ray ray, float maxDistance, out float distance, out long feature)
    {
        distance = 0f;
        feature = 0;
        if (e.Mesh is not { } mesh) return e.Collider.Raycast(ray, e.ToWorld, e.ToLocal, e.Invertible, maxDistance, out distance, out feature);
        if (!mesh.IsAlive) return false;
        if (e.Placed == 0 && e.Invertible)
            return MeshCollider.RaycastLocal(mesh, Vector3.Transform(ray.Origin, e.ToLocal), Vector3.TransformNormal(ray.Direction, e.ToLocal), maxDistance, out distance, out feature);
        if (e.Placed == 0) return e.Collider.Raycast(ray, e.ToWorld, e.ToLocal, e.Invertible, maxDistance, out distance, out feature);
        // The same walk as the collider's over its placed triangles: the later of equally near ones.
        distance = maxDistance;
        bool found = false;
        for (int k = 0; k < e.Placed; k++)
        {
            if (!MeshCollider.IntersectEdges(ray.Origin, ray.Direction, e.Corners[3 * k], e.Corners[3 * k + 1], e.Corners[3 * k + 2], out float t) || t > distance) continue;
            distance = t;
            feature = e.Features[k];
            found = true;
        }
        return found;
    }

    /// <summary>Keeps a small mesh's triangles placed in the world (a corner and the edges from it), in the order the collider walks them.</summary>
    private static void Place(ref Entry e, Mesh mesh)
    {
        var vertices = mesh.VertexData;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.TriangleData(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int k = e.Placed++;
                var a = Vector3.Transform(vertices[tris[i]], e.ToWorld);
                e.Corners[3 * k] = a;
                e.Corners[3 * k + 1] = Vector3.Transform(vertices[tris[i + 1]], e.ToWorld) - a;
                e.Corners[3 * k + 2] = Vector3.Transform(vertices[tris[i + 2]], e.ToWorld) - a;
                e.Features[k] = ((long)s << 32) | (uint)i;
            }
        }
    }

    /// <summary>Refits the boxes from a leaf up to the root.</summary>
    private void RefitUp(int index)
    {
        for (; index >= 0; index = _nodes[index].Parent) Refit(index);
    }

    /// <summary>Refits every box; children come after their parents, so the last node is refitted first.</summary>
    private void RefitNodes()
    {
        for (int i = _nodeCount - 1; i >= 0; i--) Refit(i);
    }

    private void Refit(int index)
    {
        ref var node = ref _nodes[index];
        if (node.Count == 0)
        {
            ref var left = ref _nodes[node.Left];
            ref var right = ref _nodes[node.Right];
            node.Min = Vector3.Min(left.Min, right.Min);
            node.Max = Vector3.Max(left.Max, right.Max);
            return;
        }
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int k = node.Start; k < node.Start + node.Count; k++)
        {
            ref var e = ref _entries[k];
            min = Vector3.Min(min, e.Min);
            max = Vector3.Max(max, e.Max);
        }
        node.Min = min;
        node.Max = max;
    }

    private void ForgetMoves()
    {
        foreach (var t in _moved) t.IndexedMove();
        _moved.Clear();
    }

    /// <summary>Pushes the children the ray enters within <paramref name="limit"/>, the nearer last so that it is visited first.</summary>
    private void Push(Span<Visit> stack, ref int top, int left, int right, Vector3 origin, Vector3 inverse, float limit)
    {
        bool hitsLeft = Enters(_nodes[left].Min, _nodes[left].Max, origin, inverse, limit, out float leftEntry);
        bool hitsRight = Enters(_nodes[right].Min, _nodes[right].Max, origin, inverse, limit, out float rightEntry);
        if (hitsLeft && hitsRight)
        {
            var l = new Visit(left, leftEntry);
            var r = new Visit(right, rightEntry);
            bool leftFirst = leftEntry <= rightEntry;
            stack[top++] = leftFirst ? r : l;
            stack[top++] = leftFirst ? l : r;
        }
        else if (hitsLeft) stack[top++] = new Visit(left, leftEntry);
        else if (hitsRight) stack[top++] = new Visit(right, rightEntry);
    }

    /// <summary>A box still to visit, with where the ray enters it.</summary>
    private readonly record struct Visit(int Node, float Entry);

    /// <summary>Whether the ray enters the box no farther than <paramref name="limit"/>, and where.</summary>
    private static bool Enters(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, float limit, out float entry)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        // Plain comparisons: nothing here is NaN, and they cost less than the NaN-aware minimum and maximum.
        float a = near.X > near.Y ? near.X : near.Y, b = near.Z > 0f ? near.Z : 0f;
        entry = a > b ? a : b;
        float c = far.X < far.Y ? far.X : far.Y;
        float exit = c < far.Z ? c : far.Z;
        return entry <= exit && entry <= limit;
    }

    /// <summary>One over each direction component; a zero one becomes tiny instead, so that no product is undefined.</summary>
    private static Vector3 Inverse(Vector3 d) => new(1f / NonZero(d.X), 1f / NonZero(d.Y), 1f / NonZero(d.Z));

    private static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e-20f : 1e-20f) : v;

    /// <summary>A collider with what its ray test needs, its world box first since every visit reads that.</summary>
    private struct Entry
    {
        public Vector3 Min;
        public Vector3 Max;
        public Collider Collider;
        public Mesh? Mesh;
        public Matrix4x4 ToLocal;
        public Matrix4x4 ToWorld;
        public bool Invertible;
        /// <summary>Kept as the collider said when last fitted; the collider tells the index when it changes.</summary>
        public bool TakesPart;
        public int Order;
        public int Leaf;
        public int ShapeVersion;
        /// <summary>How many triangles of a small mesh are kept placed below.</summary>
        public int Placed;
        /// <summary>Per triangle: its first corner, then the edges from it to the other two.</summary>
        public PlacedCorners Corners;
        public PlacedFeatures Features;
    }

    [System.Runtime.CompilerServices.InlineArray(3 * MeshCollider.PlacedTriangles)]
    private struct PlacedCorners
    {
        private Vector3 _first;
    }

    [System.Runtime.CompilerServices.InlineArray(MeshCollider.PlacedTriangles)]
    private struct PlacedFeatures
    {
        private long _first;
    }

    /// <summary>A box of the hierarchy: a leaf holds <see cref="Count"/> entries from <see cref="Start"/>; an inner box has none and two children.</summary>
    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Start;
        public int Count;
        public int Left;
        public int Right;
        public int Parent;
    }
}
