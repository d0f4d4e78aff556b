using System.Numerics;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar.Indexes;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>A hosted map as the map service keeps it: id and name, points in map space and their descriptors.</summary>
public sealed record StoredMap(MapInfo Info, Vector3[] Points, Descriptor256[] Descriptors)
{
    /// <summary>The hit-test index of the points, made with the load off the main thread; null until then.</summary>
    public PointCloudIndex? Index { get; init; }
}
