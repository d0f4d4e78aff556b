using Vantle.DevHost.Data;
using Vantle.Engine;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.DevHost;

/// <summary>
/// Registers the maps the person creates. The module gives the host the new map's name and cover
/// ("saveMapPic") before the map service has hosted it; this watches the service's folder until a
/// new map of that name appears, then stores it as the signed-in user's map with a copy of its
/// cover and tells the scene its owner ("setCreateId"). The module writes its covers into its
/// data folder, so a cover is copied only from there, never from another path it names.
/// </summary>
public sealed class HostedMaps : IDisposable
{
    private const long MaxCoverBytes = 32L * 1024 * 1024;
    private readonly HostDatabase _data;
    private readonly MapService _service;
    private readonly string _moduleFolder;
    private readonly string _covers;
    private readonly Action<string, string> _send;
    private readonly List<(string Name, string Cover, string Owner, HashSet<string> Before)> _expected = new();
    private readonly Timer _timer;

    public HostedMaps(HostDatabase data, string moduleFolder, string serviceFolder, string coverFolder, Action<string, string> send, TimeSpan? every = null)
    {
        _data = data;
        _moduleFolder = moduleFolder;
        _service = new MapService(serviceFolder, 0);
        _covers = coverFolder;
        _send = send;
        var period = every ?? TimeSpan.FromMilliseconds(250);
        _timer = new Timer(_ => Look(), null, period, period);
    }

    public int Expected
    {
        get
        {
            lock (_expected) return _expected.Count;
        }
    }

    public void Expect(string name, string coverPath, string ownerId)
    {
        // A map hosted earlier under the same name is not the one on its way.
        var before = _service.MapIds().ToHashSet();
        lock (_expected) _expected.Add((name, coverPath, ownerId, before));
    }

    /// <summary>Registers every expected map that the service now holds; the timer calls it, and so can a test.</summary>
    public void Look()
    {
        lock (_expected)
        {
            if (_expected.Count == 0) return;
            foreach (var id in _service.MapIds())
            {
                if (_data.Map(id) is not null || _expected.TrueForAll(e => e.Before.Contains(id))) continue;
                var (stored, _) = _service.Load(true, id);
                if (stored is null) continue;
                int i = _expected.FindIndex(e => e.Name == stored.Info.Name && !e.Before.Contains(id));
                if (i < 0) continue;
                var (name, cover, owner, _) = _expected[i];
                _expected.RemoveAt(i);
                _data.PutMap(new HostMap(id, name, owner, CopyCover(id, cover), Chosen: true));
                Log.Info($"host: map \"{name}\" ({id}) registered for {owner}");
                _send("setCreateId", owner);
                if (_expected.Count == 0) return;
            }
        }
    }

    public void Dispose() => _timer.Dispose();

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
