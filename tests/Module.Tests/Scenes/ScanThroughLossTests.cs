using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Module.Tests.Scenes;

/// <summary>Scanning in the create view with the keyboard, as a person would, through a spell without tracking.</summary>
public class ScanThroughLossTests : IDisposable
{
    private readonly SpatialMapRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Holds the keys for a while and answers the tracking states the frames went through.</summary>
    private HashSet<MotionTrackingStatus> Hold(double seconds, params Key[] keys)
    {
        var seen = new HashSet<MotionTrackingStatus>();
        _rig.Runtime.Input.Queue(new InputFrame { Keys = new HashSet<Key>(keys) });
        for (int i = 0; i < (int)Math.Round(seconds / SpatialMapRig.FrameTime); i++)
        {
            _rig.Step();
            seen.Add(_rig.Manager.mapFrameFilter!.TrackingStatus);
        }
        _rig.Runtime.Input.Queue(new InputFrame { Keys = new HashSet<Key>() });
        _rig.Step();
        return seen;
    }

    [Fact]
    public void Walking_into_the_wall_and_losing_tracking_keep_the_map_being_built_and_it_can_still_be_saved()
    {
        _rig.Sim.AddKeyboardControl();
        _rig.OpenCreateView();
        var worker = (SimulatedSparseMapWorker)_rig.Manager.mapFrameFilter!;
        var builder = (SimulatedMapController)_rig.Manager.mapSession!.builderMapController!;
        Assert.True(_rig.RunUntil(() => ReferenceEquals(worker.LocalizedMap, builder), 1.0), "the builder never tracked");

        // Turn left, walk left into the south wall, turn right: the phone stops at the wall and sees the room.
        Hold(1.5, Key.Left);
        Hold(1.0, Key.A);
        var device = _rig.Sim.Device;
        Assert.Null(device.Inside);
        Assert.InRange(device.Pose.Position.Z, -3f + PhoneBody.Radius - 1e-3f, -2.5f);
        Hold(3.0, Key.Right);
        Assert.True(_rig.RunUntil(() => worker.TrackingStatus == MotionTrackingStatus.Tracking, 1.0), $"{worker.TrackingStatus} with the room in view");
        int scanned = builder.PointCloud.Count;
        Assert.True(scanned > 21, $"only {scanned} points");

        // A script puts the camera inside the cabinet for two seconds: tracking is lost, and the device says why.
        _rig.Place(new Vector3(2.2f, 0.5f, -0.4f), 0f, 0f);
        var seen = Hold(2.0);
        Assert.Contains(MotionTrackingStatus.NotTracking, seen);
        Assert.Equal(TrackingIssue.InsideObject, _rig.Sim.TrackingIssue);
        Assert.Contains("inside the cabinet", _rig.Sim.TrackingHint);
        Assert.False(_rig.CreateView.SaveButton!.Interactable);
        Assert.Equal(scanned, builder.PointCloud.Count);

        // R puts the phone back at the start, facing what was scanned first: tracking returns, the builder finds itself.
        double back = _rig.Runtime.Time.TimeAsDouble;
        Hold(0.1, Key.R);
        Assert.Equal(device.Start, device.Pose);
        Assert.True(_rig.RunUntil(() => ReferenceEquals(worker.LocalizedMap, builder), 1.0), $"not relocalised ({_rig.Sim.TrackingIssue})");
        Assert.InRange(_rig.Runtime.Time.TimeAsDouble - back, 0.0, 1.0);
        Assert.Null(_rig.Sim.TrackingHint);
        Assert.True(builder.PointCloud.Count >= scanned, "the building map lost points");

        _rig.Step();
        var view = _rig.CreateView;
        Assert.True(view.SaveButton!.Interactable);
        _rig.Tap(view.SaveButton);
        _rig.Step(12);
        _rig.Tap(view.UploadOKButton!);
        Assert.True(_rig.RunUntil(() => _rig.Manager.mapSession!.Saved, 3.0), "hosting did not succeed");
    }
}
