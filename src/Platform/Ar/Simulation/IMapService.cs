using System.Numerics;
using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// Where hosted maps are kept: a folder on this machine or a server shared by many hosts. Every
/// request may take a while and may be cancelled; a request made while the service cannot be
/// reached answers an error text, as does a map that is missing or damaged.
/// </summary>
public interface IMapService
{
    /// <summary>The service refuses maps with fewer points.</summary>
    int MinimumPoints { get; }

    /// <summary>Whether the service can be reached; a request made while offline fails.</summary>
    bool Online { get; set; }

    /// <summary>Raised once for each map stored, after it can be loaded, on whichever thread stored it or saw it stored.</summary>
    event Action<MapInfo>? MapHosted;

    /// <summary>Stores a map under a new id; answers the hosted map, or an error text.</summary>
    Task<(MapInfo? Map, string Error)> HostAsync(string id, string name, Vector3[] points, Descriptor256[] descriptors,
        (int Width, int Height, byte[] Rgb)? preview, CancellationToken cancel = default);

    /// <summary>The stored map, or an error text (offline, bad id, unknown map, damaged data).</summary>
    Task<(StoredMap? Map, string Error)> LoadAsync(string id, CancellationToken cancel = default);

    /// <summary>The stored preview of a map, or null when it has none.</summary>
    Task<(int Width, int Height, byte[] Rgb)?> LoadPreviewAsync(string id, CancellationToken cancel = default);

    /// <summary>The ids of the stored maps, in ordinal order.</summary>
    Task<IReadOnlyList<string>> ListAsync(CancellationToken cancel = default);

    /// <summary>Removes a map and its preview; false when there was no such map.</summary>
    Task<bool> DeleteAsync(string id, CancellationToken cancel = default);
}
