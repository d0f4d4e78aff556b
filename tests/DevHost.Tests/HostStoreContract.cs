using System.Globalization;
using Npgsql;
using Vantle.DevHost.Data;
using Vantle.Module.Common;
using Vantle.Module.Spatial.Maps;

namespace Vantle.DevHost.Tests;

/// <summary>
/// What every backend of the host's store must do; each backend's test class derives from this
/// and opens its own store. A backend whose server is not there skips, saying why.
/// </summary>
public abstract class HostStoreContract : IDisposable
{
    private readonly List<IHostStore> _opened = new();

    /// <summary>A store on this test's data: the same data each time it is called, fresh for each test.</summary>
    protected abstract IHostStore OpenStore();

    protected IHostStore Open()
    {
        var store = OpenStore();
        _opened.Add(store);
        return store;
    }

    public virtual void Dispose()
    {
        foreach (var store in _opened) store.Dispose();
    }

    [Fact]
    public void A_new_store_holds_the_sample_catalogue_and_feed()
    {
        var store = Open();
        Assert.Equal(SampleCatalogue.Users, store.Users());
        Assert.Equal("u-lin", store.SignedIn);
        Assert.Equal(SampleCatalogue.Stories, store.Stories());
        Assert.Equal(Story.BuiltInModelIds, store.Stories().Where(s => s.Kind == StoryKind.BuiltInModel).Select(s => s.StoryId));
        Assert.Equal(SampleCatalogue.Feed, store.Feed());
        Assert.Equal((SampleCatalogue.HomeLatitude, SampleCatalogue.HomeLongitude), store.Position);
        Assert.Equal(SampleCatalogue.Stories[0], store.Story(SampleCatalogue.Stories[0].StoryId));
        Assert.Null(store.Story("no-such-story"));
    }

    [Fact]
    public void What_is_stored_is_read_back_as_it_came_after_reopening()
    {
        const string hostile = "'); DROP TABLE items; -- 客厅 \u0001";
        var store = Open();
        store.PutMap(new HostMap("m1", hostile, "u-mei", "/covers/m1.png", Chosen: true));
        store.PutMap(new HostMap("m2", "Hall", "u-lin", "", Chosen: false));
        store.PutMap(new HostMap("m2", "Big hall", "u-sam", "/c.png", Chosen: true));
        store.ChooseMap("m1", false);
        store.SignedIn = "u-sam";
        store.SetSwitch(HostSwitch.ArLoad, false);
        store.SetSwitch(HostSwitch.DarkMode, true);
        store.Position = (-33.8688, 151.2093);
        store.SelectedDepth = 2.5f;
        store.AddCapture("screenshot", hostile);
        Assert.Throws<ArgumentException>(() => store.SignedIn = "nobody");
        foreach (var off in new[] { (91.0, 0.0), (0.0, -180.5), (double.NaN, 0.0) })
            Assert.Throws<ArgumentOutOfRangeException>(() => store.Position = off);
        store.Dispose();

        var again = Open();
        // A known map is renamed and re-owned; whether it is chosen stays.
        Assert.Equal([new HostMap("m1", hostile, "u-mei", "/covers/m1.png", false), new HostMap("m2", "Big hall", "u-sam", "/c.png", false)], again.Maps());
        Assert.Equal(hostile, again.Map("m1")!.Name);
        Assert.Null(again.Map("m3"));
        Assert.Equal("u-sam", again.SignedIn);
        Assert.Equal((false, true, true), (again.Switch(HostSwitch.ArLoad), again.Switch(HostSwitch.DarkMode), again.Switch(HostSwitch.CanCreate)));
        Assert.Equal((-33.8688, 151.2093), again.Position);
        Assert.Equal(2.5f, again.SelectedDepth);
        var capture = Assert.Single(again.Captures());
        Assert.Equal(("screenshot", hostile), (capture.Kind, capture.Path));
        Assert.InRange(capture.At, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
    }

    [Fact]
    public void Items_get_fresh_ids_and_are_moved_and_deleted_by_id()
    {
        var store = Open();
        var first = store.AddItem("m1", "u-mei", new PropInfo { Name = "chair", ItemId = "chosen-by-the-module", Position = [1, 2, 3] });
        var second = store.AddItem("m1", "u-lin", new PropInfo { Name = "lamp" });
        var elsewhere = store.AddItem("m2", "u-lin", new PropInfo { Name = "rug" });
        Assert.Equal(3, new[] { first.ItemId, second.ItemId, elsewhere.ItemId }.Distinct().Count());
        Assert.Equal((first.ItemId, "u-mei", "Mei"), (first.Prop.ItemId, first.Prop.User.UserId, first.Prop.User.Nickname));
        Assert.Equal(["chair", "lamp"], store.Items("m1").Select(i => i.Prop.Name));

        Assert.True(store.MoveItem(first.ItemId, [4, 5, 6], [0, 0, 0, 1], [2, 2, 2]));
        Assert.False(store.MoveItem("item-999", [0, 0, 0], [0, 0, 0, 1], [1, 1, 1]));
        var moved = store.Item(first.ItemId)!;
        Assert.Equal([4f, 5f, 6f], moved.Prop.Position);
        Assert.Equal([2f, 2f, 2f], moved.Prop.Scale);
        Assert.Equal(("chair", "u-mei"), (moved.Prop.Name, moved.OwnerId));

        Assert.True(store.DeleteItem(second.ItemId));
        Assert.False(store.DeleteItem(second.ItemId));
        Assert.Null(store.Item(second.ItemId));
        var after = store.AddItem("m1", "u-lin", new PropInfo { Name = "vase" });
        Assert.DoesNotContain(after.ItemId, new[] { first.ItemId, second.ItemId, elsewhere.ItemId });
        Assert.Equal(["chair", "vase"], store.Items("m1").Select(i => i.Prop.Name));
    }

    [Fact]
    public void Items_saved_at_once_from_many_threads_are_all_kept_under_distinct_ids()
    {
        var store = Open();
        var ids = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 16 },
            i => ids.Add(store.AddItem("busy", "u-lin", new PropInfo { Name = i.ToString(CultureInfo.InvariantCulture) }).ItemId));
        Assert.Equal(200, ids.Distinct().Count());
        Assert.Equal(Enumerable.Range(0, 200).Select(i => i.ToString(CultureInfo.InvariantCulture)).Order(),
            store.Items("busy").Select(i => i.Prop.Name).Order());
    }

    /// <summary>A record this many metres north and east of a point; a record without a position when both are null.</summary>
    private static FeedRecord At(string name, double lat, double lon, double? north, double? east)
    {
        if (north is null || east is null) return new FeedRecord(2, 1, 0, "", 0, name, "", "", "", "", "", "", "", "", "", "");
        double dLat = north.Value / 111_195.0, dLon = east.Value / (111_195.0 * Math.Cos(double.DegreesToRadians(lat)));
        double lo = lon + dLon;
        if (lo > 180) lo -= 360;
        if (lo < -180) lo += 360;
        return new FeedRecord(2, 1, 0, "", 0, name, "", "", "", "", lo.ToString("R", CultureInfo.InvariantCulture),
            (lat + dLat).ToString("R", CultureInfo.InvariantCulture), "", "", "", "");
    }

    public static TheoryData<string, double, double, double, int, string> NearbyCases => new()
    {
        // case, centre latitude and longitude, radius, limit, the located records expected
        { "within the radius", 48.8566, 2.3522, 300, 10, "n100 e50 s250" },
        { "the nearest within the limit", 48.8566, 2.3522, 300, 2, "n100 e50" },
        { "the limit filled with unplaced records", 48.8566, 2.3522, 120, 4, "n100 e50" },
        { "a wide radius", 48.8566, 2.3522, 5000, 10, "n100 e50 s250 w900" },
        { "across the date line", -16.5, 179.9998, 300, 10, "n100 e50 s250" },
        { "by a pole", 89.998, 10, 300, 10, "n100 e50 s250" },
        { "among the samples", SampleCatalogue.HomeLatitude, SampleCatalogue.HomeLongitude + 0.01, 300, 10, "n100 e50 s250" },
        { "no records asked for", 48.8566, 2.3522, 300, 0, "" },
    };

    [Theory]
    [MemberData(nameof(NearbyCases))]
    public void The_nearby_feed_is_the_nearest_records_within_the_radius_with_the_unplaced_ones_after(
        string @case, double lat, double lon, double radius, int limit, string expected)
    {
        var store = Open();
        var added = new[]
        {
            At("s250", lat, lon, -250, 0), At("w900", lat, lon, 0, -900), At("unplaced", lat, lon, null, null),
            At("n100", lat, lon, 100, 0), At("e50", lat, lon, 0, 50), At("far", lat, lon, -20_000, 0),
        };
        store.AddFeed(added);
        var feed = store.Feed();
        Assert.Equal(SampleCatalogue.Feed.Concat(added), feed);

        var located = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => added.Single(r => r.Title == t)).ToList();
        var unplaced = feed.Where(r => FeedPosition.Of(r) is null).Take(Math.Max(0, limit - located.Count));
        var want = feed.Where(r => located.Contains(r) || unplaced.Contains(r));
        var page = store.Nearby(lat, lon, radius, limit).Records;
        Assert.True(want.SequenceEqual(page), $"{@case}: {string.Join(", ", page.Select(r => r.Title))}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(100)]
    public void Pages_of_the_nearby_feed_go_outwards_and_then_through_the_unplaced_records_each_record_once(int limit)
    {
        const double lat = 48.8566, lon = 2.3522;
        var store = Open();
        // Every 10 m to the north, three records on one spot (a tie that a page may cut), two unplaced, one out of reach.
        var added = Enumerable.Range(1, 20).Select(i => At("n" + i * 10, lat, lon, i * 10, 0))
            .Concat([At("tie-a", lat, lon, 0, 55), At("unplaced-1", lat, lon, null, null), At("tie-b", lat, lon, 0, 55), At("far", lat, lon, 400, 0),
                At("unplaced-2", lat, lon, null, null), At("tie-c", lat, lon, 0, 55)])
            .Reverse().ToList();
        store.AddFeed(added);
        var feed = store.Feed();
        int FeedIndex(FeedRecord r) => feed.ToList().IndexOf(r);
        var expected = feed.Where(r => FeedPosition.Of(r) is { } at ? FeedPosition.Metres(lat, lon, at.Latitude, at.Longitude) <= 300 : true)
            .OrderBy(r => FeedPosition.Of(r) is { } at ? FeedPosition.Metres(lat, lon, at.Latitude, at.Longitude) : double.PositiveInfinity)
            .ThenBy(FeedIndex).ToList();

        var walked = new List<FeedRecord>();
        FeedCursor? next = null;
        int pages = 0;
        do
        {
            var page = store.Nearby(lat, lon, 300, limit, next);
            Assert.InRange(page.Records.Count, 1, limit);
            Assert.Equal(page.Records.OrderBy(FeedIndex), page.Records);
            walked.AddRange(page.Records.OrderBy(r => expected.IndexOf(r)));
            next = page.Next;
            Assert.True(++pages <= expected.Count, "the pages do not end");
        }
        while (next is not null);
        Assert.Equal(expected.Select(r => r.Title), walked.Select(r => r.Title));
        Assert.Equal((expected.Count + limit - 1) / limit, pages);
    }

    [Fact]
    public void A_tapped_video_is_found_by_its_link_among_records_that_share_it()
    {
        const string link = "https://example.invalid/story/shared?a='1'";
        var store = Open();
        FeedRecord Record(string title, string media) => new(3, media.Length > 0 ? 4 : 1, 0, "s-" + title, 0, title, "", media, "", "", "", "", link, "", "", "");
        store.AddFeed([Record("card", ""), Record("first video", "Samples/Videos/a.mp4"), Record("second video", "Samples/Videos/b.mp4")]);
        Assert.Equal("first video", store.FeedVideo(link)?.Title);
        Assert.Equal(SampleCatalogue.Feed.First(r => r.Url.Length > 0 && r.Media.Length > 0), store.FeedVideo(SampleCatalogue.Feed.First(r => r.Url.Length > 0 && r.Media.Length > 0).Url));
        Assert.Null(store.FeedVideo("text-teahouse"));
        Assert.Null(store.FeedVideo("' OR '1'='1"));
    }
}

public sealed class SqliteHostStoreTests : HostStoreContract
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vantle-store-").FullName;

    protected override IHostStore OpenStore() => new HostDatabase(Path.Combine(_folder, HostDatabase.FileName));

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>The contract on a PostgreSQL server with PostGIS, each test on a database of its own.</summary>
public sealed class PostgresHostStoreTests : HostStoreContract
{
    private readonly TestDatabase _database = new();

    protected override IHostStore OpenStore() => new PostgresHostStore(_database.ConnectionString());

    [Theory]
    [InlineData("postgresql://vantle@db.example:6543/host", "Host=db.example;Port=6543;Username=vantle;Database=host")]
    [InlineData("postgres://db.example/host%20data", "Host=db.example;Port=5432;Database=host data")]
    [InlineData("postgresql://vantle:secret@db.example/host", null)]
    [InlineData("http://db.example/host", null)]
    [InlineData("postgresql://vantle:secret@/host", null)]
    [InlineData("db.example", null)]
    public void A_store_address_becomes_connection_settings_without_a_password(string address, string? settings)
    {
        if (settings is null)
        {
            var error = Assert.Throws<FormatException>(() => PostgresHostStore.ConnectionString(address));
            Assert.DoesNotContain("secret", error.Message);
        }
        else
        {
            Assert.Equal(new NpgsqlConnectionStringBuilder(settings), new NpgsqlConnectionStringBuilder(PostgresHostStore.ConnectionString(address)));
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _database.Dispose();
    }
}
