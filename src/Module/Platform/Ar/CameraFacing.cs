namespace Vantle.Module.Platform.Ar;

public enum CameraFacing
{
    Back,
    Front,
}
