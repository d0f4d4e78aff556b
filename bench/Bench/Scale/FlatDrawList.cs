/*
 * Takes one snapshot of a scene's transforms and drawable mesh renderers into flat arrays, then
 * repeats a frame's arithmetic over it on demand. The constructor numbers the transforms and ties
 * each renderer to one; Frame then composes the world matrices, culls the renderers and fills the
 * draw list. Transforms moved or added after construction are not seen, but the camera's matrices
 * are read afresh in each Frame.
 */
using System.Numerics;
using Vantle.Engine;

namespace Vantle.Bench.Scale;

/// <summary>
/// The floor for a frame over a scene's mesh renderers, without engine objects: their transforms
/// copied into flat arrays (parents first), every world matrix composed again (the map's root
/// moves every frame, so every pose below it does), each renderer's box placed in the world and
/// met against the camera's six planes, and what passes appended to a flat draw list.
/// </summary>
internal sealed class FlatDrawList
{
    private readonly Vector3[] _position, _scale;
    private readonly Quaternion[] _rotation;
    /// <summary>
    /// Index of the parent in these same arrays, or -1 for a root; a parent's index is always lower
    /// than its child's.
    /// </summary>
    private readonly int[] _parent;
    private readonly Matrix4x4[] _world;
    private readonly int[] _rendererTransform;
    private readonly Bounds[] _bounds;
    /// <summary>
    /// Holds renderer indices, not transform indices. Its capacity is the renderer count, so a
    /// frame in which all pass still allocates nothing for it.
    /// </summary>
    private readonly List<int> _drawn;
    private readonly Camera _camera;

    public FlatDrawList(Runtime runtime, Camera camera)
    {
        _camera = camera;
        var order = new List<Transform>();
        var index = new Dictionary<Transform, int>();
        foreach (var o in runtime.AllObjects)
            if (o.Transform.Parent is null) Add(o.Transform, order, index);
        int n = order.Count;
        (_position, _scale, _rotation, _parent, _world) = (new Vector3[n], new Vector3[n], new Quaternion[n], new int[n], new Matrix4x4[n]);
        for (int i = 0; i < n; i++)
        {
            var t = order[i];
            (_position[i], _rotation[i], _scale[i]) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
            _parent[i] = t.Parent is { } p ? index[p] : -1;
        }
        var renderers = runtime.AllObjects.SelectMany(o => o.GetComponents<MeshRenderer>()).Where(r => r.IsDrawable && r.Mesh is not null).ToList();
        _rendererTransform = renderers.Select(r => index[r.Transform]).ToArray();
        _bounds = renderers.Select(r => r.Mesh!.Bounds).ToArray();
        _drawn = new List<int>(renderers.Count);
    }

    public int Count => _drawn.Count;

    /// <summary>
    /// Numbers a transform before its children, depth first, so that Frame's single forward pass
    /// finds each parent's matrix ready.
    /// </summary>
    private static void Add(Transform t, List<Transform> order, Dictionary<Transform, int> index)
    {
        index[t] = order.Count;
        order.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Add(t.GetChild(i), order, index);
    }

    public int Frame()
    {
        for (int i = 0; i < _world.Length; i++)
        {
            // Row vectors: scale applies first, then rotation, then the translation in the last
            // row, and the parent's matrix multiplies on the right.
            var m = Matrix4x4.CreateScale(_scale[i]) * Matrix4x4.CreateFromQuaternion(_rotation[i]);
            m.Translation = _position[i];
            _world[i] = _parent[i] < 0 ? m : m * _world[_parent[i]];
        }
        Span<Vector4> planes = stackalloc Vector4[6];
        Planes(_camera.WorldToCameraMatrix * _camera.ProjectionMatrix, planes);
        _drawn.Clear();
        for (int r = 0; r < _bounds.Length; r++)
        {
            ref readonly var world = ref _world[_rendererTransform[r]];
            var centre = Vector3.Transform(_bounds[r].Center, world);
            var e = _bounds[r].Extents;
            // The rows are the box's turned and scaled axes, so this is the length of a
            // half-diagonal: extents (1, 2, 2) at uniform scale 0.05 give 0.15.
            float radius = (new Vector3(world.M11, world.M12, world.M13) * e.X + new Vector3(world.M21, world.M22, world.M23) * e.Y
                + new Vector3(world.M31, world.M32, world.M33) * e.Z).Length();
            bool inside = true;
            foreach (var plane in planes)
                if (Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), centre) + plane.W < -radius)
                {
                    inside = false;
                    break;
                }
            if (inside) _drawn.Add(r);
        }
        return _drawn.Count;
    }

    /// <summary>The six planes of a row-vector view-projection matrix, normalised, inside where positive.</summary>
    private static void Planes(in Matrix4x4 m, Span<Vector4> planes)
    {
        // With row vectors each clip coordinate is a dot product with a column, so -w <= x <= w
        // becomes c4 + c1 and c4 - c1.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        // Unit normals make the plane test a distance in world units, comparable with the radius.
        for (int i = 0; i < 6; i++) planes[i] /= new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
    }
}
