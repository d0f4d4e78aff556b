using Vantle.Engine;

namespace Vantle.Module.Platform.Ar;

/// <summary>The camera that feeds an AR session.</summary>
public abstract class CameraDevice : Behaviour
{
    public abstract int CameraCount { get; }

    /// <summary>The index of the camera in use, 0 to <see cref="CameraCount"/> - 1.</summary>
    public abstract int CameraIndex { get; }

    public abstract CameraFacing Facing { get; }

    /// <summary>Closes and opens the current camera again.</summary>
    public abstract void Open();

    /// <summary>Opens the camera with this index (wrapped into range).</summary>
    public abstract void Open(int index);

    /// <summary>Opens the camera after the current one, wrapping around the camera count.</summary>
    public void SwitchToNextCamera() => Open((CameraIndex + 1) % Math.Max(1, CameraCount));
}
