/*
 * Runs one set of map service tests against two kinds of storage, a folder and a Postgres
 * database. The abstract class holds the facts, while the two sealed classes at the end supply the
 * services and remove the storage. Facts open services through Open or Keep, which record them so
 * that Dispose can close them before a derived class deletes what they stored into. xUnit builds a
 * new instance for each test, so the facts share no services and no storage object.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Vantle.DevHost.Data;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.DevHost.Tests;

/// <summary>
/// What every map service must do, wherever it keeps the maps; each kind's test class derives
/// from this. A second host on the same maps (<see cref="OpenPeer"/>) hears of the maps the first
/// stores, once each.
/// </summary>
public abstract class MapServiceContract : IDisposable
{
    /// <summary>
    /// Services in the order they were opened. A service that bypasses Keep would stay open while
    /// its storage is being deleted.
    /// </summary>
    private readonly List<IMapService> _opened = new();

    /// <summary>
    /// The number is the fewest points HostAsync accepts: with 3, a cloud of two is refused and a
    /// cloud of three is stored.
    /// </summary>
    protected abstract IMapService OpenService(int minimumPoints);

    /// <summary>The service of another host on the same maps, as that host would open it.</summary>
    protected abstract IMapService OpenPeer();

    protected IMapService Open(int minimumPoints = 1) => Keep(OpenService(minimumPoints));

    private IMapService Keep(IMapService service)
    {
        _opened.Add(service);
        return service;
    }

    /// <summary>
    /// An override must call this first and remove its storage afterwards. The cast skips a service
    /// that has nothing to dispose.
    /// </summary>
    public virtual void Dispose()
    {
        foreach (var service in _opened) (service as IDisposable)?.Dispose();
    }

    /// <summary>
    /// The count also seeds the random numbers, so equal counts give equal clouds. Point i is (i,
    /// -i/2, 3), so point 4 is (4, -2, 3). ToArray fixes the descriptors; a lazy query would draw
    /// new ones when compared later.
    /// </summary>
    private static (Vector3[] Points, Descriptor256[] Descriptors) Cloud(int count)
    {
        var random = new Random(count);
        var points = Enumerable.Range(0, count).Select(i => new Vector3(i, -i * 0.5f, 3)).ToArray();
        return (points, points.Select(_ => Descriptor256.Random(random)).ToArray());
    }

    [Fact]
    public async Task Maps_are_stored_loaded_listed_and_deleted_with_their_previews()
    {
        var service = Open(minimumPoints: 3);
        var (points, descriptors) = Cloud(50);
        var hosted = new List<MapInfo>();
        service.MapHosted += hosted.Add;

        // The name mixes Chinese and quote characters because it must come back unchanged from
        // file or database. The preview is 2 by 1 pixels at three bytes each, hence six bytes.
        Assert.Equal((new MapInfo("room-2", "客厅 'a'"), ""), await service.HostAsync("room-2", "客厅 'a'", points, descriptors, (2, 1, [1, 2, 3, 4, 5, 6])));
        // Three points is exactly the minimum, and the null preview must later load as null, not
        // as an empty picture.
        Assert.Equal("", (await service.HostAsync("room-1", "Hall", points[..3], descriptors[..3], null)).Error);
        var loaded = (await service.LoadAsync("room-2")).Map!;
        Assert.Equal(new MapInfo("room-2", "客厅 'a'"), loaded.Info);
        Assert.Equal(points, loaded.Points);
        Assert.Equal(descriptors, loaded.Descriptors);
        // A missing preview becomes (0, 0) here, so the assertion fails with a readable difference
        // instead of a null error.
        Assert.Equal((2, 1), (await service.LoadPreviewAsync("room-2")) is { } p ? (p.Width, p.Height) : default);
        Assert.Equal([1, 2, 3, 4, 5, 6], (await service.LoadPreviewAsync("room-2"))!.Value.Rgb);
        Assert.Null(await service.LoadPreviewAsync("room-1"));
        // The list is sorted by id although room-2 was stored first; the event below keeps the
        // order of hosting.
        Assert.Equal(["room-1", "room-2"], await service.ListAsync());
        Assert.Equal([new MapInfo("room-2", "客厅 'a'"), new MapInfo("room-1", "Hall")], hosted);

        Assert.True(await service.DeleteAsync("room-2"));
        Assert.False(await service.DeleteAsync("room-2"));
        Assert.Equal(["room-1"], await service.ListAsync());
        Assert.Null(await service.LoadPreviewAsync("room-2"));
        Assert.Equal("no map with id room-2", (await service.LoadAsync("room-2")).Error);
    }

    [Fact]
    public async Task Bad_requests_answer_errors_and_change_nothing()
    {
        var service = Open(minimumPoints: 3);
        var (points, descriptors) = Cloud(3);
        Assert.Equal("the map name is empty", (await service.HostAsync("a", " ", points, descriptors, null)).Error);
        Assert.Contains("at least 3", (await service.HostAsync("a", "A", points[..2], descriptors[..2], null)).Error);
        // The same bad id is answered in two ways: HostAsync throws, while load, preview and
        // delete return an error, null and false. The last id is 65 characters long.
        foreach (var bad in new[] { "", "..", "../x", "a/b", "a\\b", "x' OR '1'='1", new string('a', 65) })
        {
            await Assert.ThrowsAsync<ArgumentException>(() => service.HostAsync(bad, "n", points, descriptors, null));
            Assert.Contains("invalid map id", (await service.LoadAsync(bad)).Error);
            Assert.Null(await service.LoadPreviewAsync(bad));
            Assert.False(await service.DeleteAsync(bad));
        }
        service.Online = false;
        Assert.Equal(MapService.Unreachable, (await service.HostAsync("away", "Away", points, descriptors, null)).Error);
        Assert.Equal(MapService.Unreachable, (await service.LoadAsync("away")).Error);
        // The service must be reachable again, or the checks below would meet the offline answer
        // instead of the cancellation.
        service.Online = true;

        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // ThrowsAny also accepts derived types such as TaskCanceledException, which ThrowsAsync
        // would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => service.HostAsync("late", "Late", points, descriptors, null, cancelled.Token));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => service.LoadAsync("late", cancelled.Token));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => service.DeleteAsync("late", cancelled.Token));
        Assert.Empty(await service.ListAsync());
    }

    [Fact]
    public async Task Another_host_on_the_same_maps_hears_of_each_map_once_it_can_be_loaded()
    {
        var service = Open();
        var (points, descriptors) = Cloud(20);
        // Stored before the peer opens, so a peer that announced existing maps would add a fourth
        // entry below.
        Assert.Equal("", (await service.HostAsync("before", "Before", points, descriptors, null)).Error);
        var peer = Keep(OpenPeer());
        var heard = new ConcurrentQueue<(MapInfo Map, string Error)>();
        // Loading inside the handler records whether the map was complete at the moment it was
        // announced. The queue is concurrent because the event may arrive on another thread.
        peer.MapHosted += map => heard.Enqueue((map, peer.LoadAsync(map.ID).GetAwaiter().GetResult().Error));

        foreach (var id in new[] { "one", "two", "three" })
            Assert.Equal("", (await service.HostAsync(id, "Map " + id, points, descriptors, null)).Error);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (heard.Count < 3 && DateTime.UtcNow < deadline) await Task.Delay(20);
        // A map hosted before the host began is not news; nothing is told twice.
        await Task.Delay(300);
        // Sorted because the order of arrival is not promised; a repeated or older map would make
        // the list longer.
        Assert.Equal(["one", "three", "two"], heard.Select(h => h.Map.ID).Order(StringComparer.Ordinal));
        Assert.All(heard, h => Assert.Equal("", h.Error));
    }
}

public sealed class FolderMapServiceTests : MapServiceContract
{
    /// <summary>
    /// A subfolder of the temporary directory, not created here, so Dispose has to delete its
    /// parent.
    /// </summary>
    private readonly string _folder = Path.Combine(Directory.CreateTempSubdirectory("vantle-maps-").FullName, "MapService");

    protected override IMapService OpenService(int minimumPoints) => new MapService(_folder, minimumPoints);

    protected override IMapService OpenPeer() => new WatchedMapFolder(new MapService(_folder, 0), TimeSpan.FromMilliseconds(50));

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(Path.GetDirectoryName(_folder)!, recursive: true);
    }
}

public sealed class PostgresMapServiceTests : MapServiceContract
{
    private readonly TestDatabase _database = new();

    protected override IMapService OpenService(int minimumPoints) => new PostgresMapService(_database.ConnectionString(), minimumPoints);

    protected override IMapService OpenPeer() => new PostgresMapService(_database.ConnectionString(), 0);

    public override void Dispose()
    {
        // Connections held by the services are closed before the database is disposed.
        base.Dispose();
        _database.Dispose();
    }
}
