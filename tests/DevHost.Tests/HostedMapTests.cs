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
}
