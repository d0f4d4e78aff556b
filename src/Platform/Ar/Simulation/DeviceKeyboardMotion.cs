using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// Moves the simulated phone from the keyboard: W/S forward and back, A/D sideways, Q/E down
/// and up, the arrow keys turn (left/right about up, up/down tilt); R puts it back at its start
/// pose. While a text field is being edited the keys are typing, and the phone stays still.
/// </summary>
public sealed class DeviceKeyboardMotion : Behaviour
{
    internal SimulatedDevice? Device;

    public const Key ResetKey = Key.R;

    /// <summary>Metres per second; kept below the speed at which tracking becomes limited.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Degrees per second.</summary>
    public float TurnRate { get; set; } = 60f;

    protected override void Update()
    {
        if (Device is null || Input.TextFieldFocused) return;
        if (Input.GetKeyDown(ResetKey))
        {
            Device.Reset();
            return;
        }
        float dt = Time.DeltaTime;
        var move = new Vector3(Axis(Key.D, Key.A), Axis(Key.E, Key.Q), Axis(Key.W, Key.S));
        if (move != Vector3.Zero) Device.Move(move * Speed * dt);
        float yaw = Axis(Key.Right, Key.Left), pitch = Axis(Key.Down, Key.Up);
        if (yaw != 0f || pitch != 0f) Device.Turn(yaw * TurnRate * dt, pitch * TurnRate * dt);
    }

    private static float Axis(Key positive, Key negative) => (Input.GetKey(positive) ? 1f : 0f) - (Input.GetKey(negative) ? 1f : 0f);
}
