using System.Numerics;

namespace Vantle.Platform.Host.Automation;

/// <summary>The simulated phone's pose, as a script moves it: world position and Euler angles in degrees.</summary>
public interface IAutomationDevice
{
    Vector3 Position { get; }

    Vector3 EulerAngles { get; }

    void SetPose(Vector3 position, Vector3 eulerAngles);

    /// <summary>Moves by <paramref name="delta"/> in the place as the phone is carried (it stops at walls and slides along them) and turns to <paramref name="eulerAngles"/>.</summary>
    void Move(Vector3 delta, Vector3 eulerAngles);
}
