namespace Vantle.Engine;

/// <summary>A shape that rays can hit. Only enabled colliders on active objects take part.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// The nearest point where the ray enters the shape within <paramref name="maxDistance"/>;
    /// a ray that starts inside a closed shape does not hit it from within.
    /// </summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity);

    internal bool TakesPart => IsAlive && Enabled && SceneObject.ActiveInHierarchy;
}
