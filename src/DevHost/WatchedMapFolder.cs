using System.Numerics;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.DevHost;

/// <summary>
/// The map service of a module in another process on the same data folder. The maps that
/// process hosts reach this one only as files, so this looks at the folder every so often and
/// raises "map hosted" for each map that has appeared since it began; a map hosted through this
/// service itself is raised at once. Each map is raised once.
/// </summary>
public sealed class WatchedMapFolder : IMapService, IDisposable
{
    private readonly MapService _folder;
    private readonly HashSet<string> _known;
    private readonly Timer _timer;

    public WatchedMapFolder(MapService folder, TimeSpan? every = null)
    {
        _folder = folder;
        _known = folder.MapIds().ToHashSet();
        _folder.MapHosted += Raise;
        var period = every ?? TimeSpan.FromMilliseconds(250);
        _timer = new Timer(_ => Look(), null, period, period);
    }

    public event Action<MapInfo>? MapHosted;

    public int MinimumPoints => _folder.MinimumPoints;

    public bool Online
    {
        get => _folder.Online;
        set => _folder.Online = value;
    }

    public Task<(MapInfo? Map, string Error)> HostAsync(string id, string name, Vector3[] points, Descriptor256[] descriptors,
        (int Width, int Height, byte[] Rgb)? preview, CancellationToken cancel = default) =>
        _folder.HostAsync(id, name, points, descriptors, preview, cancel);

    public Task<(StoredMap? Map, string Error)> LoadAsync(string id, CancellationToken cancel = default) => _folder.LoadAsync(id, cancel);

    public Task<(int Width, int Height, byte[] Rgb)?> LoadPreviewAsync(string id, CancellationToken cancel = default) =>
        _folder.LoadPreviewAsync(id, cancel);

    public Task<IReadOnlyList<string>> ListAsync(CancellationToken cancel = default) => _folder.ListAsync(cancel);

    public Task<bool> DeleteAsync(string id, CancellationToken cancel = default) => _folder.DeleteAsync(id, cancel);

    public void Dispose()
    {
        _timer.Dispose();
        _folder.MapHosted -= Raise;
    }

    /// <summary>Raises the maps that appeared in the folder since the last look; a map that cannot be read is passed over for good.</summary>
    private void Look()
    {
        // A look that outlasts the period is not overlapped by the next.
        if (!Monitor.TryEnter(_timer)) return;
        try
        {
            foreach (var id in _folder.MapIds())
            {
                lock (_known)
                    if (_known.Contains(id)) continue;
                var (stored, _) = _folder.Load(true, id);
                if (stored is null) lock (_known) _known.Add(id);
                else Raise(stored.Info);
            }
        }
        finally
        {
            Monitor.Exit(_timer);
        }
    }

    private void Raise(MapInfo map)
    {
        lock (_known)
            if (!_known.Add(map.ID)) return;
        MapHosted?.Invoke(map);
    }
}
