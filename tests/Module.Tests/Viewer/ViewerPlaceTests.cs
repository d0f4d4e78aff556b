/*
 * Checks which simulated place each scene puts the phone in: the outdoor one while the rig's
 * viewer scene runs with no place chosen, the room once the spatial map scene is loaded.
 */
using System.Numerics;
using Vantle.Module.Common;
using Vantle.Platform.Ar.Places;

namespace Vantle.Module.Tests.Viewer;

public sealed class ViewerPlaceTests : IDisposable
{
    private readonly ViewerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Without_a_chosen_place_the_viewer_stands_outdoors_facing_north_and_the_map_scenes_in_the_room()
    {
        _rig.Step(2);
        Assert.True(_rig.Sim.HasSession);
        Assert.Equal(Environments.Outdoors, _rig.Sim.Environment.Name);
        var pose = _rig.Sim.Device.Pose;
        Assert.Equal(_rig.Sim.Environment.Start, pose);
        // Straight ahead is north (+z), to the right east (+x), as the viewer lays its content out.
        Assert.True(Vector3.Distance(pose.Forward, Vector3.UnitZ) < 1e-4f);

        // The same simulation carries on across the load, so it must both change its environment
        // and move the device to the new start pose.
        _rig.Runtime.Scenes.LoadNow(SceneNames.SpatialMap);
        _rig.Step(3);
        Assert.Equal(Environments.Room, _rig.Sim.Environment.Name);
        Assert.Equal(_rig.Sim.Environment.Start, _rig.Sim.Device.Pose);
    }
}
