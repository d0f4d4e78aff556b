namespace Vantle.Engine;

/// <summary>Where the runtime is within a frame.</summary>
public enum FramePhase
{
    Idle,
    Messages,
    Start,
    Update,
    Routines,
    LateUpdate,
    Render,
    EndOfFrame,
    Cleanup,
}
