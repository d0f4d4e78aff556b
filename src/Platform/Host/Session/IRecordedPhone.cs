using System.Numerics;

namespace Vantle.Platform.Host.Session;

/// <summary>The phone's true pose as a session keeps it: exact position and rotation, read before each frame and put back on replay.</summary>
public interface IRecordedPhone
{
    Vector3 Position { get; }

    Quaternion Rotation { get; }

    void Place(Vector3 position, Quaternion rotation);
}
