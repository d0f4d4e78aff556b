using Vantle.Engine;

namespace Vantle.Module.Platform.Ar;

/// <summary>
/// The root component of a running AR session object. Its children carry the camera device and
/// the sparse-map worker.
/// </summary>
public abstract class ArSession : Behaviour
{
    /// <summary>The tracking status of the session's world root; null while the session has no world root.</summary>
    public abstract MotionTrackingStatus? WorldRootStatus { get; }
}
