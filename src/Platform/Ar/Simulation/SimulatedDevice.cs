using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// The phone in the simulated place: its pose (moved by keys or by the automation protocol),
/// which of its two cameras is open, and the cameras' optics. Moves slide along the place's
/// boxes (<see cref="PhoneBody"/>); a pose set outright is taken as it is.
/// </summary>
public sealed class SimulatedDevice
{
    public const int CameraCount = 2;

    private readonly Lock _gate = new();
    private Pose _pose;

    public SimulatedDevice(Pose start, float verticalFieldOfView, IReadOnlyList<EnvironmentBox>? solids = null)
    {
        _pose = start;
        Start = start;
        VerticalFieldOfView = verticalFieldOfView;
        Body = new PhoneBody(solids ?? Array.Empty<EnvironmentBox>());
    }

    /// <summary>Where the phone stood when it was placed in the place; <see cref="Reset"/> goes back there.</summary>
    public Pose Start { get; private set; }

    public PhoneBody Body { get; private set; }

    /// <summary>Puts the phone into another place, at that place's start.</summary>
    public void EnterPlace(Pose start, IReadOnlyList<EnvironmentBox> solids)
    {
        lock (_gate)
        {
            Start = start;
            Body = new PhoneBody(solids);
        }
        SetPose(start);
    }

    /// <summary>The box the camera is inside, or null: a pose set outright can put it there.</summary>
    public EnvironmentBox? Inside => Body.Enclosing(Pose.Position);

    /// <summary>The phone's pose in the place; its +z is where the back camera looks.</summary>
    public Pose Pose
    {
        get
        {
            lock (_gate) return _pose;
        }
    }

    /// <summary>Vertical field of view of both cameras, in degrees.</summary>
    public float VerticalFieldOfView { get; }

    /// <summary>0 is the back camera, 1 the front camera.</summary>
    public int CameraIndex { get; private set; }

    public CameraFacing Facing => CameraIndex == 1 ? CameraFacing.Front : CameraFacing.Back;

    /// <summary>The front camera's picture is shown mirrored, as a selfie view is.</summary>
    public bool Mirrored => Facing == CameraFacing.Front;

    /// <summary>When the open camera was (re)opened, in seconds of engine time.</summary>
    public double OpenedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>The pose of the open camera: the front one looks out of the screen side.</summary>
    public Pose CameraPose => Facing == CameraFacing.Front
        ? Pose * new Pose(Vector3.Zero, Rotations.AngleAxis(180f, Vector3.UnitY))
        : Pose;

    public void SetPose(Pose pose)
    {
        lock (_gate) _pose = pose with { Rotation = Quaternion.Normalize(pose.Rotation) };
    }

    /// <summary>Moves by <paramref name="local"/> along the phone's heading (x right, y world up, z forward on the ground).</summary>
    public void Move(Vector3 local)
    {
        lock (_gate)
        {
            var heading = _pose.Upright().Rotation;
            Shift(Vector3.Transform(local with { Y = 0f }, heading) + new Vector3(0f, local.Y, 0f));
        }
    }

    /// <summary>Moves by <paramref name="delta"/> in place axes, sliding along the boxes it meets.</summary>
    public void Shift(Vector3 delta)
    {
        lock (_gate) _pose = _pose with { Position = Body.Slide(_pose.Position, delta) };
    }

    /// <summary>Back to the start pose.</summary>
    public void Reset() => SetPose(Start);

    /// <summary>Turns by <paramref name="yaw"/> degrees about world up and <paramref name="pitch"/> degrees about the phone's right (positive looks down).</summary>
    public void Turn(float yaw, float pitch)
    {
        lock (_gate)
        {
            var rotation = Rotations.AngleAxis(yaw, Vector3.UnitY) * _pose.Rotation * Rotations.AngleAxis(pitch, Vector3.UnitX);
            _pose = _pose with { Rotation = Quaternion.Normalize(rotation) };
        }
    }

    public void OpenCamera(int index, double now)
    {
        CameraIndex = ((index % CameraCount) + CameraCount) % CameraCount;
        OpenedAt = now;
    }

    /// <summary>The view direction of a view point (0 to 1, origin lower left) in the open camera's frame.</summary>
    public Vector3 ViewDirection(Vector2 viewPoint, float aspect)
    {
        float tanV = MathF.Tan(VerticalFieldOfView * Rotations.Deg2Rad / 2f);
        float x = (2f * viewPoint.X - 1f) * tanV * aspect;
        if (Mirrored) x = -x;
        return Vector3.Normalize(new Vector3(x, (2f * viewPoint.Y - 1f) * tanV, 1f));
    }
}
