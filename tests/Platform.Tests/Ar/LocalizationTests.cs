using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Spatial.Maps;
using Vantle.Platform.Ar;
using Xunit.Abstractions;

namespace Vantle.Platform.Tests.Ar;

public class LocalizationTests(ITestOutputHelper output)
{
    private sealed class Events
    {
        public readonly List<string> Journal = new();
        public double? LocalizedAt;
        public double? StoppedAt;
    }

    private static (SimulatedSparseMapWorker Worker, SimulatedMapController Map, Events Events, SceneObject Session) StartLocalizing(
        ArRig rig, MapInfo hosted, Vector3 at, float yaw, float pitch)
    {
        rig.Place(at, yaw, pitch);
        var session = rig.StartSession();
        var worker = ArRig.Worker(session);
        worker.Localizer!.LocalizationMode = LocalizationMode.KeepUpdating;
        var map = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = hosted.ID, Name = hosted.Name });
        var events = new Events();
        map.MapLoaded += (info, ok, error) => events.Journal.Add($"loaded {info.ID} {ok} {error}");
        map.MapLocalized += () =>
        {
            events.Journal.Add("localized");
            events.LocalizedAt ??= rig.Now;
        };
        map.LocalizationStopped += () =>
        {
            events.Journal.Add("stopped");
            events.StoppedAt ??= rig.Now;
        };
        worker.MapLoaded += (c, info, ok, _) => events.Journal.Add($"worker loaded {ReferenceEquals(c, map)} {ok}");
        worker.Localizer.StartLocalization();
        return (worker, map, events, session);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void A_new_session_elsewhere_localizes_in_the_hosted_map_at_its_true_pose_and_loses_it_looking_away(int seed)
    {
        using var rig = new ArRig(seed);
        var (first, _, hosted) = rig.BuildAndHost("table corner");
        var mapOrigin = ArRig.Session(first).Origin;
        EngineObject.Destroy(first);
        rig.Run(0.1);

        var spot = new Vector3(0.9f, 1.35f, -2.3f);
        var (worker, map, events, session) = StartLocalizing(rig, hosted, spot, -18f, 18f);
        double started = rig.Now;
        var newOrigin = ArRig.Session(session).Origin;
        Assert.True(Pose.Difference(mapOrigin, newOrigin).Distance > 0.5f, "the second session must start somewhere else");

        Assert.True(rig.RunUntil(() => events.LocalizedAt is not null, 1.0), string.Join("; ", events.Journal));
        Assert.True(events.LocalizedAt!.Value - started <= 1.0);
        Assert.Same(map, worker.LocalizedMap);
        Assert.Equal(new[] { $"loaded {hosted.ID} True ", "worker loaded True True", "localized" }, events.Journal);

        // The map's space is the first session's space, seen from the second one.
        var truth = newOrigin.Inverse() * mapOrigin;
        rig.Sweep(spot, -18f, -8f, 18f, 0.5);
        var (distance, degrees) = Pose.Difference(truth, map.SessionFromMap!.Value);
        output.WriteLine($"localized {events.LocalizedAt.Value - started:F3} s after the session started; off by {distance * 1000:F1} mm and {degrees:F3} degrees");
        Assert.True(distance < 0.02f, $"map is {distance * 100:F2} cm off");
        Assert.True(degrees < 1f, $"map is turned {degrees:F2} degrees off");
        var (worldDistance, worldDegrees) = Pose.Difference(truth, Pose.Of(map.Transform));
        Assert.True(worldDistance < 0.02f && worldDegrees < 1f, "the controller object sits where the map lies");

        rig.Place(spot, 172f, 0f);
        rig.Run(1.5);
        Assert.Null(events.StoppedAt);
        Assert.True(rig.RunUntil(() => events.StoppedAt is not null, 1.5), string.Join("; ", events.Journal));
        Assert.Null(worker.LocalizedMap);
        Assert.Equal("stopped", events.Journal[^1]);
    }

    [Theory]
    [InlineData("the service is offline", "offline")]
    [InlineData("the id is unknown", "0123456789abcdef0123456789abcdef")]
    [InlineData("the id climbs out of the folder", "../../secret")]
    [InlineData("the id names a subfolder", "maps/x")]
    public void A_map_that_cannot_be_loaded_reports_failure_and_never_localizes(string @case, string id)
    {
        using var rig = new ArRig();
        var (first, _, hosted) = rig.BuildAndHost("kept");
        EngineObject.Destroy(first);
        rig.Run(0.1);
        if (id == "offline")
        {
            rig.Sim.MapService.Online = false;
            id = hosted.ID;
        }
        using var log = Log.Capture();
        var (worker, map, events, _) = StartLocalizing(rig, new MapInfo(id, "x"), ArRig.ScanSpot, 0f, 15f);
        rig.Run(2.0);

        var loaded = Assert.Single(events.Journal, e => e.StartsWith("loaded", StringComparison.Ordinal));
        Assert.StartsWith($"loaded {id} False ", loaded);
        Assert.True(loaded.Length > $"loaded {id} False ".Length, $"{@case}: no error text");
        Assert.Contains("worker loaded True False", events.Journal);
        Assert.Null(worker.LocalizedMap);
        Assert.Empty(map.PointCloud);
        if (id.Contains('/')) Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void Among_several_maps_the_one_in_view_localizes()
    {
        using var rig = new ArRig(seed: 3);
        var (first, _, table) = rig.BuildAndHost("table");
        EngineObject.Destroy(first);
        rig.Run(0.1);

        // A second map of the room's other end, scanned from the bookshelf looking back.
        var back = rig.StartSession();
        var builder = rig.NewController(MapSourceType.MapBuilder, ArRig.Worker(back));
        var shelf = new Vector3(0f, 1.5f, 1.2f);
        rig.Place(shelf, 180f, 15f);
        rig.Run(0.5);
        rig.Sweep(shelf, 160f, 200f, 15f, 2.0);
        MapInfo? sofa = null;
        builder.MapHosted += (info, ok, _) => sofa = ok ? info : null;
        builder.Host("sofa end");
        Assert.True(rig.RunUntil(() => sofa is not null, 2.0));
        EngineObject.Destroy(back);
        rig.Run(0.1);

        rig.Place(new Vector3(-0.3f, 1.45f, -2.1f), 5f, 18f);
        var session = rig.StartSession();
        var worker = ArRig.Worker(session);
        worker.Localizer!.LocalizationMode = LocalizationMode.KeepUpdating;
        var sofaMap = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = sofa!.ID });
        var tableMap = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = table.ID });
        worker.Localizer.StartLocalization();
        Assert.True(rig.RunUntil(() => worker.LocalizedMap is not null, 1.5));
        Assert.Same(tableMap, worker.LocalizedMap);
        Assert.Null(sofaMap.SessionFromMap);
    }

    [Fact]
    public void Without_a_started_localizer_nothing_localizes()
    {
        using var rig = new ArRig();
        var (first, _, hosted) = rig.BuildAndHost("idle");
        EngineObject.Destroy(first);
        rig.Run(0.1);
        var session = rig.StartSession();
        var worker = ArRig.Worker(session);
        rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = hosted.ID });
        rig.Place(ArRig.ScanSpot, 0f, 15f);
        rig.Run(2.0);
        Assert.Null(worker.LocalizedMap);
    }
}
