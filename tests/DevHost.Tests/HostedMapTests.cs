using System.Numerics;
using Vantle.DevHost.Data;
using Vantle.Module.Platform.Host;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.DevHost.Tests;

public sealed class HostedMapTests : IDisposable
{
    private readonly HostFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Hosts a map through the host's own map service, as the module in its process does.</summary>
    private void HostInService(string id, string name) =>
        Assert.NotNull(_f.Host.Maps.HostAsync(id, name, [Vector3.Zero], [default], null).Result.Map);

    [Fact]
    public void A_new_map_is_registered_when_its_name_and_the_hosted_map_meet()
    {
        HostInService("old-kitchen", "Kitchen");
        var cover = Path.Combine(_f.DataFolder, "CreateViewControllerpic.jpg");
        File.WriteAllBytes(cover, [1, 2, 3]);

        _f.Call("saveMapPic", HostKind.String, "Kitchen", cover);
        Assert.Null(_f.Host.Data.Map("old-kitchen"));
        Assert.Empty(_f.Take());

        HostInService("new-hall", "Hall");
        Assert.Null(_f.Host.Data.Map("new-hall"));
        HostInService("new-kitchen", "Kitchen");
        File.WriteAllBytes(cover, [9, 9, 9]);
        var map = _f.Host.Data.Map("new-kitchen")!;
        Assert.Equal(("Kitchen", "u-lin", true), (map.Name, map.OwnerId, map.Chosen));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(map.CoverPath));
        Assert.Equal(("ViewManager", "setCreateId", "u-lin"), Assert.Single(_f.Take()));
        Assert.Equal(0, _f.Host.HostedMaps.Expected);
    }

    [Fact]
    public void What_the_host_can_make_again_goes_to_the_cache_folder_and_the_data_folder_keeps_only_data()
    {
        var cover = Path.Combine(_f.DataFolder, "CreateViewControllerpic.jpg");
        File.WriteAllBytes(cover, [1, 2, 3]);
        _f.Call("saveMapPic", HostKind.String, "Kitchen", cover);
        HostInService("kitchen", "Kitchen");
        Assert.Equal(("ViewManager", "setCreateId", "u-lin"), Assert.Single(_f.Take()));
        _f.Call("showItem", HostKind.Bool, "");
        _f.Host.Screen.Picker!.Pick(_f.Host.Screen.Picker!.Choices.Single(s => s.StoryId == "s-windmill"));
        var until = DateTime.UtcNow.AddSeconds(20);
        while (_f.Sent.Count == 0 && DateTime.UtcNow < until) Thread.Sleep(10);

        var model = (string)System.Text.Json.Nodes.JsonNode.Parse(_f.Take().Single().Arg)!["MediaUrl"]!;
        Assert.StartsWith(Path.Combine(_f.CacheFolder, "Models") + Path.DirectorySeparatorChar, model);
        Assert.True(File.Exists(model));
        Assert.Equal(Path.Combine(_f.CacheFolder, "Covers", "kitchen.jpg"), _f.Host.Data.Map("kitchen")!.CoverPath);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_f.Host.Data.Map("kitchen")!.CoverPath));
        // The data folder holds the host's database, the map service's maps and what the module wrote itself.
        var kept = Directory.EnumerateFileSystemEntries(_f.DataFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["CreateViewControllerpic.jpg", "MapService", "devhost.db"], kept.Where(n => !n!.StartsWith("devhost.db-", StringComparison.Ordinal)));
        Assert.DoesNotContain(Directory.EnumerateFiles(_f.DataFolder, "*", SearchOption.AllDirectories),
            f => f.EndsWith(".glb", StringComparison.Ordinal) || f.EndsWith(".body", StringComparison.Ordinal));
    }

    [Fact]
    public void A_map_hosted_by_a_module_in_another_process_is_seen_in_the_folder_once()
    {
        var seen = new List<string>();
        _f.Host.Maps.MapHosted += map =>
        {
            lock (seen) seen.Add(map.ID);
        };
        _f.Call("saveMapPic", HostKind.String, "Attic", "");
        _f.Call("saveMapPic", HostKind.String, "Porch", "");
        HostInService("porch", "Porch");
        // Another process writes the folder through a service of its own.
        var other = new MapService(Path.Combine(_f.DataFolder, "MapService"), 1);
        Assert.NotNull(other.Host(true, "attic", "Attic", [Vector3.Zero], [default], null).Map);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (_f.Host.Data.Map("attic") is null && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal("u-lin", _f.Host.Data.Map("attic")?.OwnerId);
        Thread.Sleep(600);
        lock (seen) Assert.Equal(["porch", "attic"], seen);
        Assert.Equal(0, _f.Host.HostedMaps.Expected);
    }

    [Fact]
    public void A_map_hosted_by_a_module_on_another_machine_reaches_a_host_whose_maps_are_on_the_server()
    {
        using var database = new TestDatabase();
        using var host = new HostFixture(store: database.ConnectionString(), maps: MapPlace.Server);
        host.Call("saveMapPic", HostKind.String, "Attic", "");
        using var module = new PostgresMapService(database.ConnectionString(), 1);
        Assert.NotNull(module.HostAsync("attic", "Attic", [Vector3.Zero], [default], null).Result.Map);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (host.Host.Data.Map("attic") is null && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal("u-lin", host.Host.Data.Map("attic")?.OwnerId);
        Assert.Equal(("ViewManager", "setCreateId", "u-lin"), Assert.Single(host.Take()));
        Assert.False(Directory.Exists(Path.Combine(host.DataFolder, "MapService")));
    }

    [Theory]
    [InlineData("outside")]
    [InlineData("link inside")]
    [InlineData("through a linked folder")]
    [InlineData("not a path")]
    public void A_cover_from_outside_the_data_folder_is_not_copied(string where)
    {
        var outside = Directory.CreateTempSubdirectory("vantle-outside-").FullName;
        try
        {
            var secret = Path.Combine(outside, "secret.png");
            File.WriteAllText(secret, "secret");
            var cover = where switch
            {
                "outside" => secret,
                "link inside" => Path.Combine(_f.DataFolder, "cover.png"),
                "through a linked folder" => Path.Combine(_f.DataFolder, "linked", "secret.png"),
                _ => "cover.png",
            };
            if (where == "link inside") File.CreateSymbolicLink(cover, secret);
            if (where == "through a linked folder") Directory.CreateSymbolicLink(Path.Combine(_f.DataFolder, "linked"), outside);

            _f.Call("saveMapPic", HostKind.String, "Hall", cover);
            HostInService("hall", "Hall");
            Assert.Equal("", _f.Host.Data.Map("hall")!.CoverPath);
            Assert.False(Directory.Exists(Path.Combine(_f.CacheFolder, "Covers")) &&
                         Directory.EnumerateFiles(Path.Combine(_f.CacheFolder, "Covers")).Any());
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}
