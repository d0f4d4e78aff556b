using System.Numerics;
using Vantle.Platform.Host.Automation;

namespace Vantle.Platform.Tests;

/// <summary>A phone that only keeps the pose a script gives it.</summary>
internal sealed class FakeDevice : IAutomationDevice
{
    public Vector3 Position { get; private set; }

    public Vector3 EulerAngles { get; private set; }

    public void SetPose(Vector3 position, Vector3 eulerAngles) => (Position, EulerAngles) = (position, eulerAngles);

    public void Move(Vector3 delta, Vector3 eulerAngles) => SetPose(Position + delta, eulerAngles);
}
