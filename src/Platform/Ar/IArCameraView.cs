namespace Vantle.Platform.Ar;

/// <summary>
/// What a window backend needs to draw the simulated camera image and what the AR device
/// draws over the view. Draw, in this order:
/// <list type="number">
/// <item>When <see cref="HasImage"/>: clear to the environment's background colour and draw each
/// of its boxes (place space, y up, left-handed) in its colour as seen from <see cref="CameraPose"/>
/// (the camera looks along its +z, vertical field of view <see cref="VerticalFieldOfView"/>
/// degrees, the view's aspect ratio); flip the picture left to right when <see cref="Mirrored"/>.
/// Without an image, draw black.</item>
/// <item>The scene, through the engine's main camera, which the AR session keeps at the same
/// place in the engine's world.</item>
/// <item>Each of <see cref="PointClouds"/> as small particles, in world space.</item>
/// <item><see cref="Message"/>, when not null, as a caption over the view.</item>
/// </list>
/// Read it on the main thread, between frames or while drawing.
/// </summary>
public interface IArCameraView
{
    SimulatedEnvironment Environment { get; }

    /// <summary>Whether the camera delivers a picture: a session runs and the device is not paused.</summary>
    bool HasImage { get; }

    /// <summary>The open camera's pose in place space.</summary>
    Pose CameraPose { get; }

    float VerticalFieldOfView { get; }

    /// <summary>True for the front camera, whose picture is shown as a mirror shows it.</summary>
    bool Mirrored { get; }

    /// <summary>The clouds of the live map controllers that show theirs.</summary>
    IReadOnlyList<PointCloudView> PointClouds { get; }

    /// <summary>The on-screen message shown now, or null.</summary>
    string? Message { get; }
}
