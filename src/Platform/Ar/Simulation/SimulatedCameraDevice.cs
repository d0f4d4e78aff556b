using Vantle.Engine;
using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>The camera device of a simulated session: the phone's back and front cameras.</summary>
public sealed class SimulatedCameraDevice : CameraDevice
{
    internal ArSimulation? Simulation;

    private SimulatedDevice Device => (Simulation ?? throw new InvalidOperationException("the camera device was not made by the AR simulation")).Device;

    public override int CameraCount => SimulatedDevice.CameraCount;

    public override int CameraIndex => Device.CameraIndex;

    public override CameraFacing Facing => Device.Facing;

    /// <summary>The camera stops and starts: tracking pauses until it delivers frames again.</summary>
    public override void Open() => Device.OpenCamera(Device.CameraIndex, Time.TimeAsDouble);

    public override void Open(int index) => Device.OpenCamera(index, Time.TimeAsDouble);
}
