using System.Numerics;
using Vantle.DevHost.Data;
using Vantle.Module.Platform.Host;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.DevHost.Tests;

public sealed class HostedMapTests : IDisposable
{
    private readonly HostFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void HostInService(string id, string name) =>
        new MapService(Path.Combine(_f.DataFolder, "MapService"), 1).Host(true, id, name, [Vector3.Zero], [default], null);

    [Fact]
    public void A_new_map_is_registered_when_its_name_and_the_hosted_map_meet()
    {
        HostInService("old-kitchen", "Kitchen");
        var cover = Path.Combine(_f.DataFolder, "CreateViewControllerpic.jpg");
        File.WriteAllBytes(cover, [1, 2, 3]);

        _f.Call("saveMapPic", HostKind.String, "Kitchen", cover);
        _f.Host.HostedMaps.Look();
        Assert.Null(_f.Host.Data.Map("old-kitchen"));
        Assert.Empty(_f.Take());

        HostInService("new-kitchen", "Kitchen");
        File.WriteAllBytes(cover, [9, 9, 9]);
        _f.Host.HostedMaps.Look();
        var map = _f.Host.Data.Map("new-kitchen")!;
        Assert.Equal(("Kitchen", "u-lin", true), (map.Name, map.OwnerId, map.Chosen));
        Assert.Equal([9, 9, 9], File.ReadAllBytes(map.CoverPath));
        Assert.Equal(("ViewManager", "setCreateId", "u-lin"), Assert.Single(_f.Take()));
        Assert.Equal(0, _f.Host.HostedMaps.Expected);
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
            _f.Host.HostedMaps.Look();
            Assert.Equal("", _f.Host.Data.Map("hall")!.CoverPath);
            Assert.False(Directory.Exists(Path.Combine(_f.DataFolder, "DevHostCovers")) &&
                         Directory.EnumerateFiles(Path.Combine(_f.DataFolder, "DevHostCovers")).Any());
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}
