using Vantle.Engine;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.DevHost;

/// <summary>Where the development host keeps its data and finds its media, and how it reaches the module.</summary>
public sealed record DevHostOptions
{
    /// <summary>The data folder it shares with the module: its database lives here, and the map service is read here.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The cache folder: unpacked models and its copies of map covers live here (default the user's cache folder).</summary>
    public string CacheFolder { get; init; } = ApplicationInfo.DefaultCachePath();

    /// <summary>The packaged-assets folder; the sample media under it are served and handed out.</summary>
    public required string AssetsFolder { get; init; }

    /// <summary>Delivers a host message to a scene object: (object, method, text).</summary>
    public required Action<string, string, string> Post { get; init; }

    /// <summary>The scene open in the module, when the host can see it; otherwise the host follows the scene from the calls it receives.</summary>
    public Func<string>? ActiveScene { get; init; }

    /// <summary>Whether the open scene is being closed: its objects are going, so answers meant for it are dropped.</summary>
    public Func<bool>? SceneClosing { get; init; }

    /// <summary>The connection settings of a PostgreSQL server with PostGIS to keep the host's data on; null keeps it in the data folder's file.</summary>
    public string? Store { get; init; }

    /// <summary>Where the maps are kept when the module's map service is not handed in; null is the data folder's map folder.</summary>
    public MapPlace? Maps { get; init; }

    /// <summary>Whether a damaged database (or one of a later host) is moved aside, beside itself, and a new one begun, rather than refused.</summary>
    public bool SetAsideDamagedDatabase { get; init; }

    /// <summary>The module's map service, when the module runs in this process; otherwise the data folder's map service is watched.</summary>
    public IMapService? MapService { get; init; }

    /// <summary>Whether the content server runs; without it, media are handed out as local files.</summary>
    public bool Serve { get; init; } = true;
}
