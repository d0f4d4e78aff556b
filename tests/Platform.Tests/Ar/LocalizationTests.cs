/*
 * Checks that a hosted map is found again by a later session, and that each way of failing or
 * ending is reported. Most tests follow one path: build and host a map, destroy that session, run
 * the rig briefly, then start a second session with a controller that loads the map by its id.
 * StartLocalizing sets up that second half and records the events in a journal, whose texts and
 * order the tests compare. Time is the rig's own, so nothing loads or localizes until the rig
 * runs. The remaining tests wire up their controllers by hand, where they need several of them or
 * a localizer that is not started.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Platform.Tests.Ar;

public class LocalizationTests(ITestOutputHelper output)
{
    /// <summary>
    /// What one controller and its worker announced, in order of arrival. The two times hold the
    /// first occurrence only, as they are set with ??=, and stay null until the event comes, which
    /// lets tests wait on them.
    /// </summary>
    private sealed class Events
    {
        public readonly List<string> Journal = new();
        public double? LocalizedAt;
        public double? StoppedAt;
    }

    /// <summary>
    /// Places the phone before the session starts, because the session's origin depends on where it
    /// begins. The handlers are attached before the rig runs again, so the outcome of the load
    /// cannot slip past them. The session is returned so that a test can read its origin or destroy
    /// it.
    /// </summary>
    private static (SimulatedSparseMapWorker Worker, SimulatedMapController Map, Events Events, SceneObject Session) StartLocalizing(
        ArRig rig, MapInfo hosted, Vector3 at, float yaw, float pitch)
    {
        rig.Place(at, yaw, pitch);
        var session = rig.StartSession();
        var worker = ArRig.Worker(session);
        worker.Localizer!.LocalizationMode = LocalizationMode.KeepUpdating;
        var map = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = hosted.ID, Name = hosted.Name });
        var events = new Events();
        // With an empty error the entry ends in a space, as in "loaded abc True ". The expected
        // texts below count on that, and on the flag being the third word.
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
        // The first flag tells whether the worker names this very controller, the second whether
        // the load succeeded.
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
        // Read before the session is destroyed: this origin is the only record of where the map's
        // space lies in the place.
        var mapOrigin = ArRig.Session(first).Origin;
        EngineObject.Destroy(first);
        rig.Run(0.1);

        var spot = new Vector3(0.9f, 1.35f, -2.3f);
        var (worker, map, events, session) = StartLocalizing(rig, hosted, spot, -18f, 18f);
        double started = rig.Now;
        var newOrigin = ArRig.Session(session).Origin;
        // If both sessions began at the same spot, the true pose would be close to identity and a
        // map that was never moved could pass.
        Assert.True(Pose.Difference(mapOrigin, newOrigin).Distance > 0.5f, "the second session must start somewhere else");

        Assert.True(rig.RunUntil(() => events.LocalizedAt is not null, 1.0), string.Join("; ", events.Journal));
        Assert.True(events.LocalizedAt!.Value - started <= 1.0);
        Assert.Same(map, worker.LocalizedMap);
        Assert.Equal(new[] { $"loaded {hosted.ID} True ", "worker loaded True True", "localized" }, events.Journal);

        // The map's space is the first session's space, seen from the second one.
        var truth = newOrigin.Inverse() * mapOrigin;
        // Looking around for another half second gives the localizer, which keeps updating, more
        // views before the pose is measured.
        rig.Sweep(spot, -18f, -8f, 18f, 0.5);
        // The truth is composed from right to left: from the map's space to the place by the first
        // origin, then into the second session by the inverse of its own.
        var (distance, degrees) = Pose.Difference(truth, map.SessionFromMap!.Value);
        output.WriteLine($"localized {events.LocalizedAt.Value - started:F3} s after the session started; off by {distance * 1000:F1} mm and {degrees:F3} degrees");
        Assert.True(distance < 0.02f, $"map is {distance * 100:F2} cm off");
        Assert.True(degrees < 1f, $"map is turned {degrees:F2} degrees off");
        // The truth is given in session space yet compared with a world pose, so this check relies
        // on the session's space and the world coinciding here.
        var (worldDistance, worldDegrees) = Pose.Difference(truth, Pose.Of(map.Transform));
        Assert.True(worldDistance < 0.02f && worldDegrees < 1f, "the controller object sits where the map lies");

        // From -18 to 172 degrees is a turn of 190, so the mapped corner is behind the camera.
        rig.Place(spot, 172f, 0f);
        rig.Run(1.5);
        // The loss must not come at once: nothing may stop in the first 1.5 seconds after the
        // turn, and the stop must follow within the next 1.5.
        Assert.Null(events.StoppedAt);
        Assert.True(rig.RunUntil(() => events.StoppedAt is not null, 1.5), string.Join("; ", events.Journal));
        Assert.Null(worker.LocalizedMap);
        Assert.Equal("stopped", events.Journal[^1]);
    }

    [Fact]
    public void The_first_announced_pose_during_a_turn_is_within_two_centimetres_and_a_degree_and_comes_within_a_second()
    {
        // All twenty runs finish and are written out before the first assertion, so a failing seed
        // can be read next to the others.
        var results = Enumerable.Range(1, 20).Select(seed => (Seed: seed, Result: FirstFix.Run(seed))).ToList();
        foreach (var (seed, r) in results)
            output.WriteLine($"seed {seed}: {(r.Localized ? $"{r.Distance * 100:F2} cm, {r.Degrees:F2} degrees, {r.SecondsAfterLooking:F2} s after looking" : "never localized")}");
        foreach (var (seed, r) in results)
        {
            Assert.True(r.Localized, $"seed {seed} never localized");
            Assert.True(r.Distance <= 0.02f && r.Degrees <= 1f, $"seed {seed}: first pose {r.Distance * 100:F2} cm, {r.Degrees:F2} degrees off");
            Assert.True(r.SecondsAfterLooking <= 1.0, $"seed {seed}: localized {r.SecondsAfterLooking:F2} s after looking at the map");
        }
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
        // The word offline is a marker, not an id. It is swapped for the id of a map that does
        // exist, so that only the service being away can make the load fail.
        if (id == "offline")
        {
            rig.Sim.MapService.Online = false;
            id = hosted.ID;
        }
        using var log = Log.Capture();
        var (worker, map, events, _) = StartLocalizing(rig, new MapInfo(id, "x"), ArRig.ScanSpot, 0f, 15f);
        rig.Run(2.0);

        // Exactly one load event may arrive in the two seconds, so a retry that reports again
        // would fail here.
        var loaded = Assert.Single(events.Journal, e => e.StartsWith("loaded", StringComparison.Ordinal));
        Assert.StartsWith($"loaded {id} False ", loaded);
        // Anything longer than the prefix means that an error text follows the flag.
        Assert.True(loaded.Length > $"loaded {id} False ".Length, $"{@case}: no error text");
        Assert.Contains("worker loaded True False", events.Journal);
        Assert.Null(worker.LocalizedMap);
        Assert.Empty(map.PointCloud);
        // Ids with a slash, which could lead to another folder, must also leave an error in the
        // log. The other two cases make no demand on it.
        if (id.Contains('/')) Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void A_failed_load_ends_in_one_failed_event_and_the_same_map_can_be_asked_for_again()
    {
        using var rig = new ArRig();
        var (first, _, hosted) = rig.BuildAndHost("kept");
        EngineObject.Destroy(first);
        rig.Run(0.1);
        var path = Path.Combine(rig.DataFolder, "MapService", hosted.ID + ".map");
        var good = File.ReadAllBytes(path);
        var damaged = (byte[])good.Clone();
        // The stored id's length prefix becomes one that never ends.
        for (int i = 8; i < 13; i++) damaged[i] = 0xFF;
        // The file keeps its name, so the service finds the map and the load fails on its content
        // rather than on a missing id.
        File.WriteAllBytes(path, damaged);

        using var log = Log.Capture();
        var (worker, map, events, _) = StartLocalizing(rig, hosted, ArRig.ScanSpot, 0f, 15f);
        rig.Run(1.0);
        Assert.Equal(2, events.Journal.Count);
        Assert.StartsWith($"loaded {hosted.ID} False map {hosted.ID}", events.Journal[0]);
        Assert.Equal("worker loaded True False", events.Journal[1]);
        // A damaged map is reported through the events alone; the log stays free of errors.
        Assert.Empty(log.Errors);

        // Offline, then back online: asking for the same map again loads it.
        File.WriteAllBytes(path, good);
        rig.Sim.MapService.Online = false;
        // Assigning MapToLoad starts a load even though the id is the same as before.
        map.MapToLoad = new MapIdentity { ID = hosted.ID, Name = hosted.Name };
        // Gives the offline attempt time to fail before the service returns; otherwise the second
        // False expected below might never be recorded.
        rig.Run(0.5);
        rig.Sim.MapService.Online = true;
        map.MapToLoad = new MapIdentity { ID = hosted.ID, Name = hosted.Name };
        Assert.True(rig.RunUntil(() => worker.LocalizedMap == map, 2.0), string.Join("; ", events.Journal));
        // The third word of each entry is the success flag. Entries from the worker begin with
        // another word and are left out, so the three flags stand for the damaged, the offline and
        // the good load.
        var loads = events.Journal.Where(e => e.StartsWith("loaded", StringComparison.Ordinal)).Select(e => e.Split(' ')[2]).ToList();
        Assert.Equal(new[] { "False", "False", "True" }, loads);
    }

    [Fact]
    public void A_load_takes_the_map_asked_for_when_asked_and_a_missing_id_fails_with_a_text()
    {
        using var rig = new ArRig();
        var (first, _, hosted) = rig.BuildAndHost("asked for");
        EngineObject.Destroy(first);
        rig.Run(0.1);
        var session = rig.StartSession();
        var worker = ArRig.Worker(session);
        var record = new MapIdentity { ID = hosted.ID, Name = hosted.Name };
        var map = rig.NewController(MapSourceType.MapService, worker, record);
        var results = new List<(MapInfo Info, bool Ok, string Error)>();
        map.MapLoaded += (info, ok, error) => results.Add((info, ok, error));
        // The caller reuses its record at once; the load in flight keeps what was asked.
        record.ID = "0123456789abcdef0123456789abcdef";
        rig.Run(0.5);
        var (info, ok, error) = Assert.Single(results);
        Assert.True(ok, error);
        // Shows that the load used the id from the moment of asking, not the one written into the
        // record afterwards.
        Assert.Equal(hosted.ID, info.ID);
        Assert.NotEmpty(map.PointCloud);

        var nameless = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = null!, Name = "no id" });
        var failures = new List<string>();
        nameless.MapLoaded += (i, good, e) => failures.Add($"{i.ID}|{i.Name}|{good}|{e}");
        rig.Run(0.5);
        var failure = Assert.Single(failures);
        // A null and an empty id both print as nothing before the first bar, so either is accepted
        // here. The name has to come back unchanged.
        Assert.StartsWith("|no id|False|", failure);
        Assert.True(failure.Length > "|no id|False|".Length, "no error text");
    }

    [Fact]
    public void Detaching_or_destroying_the_localized_map_stops_its_localisation_with_the_event()
    {
        using var rig = new ArRig();
        var (first, _, hosted) = rig.BuildAndHost("detached");
        EngineObject.Destroy(first);
        rig.Run(0.1);
        // The first round detaches the map from its worker, the second destroys its object. Each
        // round starts a session of its own.
        foreach (bool destroy in new[] { false, true })
        {
            var (worker, map, events, session) = StartLocalizing(rig, hosted, FirstFix.Spot, FirstFix.MapYaw, FirstFix.Pitch);
            Assert.True(rig.RunUntil(() => worker.LocalizedMap == map, 2.0), string.Join("; ", events.Journal));
            if (destroy) EngineObject.DestroyImmediate(map.SceneObject);
            else map.MapWorker = null;
            // The rig does not run between the detaching and these checks, so the stop and its
            // event must happen within the call itself.
            Assert.Null(worker.LocalizedMap);
            Assert.Equal("stopped", events.Journal[^1]);
            EngineObject.Destroy(session);
            rig.Run(0.1);
        }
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
        // A failed hosting leaves this null, so the wait below runs out and fails the test.
        builder.MapHosted += (info, ok, _) => sofa = ok ? info : null;
        builder.Host("sofa end");
        Assert.True(rig.RunUntil(() => sofa is not null, 2.0));
        EngineObject.Destroy(back);
        rig.Run(0.1);

        rig.Place(new Vector3(-0.3f, 1.45f, -2.1f), 5f, 18f);
        var session = rig.StartSession();
        var worker = ArRig.Worker(session);
        worker.Localizer!.LocalizationMode = LocalizationMode.KeepUpdating;
        // The map that is out of view is added first, so the table cannot win merely by being
        // first in line.
        var sofaMap = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = sofa!.ID });
        var tableMap = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = table.ID });
        worker.Localizer.StartLocalization();
        // Waits for any map at all, so that a wrong first choice shows up in the next check
        // instead of as a timeout.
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
        // The map is loaded and the camera stands at the scan spot; only the call to
        // StartLocalization is left out.
        rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = hosted.ID });
        rig.Place(ArRig.ScanSpot, 0f, 15f);
        rig.Run(2.0);
        Assert.Null(worker.LocalizedMap);
    }

    [Fact]
    public void A_controller_that_goes_while_its_map_loads_leaves_the_loads_of_the_others_alone()
    {
        using var rig = new ArRig();
        var (first, _, hosted) = rig.BuildAndHost("shared");
        EngineObject.Destroy(first);
        rig.Run(0.1);
        var worker = ArRig.Worker(rig.StartSession());
        var going = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = hosted.ID });
        var staying = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = hosted.ID });
        var loaded = new List<(MapController, bool)>();
        going.MapLoaded += (_, ok, _) => loaded.Add((going, ok));
        staying.MapLoaded += (_, ok, _) => loaded.Add((staying, ok));
        // The rig has not run since both controllers asked for the same id, so this one goes
        // before its load could be announced.
        EngineObject.Destroy(going.SceneObject);
        Assert.True(rig.RunUntil(() => loaded.Count > 0, 3.0));
        // The extra half second would let a late event from the destroyed controller, or a second
        // one from the other, reach the list.
        rig.Run(0.5);
        Assert.Equal([(staying, true)], loaded);
    }
}
