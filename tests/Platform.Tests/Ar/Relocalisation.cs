using System.Numerics;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Platform.Tests.Ar;

/// <summary>
/// A map being built through a loss of tracking: the place is scanned from its start, the camera
/// sees nothing it can track for two seconds (held up at an empty sky or a blank ceiling), then
/// looks at the scanned part again. Measures how long after that the map found itself again, and
/// whether it kept its points.
/// </summary>
internal static class Relocalisation
{
    public readonly record struct Result(bool Found, double SecondsAfterLooking, int PointsBefore, int PointsAfter);

    public static Result Run(int seed, string place)
    {
        using var rig = new ArRig(seed, place);
        var spot = rig.Sim.Environment.Start.Position;
        var (session, builder) = rig.Build(spot);
        var worker = ArRig.Worker(session);
        int before = builder.PointCloud.Count;

        double lostFrom = rig.Now;
        rig.Place(spot + new Vector3(0f, 100f, 0f), 0f, -90f);
        bool lost = rig.RunUntil(() => worker.TrackingStatus == MotionTrackingStatus.NotTracking, 1.0);
        rig.Run(Math.Max(0.0, 2.0 - (rig.Now - lostFrom)));
        if (!lost || worker.LocalizedMap is not null) return new Result(false, double.NaN, before, builder.PointCloud.Count);

        rig.Place(spot, 0f, 20f);
        double looking = rig.Now;
        bool found = rig.RunUntil(() => ReferenceEquals(worker.LocalizedMap, builder) && !((SimulatedSparseMapWorker)worker).Relocalizing, 3.0);
        return new Result(found, found ? rig.Now - looking : double.NaN, before, builder.PointCloud.Count);
    }
}
