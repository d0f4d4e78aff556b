using System.Numerics;

namespace Vantle.Engine.UI;

/// <summary>One pointer (a finger, or the mouse) as the event system tracks it between press and release.</summary>
public sealed class PointerEventData
{
    public const int MousePointerId = -1;

    public PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>The finger id of a touch, or <see cref="MousePointerId"/>.</summary>
    public int PointerId { get; }

    /// <summary>Screen pixels from the lower-left corner.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The move since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The mouse wheel's move this frame, for scroll events.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer now (the owner of the top-most raycast target), or null.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object under the pointer when it went down.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that took the press (it gets the release and, if the pointer comes up over it, the click).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that takes this pointer's drag.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once a drag has taken the pointer away from the pressed object.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>1 for a single click, 2 for a double click, and so on.</summary>
    public int ClickCount { get; internal set; }

    internal double ClickTime { get; set; }

    internal SceneObject? LastClicked { get; set; }
}
