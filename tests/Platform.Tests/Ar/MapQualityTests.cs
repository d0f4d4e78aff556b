using System.Numerics;
using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Tests.Ar;

public class MapQualityTests(ITestOutputHelper output)
{
    [Fact]
    public void Turning_on_the_spot_sees_surfaces_but_only_moving_sees_them_from_enough_angles()
    {
        using var rig = new ArRig();
        Assert.Null(rig.Sim.BuildingMapQuality);
        Assert.Equal((0f, 0f), (rig.Sim.BuildingMapCoverage, rig.Sim.BuildingMapFeatureDensity));
        var session = rig.StartSession();
        var builder = rig.NewController(MapSourceType.MapBuilder, ArRig.Worker(session));
        rig.Place(ArRig.ScanSpot, 0f, 15f);
        rig.Run(0.5);
        rig.Sweep(ArRig.ScanSpot, -25f, 25f, 15f, 2.0);
        var quality = rig.Sim.BuildingMapQuality!;
        output.WriteLine($"turned: seen {quality.SeenArea:F2} m², well seen {quality.WellSeenArea:F2} m², density {rig.Sim.BuildingMapFeatureDensity:F1}");
        Assert.True(quality.SeenArea > 1f);
        Assert.Equal(0f, quality.WellSeenArea);
        // A map point for most features seen, and hardly more: the room carries 150 to 300 features a square metre.
        Assert.InRange(rig.Sim.BuildingMapFeatureDensity, 60f, 330f);

        // A step and a half to the side while looking at the table: the same surfaces from another angle.
        for (int i = 0; i <= 90; i++)
        {
            var at = ArRig.ScanSpot + new Vector3(-0.8f + 1.6f * i / 90f, 0f, 0f);
            var table = new Vector3(0f, 0.75f, 1.2f) - at;
            rig.Place(at, MathF.Atan2(table.X, table.Z) * 180f / MathF.PI, 20f);
            rig.Run(1.0 / 60.0);
        }
        output.WriteLine($"moved: seen {quality.SeenArea:F2} m², well seen {quality.WellSeenArea:F2} m², coverage {quality.Coverage:P1}");
        Assert.True(quality.WellSeenArea > 0.5f);
        // The room has about 130 m² of surfaces; a table corner is a small share of them.
        Assert.InRange(rig.Sim.BuildingMapCoverage, 0.005f, 0.1f);
        Assert.True(builder.PointCloud.Count > 0);
    }
}
