using Vantle.DevHost.Data;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.DevHost;

/// <summary>
/// Registers the maps the person creates. The module gives the host the new map's name and cover
/// ("saveMapPic") before the map service has hosted it; when the service then tells of a hosted
/// map of that name, this stores it as the signed-in user's map with a copy of its cover and
/// tells the scene its owner ("setCreateId"). The module writes its covers into its data folder,
/// so a cover is copied only from there, never from another path it names.
/// </summary>
public sealed class HostedMaps : IDisposable
{
    private const long MaxCoverBytes = 32L * 1024 * 1024;
    private readonly IHostStore _data;
    private readonly IMapService _service;
    private readonly string _moduleFolder;
    private readonly string _covers;
    private readonly Action<string, string> _send;
    private readonly List<(string Name, string Cover, string Owner)> _expected = new();

    public HostedMaps(IHostStore data, string moduleFolder, IMapService service, string coverFolder, Action<string, string> send)
    {
        _data = data;
        _moduleFolder = moduleFolder;
        _service = service;
        _covers = coverFolder;
        _send = send;
        _service.MapHosted += Register;
    }

    public int Expected
    {
        get
        {
            lock (_expected) return _expected.Count;
        }
    }

    /// <summary>The next map hosted under this name is the person's; a map hosted earlier under the same name is not.</summary>
    public void Expect(string name, string coverPath, string ownerId)
    {
        lock (_expected) _expected.Add((name, coverPath, ownerId));
    }

    public void Dispose() => _service.MapHosted -= Register;

    /// <summary>Registers a hosted map that was expected; the service calls it on the thread that saw the map hosted.</summary>
    private void Register(MapInfo map)
    {
        lock (_expected)
        {
            if (_data.Map(map.ID) is not null) return;
            int i = _expected.FindIndex(e => e.Name == map.Name);
            if (i < 0) return;
            var (name, cover, owner) = _expected[i];
            _expected.RemoveAt(i);
            _data.PutMap(new HostMap(map.ID, name, owner, CopyCover(map.ID, cover), Chosen: true));
            Log.Info($"host: map \"{name}\" ({map.ID}) registered for {owner}");
            _send("setCreateId", owner);
        }
    }
    /// <summary>The host's own copy of the cover, since the module writes the next cover over the same file; "" when there is none to copy.</summary>
    private string CopyCover(string id, string cover)
    {
        try
        {
            var file = Content.FolderFiles.Inside(_moduleFolder, cover);
            if (file is null || new FileInfo(file).Length > MaxCoverBytes)
            {
                Log.Error($"host: the cover \"{LogText.Escape(cover)}\" of map {id} is not a picture file of the module's data folder; the map has no cover");
                return "";
            }
            var copy = Path.Combine(_covers, id + Path.GetExtension(cover));
            Directory.CreateDirectory(_covers);
            SafeFiles.WriteAllBytesAtomic(copy, File.ReadAllBytes(file));
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"host: the cover of map {id} could not be copied: {e.Message}");
            return "";
        }
    }
}
