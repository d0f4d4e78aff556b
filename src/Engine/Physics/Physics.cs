using System.Numerics;

namespace Vantle.Engine;

/// <summary>Ray casts against the colliders of the current runtime: enabled ones on active objects.</summary>
public static class Physics
{
    /// <summary>The nearest hit within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool found = false;
        foreach (var collider in Colliders())
        {
            if (!collider.Raycast(ray, out var h, maxDistance)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity) => Raycast(ray, out _, maxDistance);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance);

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, one hit each, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in Colliders())
            if (collider.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        // A stable sort keeps creation order between equally distant hits.
        return hits.OrderBy(h => h.Distance).ToArray();
    }

    private static IEnumerable<Collider> Colliders() =>
        SceneObject.FindObjectsOfType<Collider>().Where(c => c.Enabled);
}
