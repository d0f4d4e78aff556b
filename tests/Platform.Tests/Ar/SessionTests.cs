/*
 * Checks a simulated AR session from start to loss of tracking: when the status changes, where the
 * session's world lies, which camera is in use and how keys move the device. Most tests follow one
 * path: ArRig makes a session from an inactive template, the test places the device, runs
 * simulated time, then reads the status or a pose. Tracking needs a short start-up, so a test must
 * run about half a second before it relies on it. Device poses are in the environment's space,
 * while the main camera's pose is in the session's own.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Places;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Platform.Tests.Ar;

public class SessionTests
{
    [Fact]
    public void A_session_copy_carries_the_parts_the_module_looks_up()
    {
        using var rig = new ArRig();
        // The template stays inactive and serves only as the thing copied; the last check below
        // shows that starting the copy left the template's own session without a status.
        Assert.False(rig.SessionTemplate.ActiveSelf);
        var copy = rig.StartSession();
        Assert.NotNull(copy.GetComponent<ArSession>());
        Assert.NotNull(copy.GetComponentInChildren<CameraDevice>());
        // The worker starts out localizing with no map and no builder; a map controller has to be
        // added before either can appear.
        var worker = copy.GetComponentInChildren<SparseMapWorker>()!;
        Assert.NotNull(worker.Localizer);
        Assert.Null(worker.LocalizedMap);
        Assert.Null(worker.BuilderMapController);
        Assert.Equal(WorkingMode.Localize, worker.WorkingMode);
        Assert.Same(copy.GetComponent<ArSession>(), ((SimulatedSparseMapWorker)worker).Session);
        Assert.Null(rig.SessionTemplate.GetComponent<ArSession>()!.WorldRootStatus);
    }

    [Theory]
    [InlineData(Environments.Room)]
    [InlineData(Environments.Square)]
    public void Tracking_starts_after_a_moment_and_follows_motion_and_what_is_in_view(string place)
    {
        using var rig = new ArRig(environment: place);
        var start = rig.Sim.Environment.Start;
        var session = ArRig.Session(rig.StartSession());
        // Start-up takes longer than 0.1 s and no longer than 0.5 s, and until it ends there are
        // no observations either.
        rig.Run(0.1);
        Assert.Equal(MotionTrackingStatus.NotTracking, session.WorldRootStatus);
        Assert.Empty(session.Observations);
        rig.Run(0.4);
        Assert.Equal(MotionTrackingStatus.Tracking, session.WorldRootStatus);
        Assert.True(session.Observations.Count >= rig.Sim.Options.MinimumTrackedPoints);

        // A quick turn blurs the frames.
        rig.Sweep(start.Position, 0f, 20f, 0f, 0.05);
        Assert.Equal(MotionTrackingStatus.Limited, session.Status);
        Assert.Empty(session.Observations);
        // Limited outlasts the turn: it still holds 0.1 s after the sweep and has cleared 0.4 s
        // after it.
        rig.Run(0.1);
        Assert.Equal(MotionTrackingStatus.Limited, session.Status);
        rig.Run(0.3);
        Assert.Equal(MotionTrackingStatus.Tracking, session.Status);

        // Straight up at an empty sky or a blank ceiling shows too little, and a moment later tracking is lost.
        rig.Place(start.Position, 0f, -90f);
        rig.Run(0.1);
        // From 100 m up, looking up, none of the place is in view. The status stays Tracking at
        // 0.3 s and is lost by 0.6 s, so a short gap in the features does not end tracking.
        rig.Place(start.Position + new Vector3(0f, 100f, 0f), 0f, -90f);
        rig.Run(0.3);
        Assert.Equal(MotionTrackingStatus.Tracking, session.Status);
        rig.Run(0.3);
        Assert.Equal(MotionTrackingStatus.NotTracking, session.Status);
        Assert.Empty(session.Observations);
    }

    [Fact]
    public void Half_a_metre_from_a_wall_the_tracking_state_and_the_builders_localisation_hold_steady()
    {
        using var rig = new ArRig(seed: 2);
        var copy = rig.StartSession();
        var session = ArRig.Session(copy);
        var builder = rig.NewController(MapSourceType.MapBuilder, ArRig.Worker(copy));
        // Counts events as well as states, because a builder could lose and regain its map between
        // two looks at the status.
        int localized = 0, stopped = 0;
        builder.MapLocalized += () => localized++;
        builder.LocalizationStopped += () => stopped++;
        // Facing the south wall from half a metre: about as many features in view as tracking needs.
        var spot = new Vector3(0.3f, 1.4f, -2.5f);
        rig.Place(spot, 180f, 0f);
        // Lets start-up finish, so that its own status change is not counted as flicker.
        rig.Run(0.6);
        var frames = new List<int>();
        var states = new List<MotionTrackingStatus>();
        for (int i = 0; i < 120; i++)
        {
            rig.Runtime.Step();
            // Counts features with the test's own view cone, apart from what the session observes:
            // more than 0.15 m ahead, and within 0.33 of the depth sideways and 0.58 up or down.
            // At 0.5 m that is 0.165 m and 0.29 m to each side.
            frames.Add(rig.Sim.Environment.Points.Count(p =>
                rig.Sim.Device.CameraPose.Inverse().Apply(p) is { Z: > 0.15f } c && MathF.Abs(c.X) < 0.33f * c.Z && MathF.Abs(c.Y) < 0.58f * c.Z));
            states.Add(session.Status);
        }
        // Pairs each state with the next and counts the pairs that differ, so 120 states give 119
        // pairs.
        int changes = states.Zip(states.Skip(1)).Count(p => p.First != p.Second);
        // Guards the set-up: with many more or far fewer features the status would be steady
        // anyway and the test would prove nothing.
        Assert.InRange(frames.Average(), 20, 40);
        Assert.True(changes <= 1, $"the status changed {changes} times in 2 s");
        Assert.True(localized <= 1 && stopped <= 1, $"{localized} localized and {stopped} stopped events in 2 s");
    }

    [Fact]
    public void Each_session_has_its_own_world_and_moves_the_main_camera_there()
    {
        using var rig = new ArRig();
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // Place takes the turn before the pitch, while Euler takes the pitch first: 30 and 10 here
        // return as Euler(0, 30, 0) for the origin and Euler(10, 0, 0) for the camera.
        rig.Place(new Vector3(1f, 1.4f, -2f), 30f, 10f);
        var a = ArRig.Session(rig.StartSession());
        Assert.Equal(new Vector3(1f, 1.4f, -2f), a.Origin.Position);
        // The session's world stays level: only the turn about up is taken from the device.
        Assert.True(Rotations.Angle(a.Origin.Rotation, Rotations.Euler(0f, 30f, 0f)) < 0.01f);

        rig.Run(0.6);
        // The device has not moved since the start, so the camera sits at the session's zero. The
        // pitch of 10 degrees stays with the camera because the origin took only the turn.
        Assert.True(Pose.Difference(Pose.Of(camera.Transform), new Pose(Vector3.Zero, Rotations.Euler(10f, 0f, 0f))).Distance < 1e-4f);

        // Half a metre along the heading is half a metre along the session's +z.
        rig.Place(new Vector3(1.25f, 1.4f, -2f + 0.5f * MathF.Cos(MathF.PI / 6f)), 30f, 10f);
        rig.Run(0.1);
        var moved = camera.Transform.Position;
        Assert.True(Vector3.Distance(moved, new Vector3(0f, 0f, 0.5f)) < 1e-4f, $"camera at {moved}");

        // The first session goes before the second starts, so the camera position read below can
        // come only from the second.
        EngineObject.Destroy(a.SceneObject);
        rig.Place(new Vector3(-1f, 1.4f, 0f), 0f, 0f);
        var b = ArRig.Session(rig.StartSession());
        rig.Run(0.6);
        Assert.NotEqual(a.Origin, b.Origin);
        Assert.True(camera.Transform.Position.Length() < 1e-4f);
    }

    [Fact]
    public void Pausing_and_reopening_the_camera_stop_tracking_until_it_starts_again()
    {
        using var rig = new ArRig();
        var session = ArRig.Session(rig.StartSession());
        rig.Run(0.6);
        Assert.Equal(MotionTrackingStatus.Tracking, session.Status);
        Assert.True(rig.Sim.HasImage);

        rig.Sim.Pause();
        rig.Run(0.1);
        Assert.Equal(MotionTrackingStatus.NotTracking, session.Status);
        Assert.False(rig.Sim.HasImage);
        rig.Sim.Resume();
        // Resuming does not pick up the old tracking: start-up runs again, still unfinished at 0.2
        // s and done by 0.5 s.
        rig.Run(0.2);
        Assert.Equal(MotionTrackingStatus.NotTracking, session.Status);
        rig.Run(0.3);
        Assert.Equal(MotionTrackingStatus.Tracking, session.Status);

        // Opening a camera that is already open counts as a restart too, with the same delay.
        session.SceneObject.GetComponentInChildren<CameraDevice>()!.Open();
        rig.Run(0.1);
        Assert.Equal(MotionTrackingStatus.NotTracking, session.Status);
        rig.Run(0.4);
        Assert.Equal(MotionTrackingStatus.Tracking, session.Status);
    }

    [Fact]
    public void Switching_cameras_wraps_around_and_the_front_one_looks_back_mirrored()
    {
        using var rig = new ArRig();
        var copy = rig.StartSession();
        var camera = copy.GetComponentInChildren<CameraDevice>()!;
        // There are two cameras, so the second switch below has to wrap from index 1 back to 0.
        Assert.Equal((2, 0, CameraFacing.Back), (camera.CameraCount, camera.CameraIndex, camera.Facing));
        Assert.False(rig.Sim.Mirrored);

        camera.SwitchToNextCamera();
        Assert.Equal((1, CameraFacing.Front), (camera.CameraIndex, camera.Facing));
        Assert.True(rig.Sim.Mirrored);
        var device = rig.Sim.Device;
        Assert.True(Vector3.Distance(device.CameraPose.Forward, -device.Pose.Forward) < 1e-5f);
        // The left of the mirrored picture shows what is on the camera's left.
        Assert.True(device.ViewDirection(new Vector2(0.1f, 0.5f), 0.5f).X > 0f);

        camera.SwitchToNextCamera();
        Assert.Equal((0, CameraFacing.Back), (camera.CameraIndex, camera.Facing));
        // The same picture point flips its sign in x between the two cameras, which is what
        // mirroring means to code that turns a screen position into a ray.
        Assert.True(device.ViewDirection(new Vector2(0.1f, 0.5f), 0.5f).X < 0f);
    }

    [Fact]
    public void Keys_move_and_turn_the_phone()
    {
        using var rig = new ArRig();
        rig.Sim.AddKeyboardControl();
        var start = rig.Sim.Device.Pose;
        // One queued frame keeps its keys down for the whole run. In one second W gives a metre
        // forward and E a metre up, so the speed is 1 m/s on each axis.
        rig.Runtime.Input.Queue(new InputFrame { Keys = new HashSet<Key> { Key.W, Key.E } });
        rig.Run(1.0);
        var moved = rig.Sim.Device.Pose.Position - start.Position;
        Assert.True(Vector3.Distance(moved, new Vector3(0f, 1f, 1f)) < 0.05f, $"moved {moved}");

        rig.Runtime.Input.Queue(new InputFrame { Keys = new HashSet<Key> { Key.Right } });
        // 90 degrees in 1.5 s is a turn of 60 degrees a second; the tolerance of 2 degrees leaves
        // room for about two frames.
        rig.Run(1.5);
        Assert.True(MathF.Abs(Rotations.ToEuler(rig.Sim.Device.Pose.Rotation).Y - 90f) < 2f);
        rig.Runtime.Input.Queue(new InputFrame { Keys = new HashSet<Key> { Key.A } });
        var before = rig.Sim.Device.Pose.Position;
        // At 1 m/s half a second gives about 0.5 m, so 0.4 allows for a few lost frames.
        rig.Run(0.5);
        // Facing +x now, so left is +z.
        Assert.True(rig.Sim.Device.Pose.Position.Z - before.Z > 0.4f);
    }
}
