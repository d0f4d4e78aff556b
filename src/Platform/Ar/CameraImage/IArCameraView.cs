using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Ar.CameraImage;

/// <summary>
/// What the simulated camera's picture is drawn from (see <see cref="ArCameraImage"/>): when
/// <see cref="HasImage"/>, the environment's background colour and each of its boxes (place
/// space, y up, left-handed) in its colour as seen from <see cref="CameraPose"/> (the camera
/// looks along its +z, vertical field of view <see cref="VerticalFieldOfView"/> degrees, the
/// view's aspect ratio), flipped left to right when <see cref="Mirrored"/>; black otherwise.
/// Read it on the main thread.
/// </summary>
public interface IArCameraView
{
    SimulatedEnvironment Environment { get; }

    /// <summary>Whether the open scene has an AR session at all, running or not; without one the camera is not shown.</summary>
    bool HasSession { get; }

    /// <summary>Whether the camera delivers a picture: a session runs and the device is not paused.</summary>
    bool HasImage { get; }

    /// <summary>The open camera's pose in place space.</summary>
    Pose CameraPose { get; }

    float VerticalFieldOfView { get; }

    /// <summary>True for the front camera, whose picture is shown as a mirror shows it.</summary>
    bool Mirrored { get; }

    /// <summary>Seeds the camera's own traits (its sensor noise).</summary>
    int Seed { get; }
}
