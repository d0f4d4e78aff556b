using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// Position, rotation and scale relative to a parent. World values are derived from the parent
/// chain on demand, so a parent's move is seen by every child at once.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _movedSinceIndexed;
    // The world matrix as last worked out, with what it was worked out from: it holds while the
    // local pose has not changed, the parent is the same and the parent's world has the same version.
    private Matrix4x4 _world;
    private int _worldVersion;
    private bool _localChanged = true;
    private Transform? _worldParent;
    private int _worldParentVersion;
    // The runtime's count of pose changes when the world matrix was last confirmed: while it stands,
    // nothing above has moved, so a confirmation ends here without walking up the chain again.
    private long _confirmedAt = -1;
    // Whether this transform or one above it derives its pose from a layout, so that no count tells of its changes.
    private bool _chainDerived;
    private Runtime? _runtime;
    // A subclass (a rectangle transform) derives its pose from its layout, which no setter here sees.
    private readonly bool _poseDerived;

    public Transform() => _poseDerived = GetType() != typeof(Transform);

    public Vector3 LocalPosition
    {
        get => ReadLocalPosition();
        set
        {
            WriteLocalPosition(value);
            Moved();
        }
    }

    /// <summary>
    /// Where the local position comes from. A rectangle transform derives it from its anchors and
    /// its parent's rectangle, so every world query below goes through here.
    /// </summary>
    private protected virtual Vector3 ReadLocalPosition() => _localPosition;

    private protected virtual void WriteLocalPosition(Vector3 value) => _localPosition = value;

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Moved();
        }
    }

    public Transform? Parent
    {
        get => _parent is { IsAlive: true } ? _parent : null;
        set => SetParent(value, true);
    }

    internal Transform? ParentRaw => _parent;

    internal List<Transform> ChildrenRaw => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>The living children; a plain loop, since layouts read it every frame.</summary>
    public int ChildCount
    {
        get
        {
            int count = 0;
            foreach (var child in _children)
                if (child.IsAlive) count++;
            return count;
        }
    }

    public Transform GetChild(int index)
    {
        if (index >= 0)
            foreach (var child in _children)
                if (child.IsAlive && index-- == 0) return child;
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>The transforms directly below this one, in sibling order.</summary>
    public IEnumerable<Transform> Children
    {
        get
        {
            var children = new List<Transform>(_children.Count);
            foreach (var child in _children)
                if (child.IsAlive) children.Add(child);
            return children;
        }
    }

    /// <summary>This transform's place among its parent's children (0 at the root).</summary>
    public int GetSiblingIndex() => _parent is null ? 0 : _parent._children.IndexOf(this);

    /// <summary>Moves this transform to the place among its siblings, clamped to the list; interface drawing follows that order.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Moves this transform after its siblings (drawn over them).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this transform before its siblings (drawn under them).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Local to world, as a row-vector matrix (points transform as <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            ConfirmWorld();
            return _world;
        }
    }

    /// <summary>
    /// Changes whenever the world matrix may have changed, read after <see cref="ConfirmWorld"/>.
    /// Under a layout, whose poses change unannounced, it changes at every confirmation.
    /// </summary>
    internal int WorldVersion => _worldVersion;

    /// <summary>The world matrix as last confirmed, without confirming it again.</summary>
    internal ref readonly Matrix4x4 ConfirmedWorld => ref _world;

    /// <summary>Whether this transform's world pose may change without the runtime counting it (a layout above it, or its own).</summary>
    internal bool UnderLayout => _chainDerived;

    internal override void Attach(SceneObject owner)
    {
        base.Attach(owner);
        _runtime = owner.Runtime;
        _confirmedAt = -1;
    }

    /// <summary>Brings the kept world matrix up to date: worked out again only when something it came from changed.</summary>
    internal void ConfirmWorld()
    {
        long now = _runtime is { } runtime ? runtime.PoseChanges : long.MinValue;
        if (_confirmedAt == now) return;
        var parent = _parent;
        int parentVersion = 0;
        if (parent is not null)
        {
            parent.ConfirmWorld();
            parentVersion = parent._worldVersion;
        }
        _chainDerived = _poseDerived || (parent is not null && parent._chainDerived);
        _confirmedAt = _chainDerived || _runtime is null ? -1 : now;
        if (!_localChanged && !_poseDerived && ReferenceEquals(parent, _worldParent) && parentVersion == _worldParentVersion) return;

        var m = LocalMatrix();
        _world = parent is null ? m : m * parent._world;
        _worldVersion++;
        _localChanged = false;
        _worldParent = parent;
        _worldParentVersion = parentVersion;
    }

    /// <summary>Local to parent: scale, then rotation, then translation, written out (the rotation's rows scaled, the position below them).</summary>
    internal Matrix4x4 LocalMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        m.M11 *= s.X;
        m.M12 *= s.X;
        m.M13 *= s.X;
        m.M21 *= s.Y;
        m.M22 *= s.Y;
        m.M23 *= s.Y;
        m.M31 *= s.Z;
        m.M32 *= s.Z;
        m.M33 *= s.Z;
        m.Translation = LocalPosition;
        return m;
    }

    /// <summary>Whether this transform derives its own pose from a layout.</summary>
    internal bool PoseDerived => _poseDerived;

    /// <summary>Where the render list keeps this transform's pose, valid while <see cref="PoseGeneration"/> is the list's.</summary>
    internal int PoseSlot { get; set; }

    internal int PoseGeneration { get; set; } = -1;

    /// <summary>Takes world points into this transform's local space.</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>The position in the world.</summary>
    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>The rotation in the world.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>The world scale, ignoring any skew that rotated parents with uneven scales make.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The rotation in the world as angles in degrees, each from 0 to 360.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The rotation against the parent as angles in degrees, each from 0 to 360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    /// <summary>The world direction of local +z.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    /// <summary>The world direction of local +x.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The world direction of local +y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent is not null && !parent.IsAlive) parent = null;
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot be its own ancestor");

        var wasActive = SceneObject.ActiveInHierarchy;
        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        _runtime?.HierarchyChanged();
        SceneObject.RefreshActivation();
        if (parent is not null) SceneObject.Scene = parent.SceneObject.Scene;
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, parentScale.X), SafeDiv(scale.Y, parentScale.Y), SafeDiv(scale.Z, parentScale.Z));
        }
        Moved();
        var nowActive = SceneObject.ActiveInHierarchy;
        if (wasActive != nowActive) SceneObject.Runtime.Lifecycle.OnHierarchyActivationChanged(SceneObject, nowActive);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Copies the local pose (and, for subclasses, their layout) of a template's transform.</summary>
    internal virtual void CopyPoseFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        PoseChanged();
    }

    /// <summary>
    /// Puts <paramref name="replacement"/> in this transform's place: same parent slot, same
    /// children, same local rotation and scale, and the same local position read through the
    /// replacement's own rules. This transform is dead afterwards.
    /// </summary>
    internal void HandOver(Transform replacement)
    {
        var position = LocalPosition;
        replacement._parent = _parent;
        if (_parent is not null) _parent._children[_parent._children.IndexOf(this)] = replacement;
        foreach (var child in _children)
        {
            child._parent = replacement;
            replacement._children.Add(child);
        }
        _children.Clear();
        _parent = null;
        replacement._localRotation = _localRotation;
        replacement._localScale = _localScale;
        replacement.LocalPosition = position;
        _runtime?.HierarchyChanged();
        MarkDestroyed();
    }

    /// <summary>Appends this transform and every one below it, breadth first.</summary>
    internal void AddSubtree(List<Transform> into)
    {
        int start = into.Count;
        into.Add(this);
        for (int i = start; i < into.Count; i++) into.AddRange(into[i]._children);
    }

    internal void MarkMoved() => Moved();

    /// <summary>
    /// This transform, and with it everything below it, may have moved: its world matrix is
    /// worked out again when next asked for (and those below it, seeing its new version), and the
    /// ray-cast index looks at what moved before it next needs world poses.
    /// </summary>
    private void Moved()
    {
        PoseChanged();
        if (_movedSinceIndexed || _runtime is not { } runtime) return;
        var index = runtime.Colliders;
        if (!index.TracksMoves) return;
        _movedSinceIndexed = true;
        index.Moved(this);
    }

    /// <summary>The local pose or the parent changed: the kept matrix is worked out again when next asked for, and every kept confirmation lapses.</summary>
    private void PoseChanged()
    {
        _localChanged = true;
        _runtime?.PoseChanged(this);
    }

    /// <summary>The ray-cast index has looked at this transform's move.</summary>
    internal void IndexedMove() => _movedSinceIndexed = false;

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
        PoseChanged();
        _runtime?.HierarchyChanged();
    }

    /// <summary>Leaves the parent but keeps the place in its list until <see cref="DropLeftChildren"/>; returns the parent left.</summary>
    internal Transform? LeaveParent()
    {
        var parent = _parent;
        _parent = null;
        PoseChanged();
        _runtime?.HierarchyChanged();
        return parent;
    }

    /// <summary>Takes every child that left with <see cref="LeaveParent"/> out of the list, in one pass.</summary>
    internal void DropLeftChildren() => _children.RemoveAll(c => c._parent != this);

    /// <summary>Local point to world point (scale, rotation and position of the whole chain).</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Local direction to world direction: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Local vector to world vector: rotation and scale, no position.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    /// <summary>Turns +z toward the target, keeping <paramref name="worldUp"/> (default +y) as up.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null) =>
        Rotation = Rotations.LookRotation(target - Position, worldUp ?? Vector3.UnitY);

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = Rotations.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var delta = Rotations.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Turns about a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>A descendant by name or by a path of names ("a/b"), inactive ones included.</summary>
    /// <summary>The living descendant at the path of names ("Arm/Hand"); empty parts are skipped.</summary>
    public Transform? Find(string path)
    {
        // Walked without splitting: controllers look their parts up every frame.
        Transform? t = this;
        var rest = path.AsSpan();
        while (t is not null && !rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (!part.IsEmpty) t = t.ChildNamed(part);
        }
        return t;
    }

    private Transform? ChildNamed(ReadOnlySpan<char> name)
    {
        foreach (var child in _children)
            if (child.IsAlive && name.SequenceEqual(child.SceneObject.Name)) return child;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }
}
