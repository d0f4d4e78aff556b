using System.Numerics;
using System.Text;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// The map service: a folder with one file per hosted map ("ID.map": name, points and
/// descriptors) and its preview ("ID.preview": width, height, RGB bytes). Hosting and loading
/// run on the worker thread; ids are checked before they become file names, and every file is
/// written whole or not at all. It can be set offline, as a network can fail. The folder is read
/// and written on the calling thread, so its asynchronous requests are done when they return.
/// </summary>
public sealed class MapService : IMapService
{
    private const uint MapMagic = 0x50414D56; // "VMAP"
    private const uint PreviewMagic = 0x56525056; // "VPRV"
    private const int FormatVersion = 1;
    private const int MaxPoints = 5_000_000;

    /// <summary>No point of a map lies farther than this (metres) from its origin; farther means a damaged file.</summary>
    public const float MaxCoordinate = 10_000f;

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
        if (string.IsNullOrWhiteSpace(name)) return (null, "the map name is empty");
        if (points.Length < MinimumPoints) return (null, $"the map has {points.Length} points, at least {MinimumPoints} are needed");
        if (!IsValidId(id)) throw new ArgumentException($"invalid map id \"{id}\"", nameof(id));
        SafeFiles.WriteAtomic(MapPath(id), stream =>
        {
            using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
            w.Write(MapMagic);
            w.Write(FormatVersion);
            w.Write(id);
            w.Write(name);
            w.Write(points.Length);
            for (int i = 0; i < points.Length; i++)
            {
                w.Write(points[i].X);
                w.Write(points[i].Y);
                w.Write(points[i].Z);
                w.Write(descriptors[i].A);
                w.Write(descriptors[i].B);
                w.Write(descriptors[i].C);
                w.Write(descriptors[i].D);
            }
        });
        if (preview is { } p)
        {
            SafeFiles.WriteAtomic(PreviewPath(id), stream =>
            {
                using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
                w.Write(PreviewMagic);
                w.Write(p.Width);
                w.Write(p.Height);
                w.Write(p.Rgb);
            });
        }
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
            using var r = new BinaryReader(stream, Encoding.UTF8);
            if (r.ReadUInt32() != MapMagic || r.ReadInt32() != FormatVersion) return (null, $"map {id} is not a map file of this service");
            var storedId = r.ReadString();
            var name = r.ReadString();
            int count = r.ReadInt32();
            const int record = 3 * sizeof(float) + 4 * sizeof(ulong);
            if (storedId != id || count < 0 || count > MaxPoints || stream.Length - stream.Position != (long)count * record)
                return (null, $"map {id} is damaged");
            var points = new Vector3[count];
            var descriptors = new Descriptor256[count];
            for (int i = 0; i < count; i++)
            {
                points[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                descriptors[i] = new Descriptor256(r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64());
                // NaN fails the comparison too, so it is refused with the huge values.
                if (!(Vector3.Abs(points[i]) is { X: <= MaxCoordinate, Y: <= MaxCoordinate, Z: <= MaxCoordinate }))
                    return (null, $"map {id} is damaged: point {i} lies at {points[i]}");
            }
            return (new StoredMap(new MapInfo(id, name), points, descriptors), "");
        }
        // A damaged length prefix of a text gives a format error.
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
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
            using var r = new BinaryReader(File.OpenRead(PreviewPath(id)));
            if (r.ReadUInt32() != PreviewMagic) return null;
            int width = r.ReadInt32(), height = r.ReadInt32();
            if (width <= 0 || height <= 0 || (long)width * height * 3 != r.BaseStream.Length - r.BaseStream.Position) return null;
            return (width, height, r.ReadBytes(width * height * 3));
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or UnauthorizedAccessException)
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
