using System.Numerics;

namespace Vantle.Engine;

/// <summary>Ray casts against the colliders of the current runtime: enabled ones on active objects.</summary>
public static class Physics
{
    /// <summary>The nearest hit within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Runtime.Ambient.Colliders.Raycast(ray, out hit, maxDistance);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity) => Raycast(ray, out _, maxDistance);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance);

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, one hit each, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        Runtime.Ambient.Colliders.RaycastAll(ray, maxDistance, hits);
        return hits.ToArray();
    }
}
