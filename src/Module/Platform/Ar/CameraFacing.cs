namespace Vantle.Module.Platform.Ar;

/// <summary>Which of the phone's cameras the AR session sees through.</summary>
public enum CameraFacing
{
    Back,
    Front,
}
