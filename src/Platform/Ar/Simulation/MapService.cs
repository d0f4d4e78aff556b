using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// The map service: a folder with one file per hosted map ("ID.map") and its preview
/// ("ID.preview"), as <see cref="MapFile"/> writes them. Hosting and loading
/// run on the worker thread; ids are checked before they become file names, and every file is
/// written whole or not at all. It can be set offline, as a network can fail. The folder is read
/// and written on the calling thread, so its asynchronous requests are done when they return.
/// </summary>
public sealed class MapService : IMapService
{
    /// <summary>The error of a request made while the service cannot be reached.</summary>
    public const string Unreachable = "the map service cannot be reached";

    private volatile bool _online = true;

    public MapService(string folder, int minimumPoints)
    {
        Folder = folder;
        MinimumPoints = minimumPoints;
        if (Directory.Exists(folder)) SafeFiles.RemoveLeftovers(folder);
    }

    public string Folder { get; }

    /// <summary>Where the service keeps its maps when no folder is chosen: in the data folder.</summary>
    public static string DefaultFolder(string dataFolder) => Path.Combine(dataFolder, "MapService");

    public int MinimumPoints { get; }

    public event Action<MapInfo>? MapHosted;

    public bool Online
    {
        get => _online;
        set => _online = value;
    }

    /// <summary>An id the service could have given: letters, digits, '-' and '_' only, so it is always a plain file name.</summary>
    public static bool IsValidId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Stores a map under a new id; answers the hosted map, or an error text.</summary>
    public (MapInfo? Map, string Error) Host(bool reachable, string id, string name, Vector3[] points, Descriptor256[] descriptors,
        (int Width, int Height, byte[] Rgb)? preview)
    {
        if (!reachable) return (null, Unreachable);
        if (MapFile.Refusal(name, points.Length, MinimumPoints) is { Length: > 0 } refused) return (null, refused);
        if (!IsValidId(id)) throw new ArgumentException($"invalid map id \"{id}\"", nameof(id));
        SafeFiles.WriteAtomic(MapPath(id), stream => MapFile.Write(stream, id, name, points, descriptors));
        if (preview is { } p) SafeFiles.WriteAtomic(PreviewPath(id), stream => MapFile.WritePreview(stream, p));
        var hosted = new MapInfo(id, name);
        MapHosted?.Invoke(hosted);
        return (hosted, "");
    }

    /// <summary>The stored map, or an error text (offline, bad id, unknown map, damaged file).</summary>
    public (StoredMap? Map, string Error) Load(bool reachable, string id)
    {
        if (!reachable) return (null, Unreachable);
        if (!IsValidId(id)) return (null, $"invalid map id \"{id}\"");
        var path = MapPath(id);
        if (!File.Exists(path)) return (null, $"no map with id {id}");
        try
        {
            using var stream = File.OpenRead(path);
            return MapFile.Read(stream, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"map {id} could not be read: {e.Message}");
        }
    }

    /// <summary>The stored preview of a map, or null when it has none.</summary>
    public (int Width, int Height, byte[] Rgb)? LoadPreview(string id)
    {
        if (!IsValidId(id) || !File.Exists(PreviewPath(id))) return null;
        try
        {
            using var stream = File.OpenRead(PreviewPath(id));
            return MapFile.ReadPreview(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The ids of the stored maps, in name order of their files.</summary>
    public IReadOnlyList<string> MapIds() =>
        Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, "*.map").Select(Path.GetFileNameWithoutExtension).Where(IsValidId).Order(StringComparer.Ordinal).ToList()!
            : Array.Empty<string>();

    /// <summary>Removes a map and its preview; false when the id is not one or there was no such map.</summary>
    public bool Delete(string id)
    {
        if (!IsValidId(id) || !File.Exists(MapPath(id))) return false;
        File.Delete(MapPath(id));
        File.Delete(PreviewPath(id));
        return true;
    }

    public Task<(MapInfo? Map, string Error)> HostAsync(string id, string name, Vector3[] points, Descriptor256[] descriptors,
        (int Width, int Height, byte[] Rgb)? preview, CancellationToken cancel = default) =>
        Run(cancel, () => Host(Online, id, name, points, descriptors, preview));

    public Task<(StoredMap? Map, string Error)> LoadAsync(string id, CancellationToken cancel = default) =>
        Run(cancel, () => Load(Online, id));

    public Task<(int Width, int Height, byte[] Rgb)?> LoadPreviewAsync(string id, CancellationToken cancel = default) =>
        Run(cancel, () => LoadPreview(id));

    public Task<IReadOnlyList<string>> ListAsync(CancellationToken cancel = default) => Run(cancel, MapIds);

    public Task<bool> DeleteAsync(string id, CancellationToken cancel = default) => Run(cancel, () => Delete(id));

    /// <summary>Runs a request unless it was cancelled before it began; a failure is the task's, not the caller's.</summary>
    private static Task<T> Run<T>(CancellationToken cancel, Func<T> request)
    {
        if (cancel.IsCancellationRequested) return Task.FromCanceled<T>(cancel);
        try
        {
            return Task.FromResult(request());
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    private string MapPath(string id) => Path.Combine(Folder, id + ".map");

    private string PreviewPath(string id) => Path.Combine(Folder, id + ".preview");
}
