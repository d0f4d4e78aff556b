using System.Numerics;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Places;
using Vantle.Platform.Ar.Simulation;
using Vantle.Platform.Host.Automation;

namespace Vantle.Platform.Tests.Ar;

/// <summary>Every place as the phone meets it: solid surfaces, a first fix in a map scanned there, and a map being built that survives a loss.</summary>
public class PlaceTests(ITestOutputHelper output)
{
    public static TheoryData<string> Places => new(Environments.Names);

    /// <summary>Where the body, moving from <paramref name="from"/> along +z or -y, first meets a box: found by a plain scan of the boxes.</summary>
    private static float FirstStop(SimulatedEnvironment place, Vector3 from, int axis)
    {
        const float r = PhoneBody.Radius;
        float stop = axis == 2 ? float.PositiveInfinity : float.NegativeInfinity;
        foreach (var box in place.Boxes)
        {
            bool across = true;
            for (int a = 0; a < 3; a++)
                if (a != axis && (from[a] <= box.Min[a] - r || from[a] >= box.Max[a] + r)) across = false;
            if (!across) continue;
            if (axis == 2 && box.Min.Z - r >= from.Z) stop = MathF.Min(stop, box.Min.Z - r);
            if (axis == 1 && box.Max.Y + r <= from.Y) stop = MathF.Max(stop, box.Max.Y + r);
        }
        return stop;
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Walking_into_a_wall_or_down_to_the_floor_ends_at_it_and_a_slanted_walk_slides_along_it(string name)
    {
        using var rig = new ArRig(environment: name);
        rig.Sim.AddKeyboardControl();
        var device = rig.Sim.Device;
        var place = rig.Sim.Environment;
        var start = device.Start.Position;

        // Forward (+z) far enough to reach the far side of any place, at the keyboard's pace.
        rig.Runtime.Input.Queue(new InputFrame { Keys = new HashSet<Key> { Key.W } });
        rig.Run(2.0);
        rig.Runtime.Input.Queue(new InputFrame { Keys = new HashSet<Key>() });
        rig.Run(0.05);
        device.Move(new Vector3(0f, 0f, 100f));
        float wall = FirstStop(place, start, 2);
        Assert.True(float.IsFinite(wall), "nothing ahead of the start");
        Assert.Equal(wall, device.Pose.Position.Z, 3);
        Assert.Equal(start.X, device.Pose.Position.X, 4);

        // Slanted into the same wall: the part along it goes on.
        device.Move(new Vector3(0.3f, 0f, 0.5f));
        Assert.Equal(wall, device.Pose.Position.Z, 3);
        Assert.True(device.Pose.Position.X > start.X + 0.25f, "the phone stuck to the wall");

        // Down onto the floor or whatever stands below.
        device.Reset();
        device.Move(new Vector3(0f, -50f, 0f));
        Assert.Equal(FirstStop(place, start, 1), device.Pose.Position.Y, 3);
        Assert.Null(device.Inside);

        // A script may put the camera inside a box; keys then bring it out rather than holding it there.
        var box = place.Boxes.First(b => b.Size.X > 0.5f && b.Size.Y > 0.5f && b.Size.Z > 0.5f);
        device.SetPose(new Pose(box.Center, Quaternion.Identity));
        Assert.Same(box, device.Inside);
        device.Move(new Vector3(0f, box.Size.Y, 0f));
        Assert.Null(device.Inside);

        // R takes it back to where it started.
        rig.Runtime.Input.Queue(new InputFrame { Keys = new HashSet<Key> { DeviceKeyboardMotion.ResetKey } });
        rig.Run(0.05);
        Assert.Equal(device.Start, device.Pose);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void A_scripted_relative_move_stops_at_the_wall_and_slides_along_it_as_the_keys_do(string name)
    {
        using var rig = new ArRig(environment: name);
        var device = rig.Sim.Device;
        var start = device.Start.Position;
        using var lines = new ScriptedLineHost();
        var server = new AutomationServer(lines.Connection,
            new AutomationDriver(rig.Runtime, hooks: new AutomationHooks { Device = new SimulatedPhone(device) }));
        float wall = FirstStop(rig.Sim.Environment, start, 2);

        // Straight ahead (the start faces +z, level) and on far past the wall.
        server.Answer(JsonNode.Parse($$$"""{"op":"device","id":1,"eulerAngles":[0,0,0],"position":[{{{start.X}}},{{{start.Y}}},{{{start.Z}}}]}""")!.AsObject());
        server.Answer(JsonNode.Parse("""{"op":"device","id":2,"move":[0,0,100]}""")!.AsObject());
        Assert.Equal(wall, device.Pose.Position.Z, 3);
        Assert.Equal(start.X, device.Pose.Position.X, 4);

        // Slanted into it while turning: the part along the wall goes on, and the turn is taken.
        server.Answer(JsonNode.Parse("""{"op":"device","id":3,"move":[0.3,0,0.5],"turn":[0,10,0]}""")!.AsObject());
        Assert.Equal(wall, device.Pose.Position.Z, 3);
        Assert.True(device.Pose.Position.X > start.X + 0.25f, "the phone stuck to the wall");
        Assert.Equal(10f, Rotations.ToEuler(device.Pose.Rotation).Y, 2);
        Assert.Null(device.Inside);

        // Any length a script asks for: a move far beyond the place ends at a wall as well (it is cut to the longest move first).
        server.Answer(JsonNode.Parse("""{"op":"device","id":4,"eulerAngles":[0,0,0]}""")!.AsObject());
        server.Answer(JsonNode.Parse("""{"op":"device","id":5,"move":[0,0,1e30]}""")!.AsObject());
        Assert.Equal(wall, device.Pose.Position.Z, 3);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void The_first_fix_in_a_map_scanned_there_is_within_two_centimetres_and_a_degree(string name)
    {
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var r = FirstFix.Run(seed, name);
            output.WriteLine($"seed {seed}: {(r.Localized ? $"{r.Distance * 100:F2} cm, {r.Degrees:F2} degrees, {r.SecondsAfterLooking:F2} s" : "never localized")}");
            Assert.True(r.Localized, $"seed {seed} never localized");
            Assert.True(r.Distance <= 0.02f && r.Degrees <= 1f, $"seed {seed}: {r.Distance * 100:F2} cm, {r.Degrees:F2} degrees off");
            Assert.True(r.SecondsAfterLooking <= 1.0, $"seed {seed}: {r.SecondsAfterLooking:F2} s after looking");
        }
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void A_map_being_built_keeps_its_points_through_a_loss_and_finds_itself_within_a_second(string name)
    {
        var r = Relocalisation.Run(4, name);
        output.WriteLine($"{r}");
        Assert.True(r.Found, "the map being built never found itself again");
        Assert.InRange(r.SecondsAfterLooking, 0.0, 1.0);
        Assert.True(r.PointsAfter >= r.PointsBefore);
    }

    [Fact]
    public void After_a_loss_the_map_being_built_adds_nothing_until_it_sees_a_part_of_itself()
    {
        using var rig = new ArRig();
        var (session, builder) = rig.Build(ArRig.ScanSpot);
        var worker = ArRig.Worker(session);
        rig.Place(ArRig.ScanSpot + new Vector3(0f, 100f, 0f), 0f, -90f);
        rig.Run(1.0);
        Assert.Equal(TrackingIssue.TooFewFeatures, rig.Sim.TrackingIssue);
        Assert.Contains("too few details", rig.Sim.TrackingHint);
        int kept = builder.PointCloud.Count;

        // Back, but facing the room's far side, which the scan never saw: tracking returns, the map waits.
        rig.Place(ArRig.ScanSpot, 180f, 10f);
        Assert.True(rig.RunUntil(() => worker.TrackingStatus == MotionTrackingStatus.Tracking, 1.0));
        rig.Run(1.0);
        Assert.Equal(TrackingIssue.Relocalizing, rig.Sim.TrackingIssue);
        Assert.Null(worker.LocalizedMap);
        Assert.Equal(kept, builder.PointCloud.Count);

        rig.Sweep(ArRig.ScanSpot, 180f, 360f, 15f, 2.0);
        Assert.Same(builder, worker.LocalizedMap);
        Assert.Null(rig.Sim.TrackingHint);
        Assert.True(builder.PointCloud.Count > kept);
    }

    [Fact]
    public void A_map_too_small_to_be_found_again_goes_on_from_where_tracking_returns()
    {
        // A camera that yields few features a frame: one frame makes a map too small to fit.
        using var rig = new ArRig(tweak: o => o with { FeaturesPerFrame = 60 });
        var session = rig.StartSession();
        var worker = ArRig.Worker(session);
        var builder = rig.NewController(MapSourceType.MapBuilder, worker);
        rig.Place(ArRig.ScanSpot, 0f, 15f);
        Assert.True(rig.RunUntil(() => builder.PointCloud.Count > 0, 1.0));
        Assert.InRange(builder.PointCloud.Count, 1, SimulatedSparseMapWorker.RelocalizablePoints - 1);
        rig.Place(ArRig.ScanSpot + new Vector3(0f, 100f, 0f), 0f, -90f);
        rig.Run(1.0);
        Assert.False(((SimulatedSparseMapWorker)worker).Relocalizing);
        rig.Place(ArRig.ScanSpot, 180f, 10f);
        Assert.True(rig.RunUntil(() => ReferenceEquals(worker.LocalizedMap, builder), 1.0));
    }

    [Fact]
    public void The_office_store_room_is_too_dark_to_track_in_and_the_device_says_so()
    {
        using var rig = new ArRig(environment: Environments.Office);
        var session = ArRig.Session(rig.StartSession());
        rig.Run(0.6);
        Assert.Equal(MotionTrackingStatus.Tracking, session.Status);
        rig.Place(new Vector3(0f, 1.4f, -3.6f), 180f, 10f);
        rig.Run(1.0);
        Assert.Equal(MotionTrackingStatus.NotTracking, session.Status);
        Assert.Equal(TrackingIssue.TooDark, rig.Sim.TrackingIssue);
        Assert.Contains("too dark", rig.Sim.TrackingHint);
    }
}
