namespace Vantle.Engine;

/// <summary>The colliders of a runtime, for ray casts.</summary>
internal sealed class ColliderIndex
{
    private readonly ComponentRegistry<Collider> _colliders = new();

    public void Add(Collider collider) => _colliders.Add(collider);

    public void Remove() => _colliders.Remove();

    /// <summary>The nearest hit within <paramref name="maxDistance"/>; between equally near hits, the collider found first.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        bool found = false;
        foreach (var collider in _colliders.Walk())
        {
            if (!collider.TakesPart || !collider.Raycast(ray, out var h, maxDistance)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, in the order found.</summary>
    public void RaycastAll(Ray ray, float maxDistance, List<RaycastHit> hits)
    {
        foreach (var collider in _colliders.Walk())
            if (collider.TakesPart && collider.Raycast(ray, out var h, maxDistance)) hits.Add(h);
    }
}
