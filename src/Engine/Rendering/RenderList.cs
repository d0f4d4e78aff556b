using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// A runtime's renderers side by side in arrays, for culling, so that a camera reads packed
/// arrays instead of walking the objects. Beside the renderers it keeps the poses of their
/// transforms and of every transform above them, parents before children: each one's local and
/// world matrix and its parent's place. A transform that moves marks its place; the next update
/// works out again the marked local matrices and the world matrices at and below them, in one pass
/// in order, and places again the boxes of the renderers whose pose changed. The list is built
/// again when renderers come or go or a parent changes; what decides whether a renderer draws
/// (enabled, activation, destruction, materials, mesh) is read again only after the runtime counts
/// a change of it.
/// </summary>
/// <remarks>
/// The world matrices here are worked out as <see cref="Transform.LocalToWorldMatrix"/> works them
/// out, with the same operations in the same order, so both give the same numbers. Transforms
/// under a layout move without telling: their poses are taken from the transforms at every update.
/// </remarks>
internal sealed class RenderList
{
    private const byte Skip = 0, Opaque = 1, Transparent = 2, Points = 3;

    private readonly Runtime _runtime;

    // One entry a renderer, in the registry's order.
    private Renderer[] _renderers = [];
    private MeshRenderer?[] _meshRenderers = [];
    private int[] _pose = [];
    private Bounds[] _bounds = [];
    private CullBox[] _boxes = [];
    private Mesh?[] _meshes = [];
    private int[] _shapes = [];
    private byte[] _kinds = [];
    private bool[] _drawn = [];
    private int _count;

    // One entry a transform, parents first.
    private Transform[] _transforms = [];
    private int[] _parents = [];
    private Matrix4x4[] _locals = [];
    private Matrix4x4[] _worlds = [];
    private bool[] _marked = [];
    private bool[] _changed = [];
    private bool[] _derived = [];
    private int _poseCount;
    private int _generation;
    private bool _anyDerived;

    private int _registryVersion = -1;
    private int _hierarchyChanges = -1;
    private int _stateChanges = -1;
    private int _filterChanges = -1;
    private int _meshChanges = -1;
    private long _placedAt = -1;

    internal RenderList(Runtime runtime) => _runtime = runtime;

    /// <summary>Whether a camera drew <paramref name="renderer"/> since the last <see cref="ClearDrawn"/>.</summary>
    public bool WasDrawn(Renderer renderer)
    {
        int slot = renderer.ListSlot;
        return slot >= 0 && slot < _count && ReferenceEquals(_renderers[slot], renderer) && _drawn[slot];
    }

    /// <summary>Starts a frame's drawing: nothing has been drawn yet.</summary>
    public void ClearDrawn() => Array.Clear(_drawn, 0, _count);

    /// <summary>The transform's local pose changed: its place, if it has one, is worked out again at the next update.</summary>
    public void Moved(Transform transform)
    {
        if (transform.PoseGeneration == _generation) _marked[transform.PoseSlot] = true;
    }

    /// <summary>Brings the list up to date with the renderers, what they draw and where they are.</summary>
    public void Update()
    {
        var registry = _runtime.Renderers;
        bool rebuilt = false;
        if (registry.Version != _registryVersion || _hierarchyChanges != _runtime.HierarchyChanges)
        {
            Rebuild(registry.Settled());
            rebuilt = true;
        }
        else if (_stateChanges != _runtime.RenderStateChanges || _filterChanges != _runtime.FilterChanges) ReadStates(placeAll: false);
        bool shapes = _meshChanges != _runtime.MeshChanges;
        if (rebuilt || shapes || _anyDerived || _placedAt != _runtime.PoseChanges) Place(rebuilt, shapes);
    }

    /// <summary>
    /// Appends what the view sees: opaque mesh renderers in list order to <paramref name="opaque"/>,
    /// transparent ones with their depths to <paramref name="transparent"/>, point clouds to <paramref name="points"/>.
    /// </summary>
    public void Cull(in ViewVolume volume, List<MeshRenderer> opaque, List<CameraRenderer.Sorted> transparent, List<PointCloudRenderer> points)
    {
        for (int i = 0; i < _count; i++)
        {
            byte kind = _kinds[i];
            if (kind == Skip) continue;
            if (kind == Points)
            {
                var cloud = (PointCloudRenderer)_renderers[i];
                // A cloud's points change without a count: its box is placed here, for the few clouds there are.
                if (cloud.Count == 0 || !volume.Meets(new CullBox(cloud.LocalBounds, _worlds[_pose[i]]))) continue;
                _drawn[i] = true;
                points.Add(cloud);
                continue;
            }
            if (!volume.Meets(_boxes[i])) continue;
            _drawn[i] = true;
            if (kind == Transparent) transparent.Add(new CameraRenderer.Sorted(_meshRenderers[i]!, volume.Depth(_boxes[i].Center), transparent.Count));
            else opaque.Add(_meshRenderers[i]!);
        }
    }

    private void Rebuild(ReadOnlySpan<Renderer> renderers)
    {
        _registryVersion = _runtime.Renderers.Version;
        _hierarchyChanges = _runtime.HierarchyChanges;
        int previous = _count;
        _count = renderers.Length;
        Grow(ref _renderers, _count);
        Grow(ref _meshRenderers, _count);
        Grow(ref _pose, _count);
        Grow(ref _bounds, _count);
        Grow(ref _boxes, _count);
        Grow(ref _meshes, _count);
        Grow(ref _shapes, _count);
        Grow(ref _kinds, _count);
        Grow(ref _drawn, _count);
        // Let go of renderers and transforms that left, so that the list keeps nothing alive.
        if (previous > _count)
        {
            Array.Clear(_renderers, _count, previous - _count);
            Array.Clear(_meshRenderers, _count, previous - _count);
            Array.Clear(_meshes, _count, previous - _count);
        }
        Array.Clear(_drawn);

        int previousPoses = _poseCount;
        _poseCount = 0;
        _generation++;
        _anyDerived = false;
        for (int i = 0; i < _count; i++)
        {
            var r = renderers[i];
            r.ListSlot = i;
            _renderers[i] = r;
            _meshRenderers[i] = r as MeshRenderer;
            _pose[i] = PlaceOf(r.Transform);
        }
        if (previousPoses > _poseCount) Array.Clear(_transforms, _poseCount, previousPoses - _poseCount);
        ReadStates(placeAll: true);
    }

    /// <summary>The transform's place, given after its parent's, so that parents come first.</summary>
    private int PlaceOf(Transform transform)
    {
        if (transform.PoseGeneration == _generation) return transform.PoseSlot;
        int parent = transform.ParentRaw is { } p ? PlaceOf(p) : -1;
        int slot = _poseCount++;
        if (slot == _transforms.Length)
        {
            int size = Math.Max(16, slot * 2);
            Array.Resize(ref _transforms, size);
            Array.Resize(ref _parents, size);
            Array.Resize(ref _locals, size);
            Array.Resize(ref _worlds, size);
            Array.Resize(ref _marked, size);
            Array.Resize(ref _changed, size);
            Array.Resize(ref _derived, size);
        }
        _transforms[slot] = transform;
        _parents[slot] = parent;
        _marked[slot] = true;
        _derived[slot] = transform.PoseDerived || (parent >= 0 && _derived[parent]);
        _anyDerived |= _derived[slot];
        transform.PoseSlot = slot;
        transform.PoseGeneration = _generation;
        return slot;
    }

    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count) Array.Resize(ref array, Math.Max(count, array.Length * 2));
    }

    private void ReadStates(bool placeAll)
    {
        _stateChanges = _runtime.RenderStateChanges;
        _filterChanges = _runtime.FilterChanges;
        for (int i = 0; i < _count; i++)
        {
            var r = _renderers[i];
            var mesh = _meshRenderers[i] is { } m && m.IsDrawable ? m.Mesh : null;
            byte kind = !r.IsDrawable ? Skip
                : _meshRenderers[i] is null ? (r is PointCloudRenderer ? Points : Skip)
                : mesh is null ? Skip
                : r.FirstMaterial is { IsAlive: true } first && first.Shader.IsTransparent ? Transparent : Opaque;
            // A renderer that starts drawing, or draws another mesh, has its box placed at the next placing.
            if (kind is Opaque or Transparent && (placeAll || _kinds[i] is Skip or Points || !ReferenceEquals(mesh, _meshes[i])))
                _shapes[i] = int.MinValue;
            _kinds[i] = kind;
            _meshes[i] = mesh;
        }
        // Placed again now that some may draw again.
        _placedAt = -1;
    }

    /// <summary>Works out the marked poses and those below them, then the boxes of the renderers whose pose or mesh changed.</summary>
    private void Place(bool all, bool shapes)
    {
        _placedAt = _runtime.PoseChanges;
        _meshChanges = _runtime.MeshChanges;
        for (int s = 0; s < _poseCount; s++)
        {
            int parent = _parents[s];
            if (_derived[s])
            {
                var t = _transforms[s];
                t.ConfirmWorld();
                _worlds[s] = t.ConfirmedWorld;
                _marked[s] = false;
                _changed[s] = true;
                continue;
            }
            bool marked = _marked[s];
            if (!marked && !all && (parent < 0 || !_changed[parent]))
            {
                _changed[s] = false;
                continue;
            }
            if (marked)
            {
                _locals[s] = _transforms[s].LocalMatrix();
                _marked[s] = false;
            }
            _worlds[s] = parent < 0 ? _locals[s] : _locals[s] * _worlds[parent];
            _changed[s] = true;
        }
        for (int i = 0; i < _count; i++)
        {
            byte kind = _kinds[i];
            if (kind is Skip or Points) continue;
            int pose = _pose[i];
            if (shapes || _shapes[i] == int.MinValue)
            {
                var mesh = _meshes[i]!;
                if (mesh.ShapeVersion != _shapes[i])
                {
                    _shapes[i] = mesh.ShapeVersion;
                    _bounds[i] = mesh.Bounds;
                    _boxes[i] = new CullBox(_bounds[i], _worlds[pose]);
                    continue;
                }
            }
            if (_changed[pose]) _boxes[i] = new CullBox(_bounds[i], _worlds[pose]);
        }
    }
}
