using System.Numerics;

namespace Vantle.Engine;

/// <summary>A shape that rays can hit. Only enabled colliders on active objects take part.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            ShapeChanged();
        }
    }

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// The nearest point where the ray enters the shape within <paramref name="maxDistance"/>;
    /// a ray that starts inside a closed shape does not hit it from within.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var toWorld = Transform.LocalToWorldMatrix;
        bool invertible = Matrix4x4.Invert(toWorld, out var toLocal);
        if (!Raycast(ray, toWorld, toLocal, invertible, maxDistance, out float distance, out long feature))
        {
            hit = default;
            return false;
        }
        hit = Hit(ray, toWorld, toLocal, distance, feature);
        return true;
    }

    internal bool TakesPart => IsAlive && _enabled && ObjectActive;

    /// <summary>Its object was activated or deactivated: the ray-cast index, which keeps whether it takes part, looks at it again.</summary>
    internal void ActivationChanged() => ShapeChanged();

    internal override void MarkDestroyed()
    {
        base.MarkDestroyed();
        ShapeChanged();
    }

    /// <summary>Where the ray-cast index keeps this collider; -1 when it is not indexed.</summary>
    internal int IndexSlot { get; set; } = -1;

    /// <summary>Grows when the shape changes by itself, as a mesh does when its vertices are replaced.</summary>
    internal virtual int ShapeVersion => 0;

    /// <summary>The box around the shape in the object's space, when the shape has one.</summary>
    internal abstract bool TryLocalBounds(out Bounds local);

    /// <summary>
    /// The ray's distance to the shape, given the object's matrices, with the feature that it met
    /// (a triangle, a face) for <see cref="Hit"/>. The test runs in the object's space, where a
    /// distance along the carried-over direction equals the world distance, since the world
    /// direction has unit length.
    /// </summary>
    internal bool Raycast(Ray ray, in Matrix4x4 toWorld, in Matrix4x4 toLocal, bool invertible, float maxDistance, out float distance, out long feature)
    {
        if (!invertible || TestsInWorld) return RaycastWorld(ray, toWorld, maxDistance, out distance, out feature);
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        return RaycastLocal(origin, direction, maxDistance, out distance, out feature);
    }

    private protected abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out long feature);

    /// <summary>Whether the shape is tested placed in the world rather than in the object's space.</summary>
    private protected virtual bool TestsInWorld => false;

    /// <summary>The test placed in the world: for shapes that say so, and for a shape flattened by a zero scale, which has no object space to test in.</summary>
    private protected virtual bool RaycastWorld(Ray ray, in Matrix4x4 toWorld, float maxDistance, out float distance, out long feature)
    {
        distance = 0f;
        feature = 0;
        return false;
    }

    /// <summary>The hit at <paramref name="distance"/> on <paramref name="feature"/>, as a test above found it.</summary>
    internal abstract RaycastHit Hit(Ray ray, in Matrix4x4 toWorld, in Matrix4x4 toLocal, float distance, long feature);

    /// <summary>The shape, or whether it takes part, changed other than by its transform: the ray-cast index looks at it again.</summary>
    private protected void ShapeChanged() => OwnerOrNull?.Transform.MarkMoved();
}
