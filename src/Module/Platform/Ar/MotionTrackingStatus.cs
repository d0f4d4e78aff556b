namespace Vantle.Module.Platform.Ar;

/// <summary>How well the device follows its own motion; the names are shown to the user.</summary>
public enum MotionTrackingStatus
{
    NotTracking,
    Limited,
    Tracking,
}
