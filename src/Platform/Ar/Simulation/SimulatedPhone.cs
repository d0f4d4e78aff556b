using System.Numerics;
using Vantle.Engine;
using Vantle.Platform.Host.Automation;
using Vantle.Platform.Host.Session;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>The simulated phone as automation scripts move it (position and Euler angles in the place) and as a session keeps it (its exact pose).</summary>
public sealed class SimulatedPhone(SimulatedDevice device) : IAutomationDevice, IRecordedPhone
{
    public Vector3 Position => device.Pose.Position;

    public Vector3 EulerAngles => Rotations.ToEuler(device.Pose.Rotation);

    public Quaternion Rotation => device.Pose.Rotation;

    public void SetPose(Vector3 position, Vector3 eulerAngles) => device.SetPose(new Pose(position, Rotations.Euler(eulerAngles)));

    public void Move(Vector3 delta, Vector3 eulerAngles)
    {
        device.Shift(delta);
        device.SetPose(device.Pose with { Rotation = Rotations.Euler(eulerAngles) });
    }

    public void Place(Vector3 position, Quaternion rotation) => device.SetPose(new Pose(position, rotation));
}
