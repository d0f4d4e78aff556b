namespace Vantle.Engine.Desktop;

/// <summary>The fingers that the mouse is holding down, chosen by the button that started them.</summary>
internal enum MouseGesture
{
    None,
    OneFinger,
    ParallelFingers,
    MirroredFingers,
    TwoFingerTap,
}
