using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Module.Widgets;

/// <summary>
/// The joystick: a knob (<see cref="rocker"/>) dragged inside a round pad. While a finger drags
/// it, <see cref="dragVector"/> is the horizontal velocity it asks for, turned by the main
/// camera's heading, at most 0.5 world units per second.
/// </summary>
public sealed class ScrollCirclescript : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>How far the knob may leave its rest position, in the pad's units.</summary>
    public const float KnobTravel = 120f;

    /// <summary>The fastest speed the joystick asks for, in world units per second.</summary>
    public const float TopSpeed = 0.5f;

    public SceneObject? rocker;
    public float mRadius;
    public Vector3 beginPos;
    public Vector3 beginlocal;
    public bool touchable;
    public bool isDragging;
    public Vector3 dragVector;
    public float Speed;

    /// <summary>Which of the current touches drags the knob; −1 before the first drag (the mouse then).</summary>
    public int touchIndex = -1;

    protected override void Start() => mRadius = RectTransform.Rect.Width / 2f;

    public void OnBeginDrag(PointerEventData eventData) => onBeginTragger(eventData);

    public void OnDrag(PointerEventData eventData) => onDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag(eventData);

    public void onBeginTragger(PointerEventData? eventData)
    {
        if (rocker)
        {
            beginPos = rocker!.Transform.Position;
            beginlocal = rocker.Transform.LocalPosition;
        }
        touchable = true;
        var touches = Input.Touches;
        if (touches.Count == 1) touchIndex = 0;
        else
            for (int i = 0; i < touches.Count; i++)
                if (RectTransform.ContainsScreenPoint(touches[i].Position))
                {
                    touchIndex = i;
                    break;
                }
    }

    public void onDrag(PointerEventData? eventData)
    {
        touchable = true;
        var offset = Pointer(eventData) - beginPos;
        float distance = offset.Length();
        var direction = distance > 0f ? offset / distance : Vector3.Zero;
        float length = MathF.Min(distance, mRadius);
        Speed = mRadius > 0f ? TopSpeed * length / mRadius : 0f;
        if (rocker) rocker!.Transform.LocalPosition = direction * Math.Clamp(distance, 0f, KnobTravel);
        isDragging = true;
        dragVector = Heading(new Vector3(direction.X * Speed, 0f, direction.Y * Speed));
    }

    public void onEndDrag(PointerEventData? eventData)
    {
        if (rocker) rocker!.Transform.LocalPosition = beginlocal;
        touchable = false;
        isDragging = false;
    }

    /// <summary>
    /// The finger at <see cref="touchIndex"/>, or the mouse before any touch drove the knob. An
    /// index that the current touches no longer reach falls back to the event's own pointer.
    /// </summary>
    private Vector3 Pointer(PointerEventData? eventData)
    {
        var touches = Input.Touches;
        if (touchIndex < 0) return new Vector3(Input.MousePosition, 0f);
        if (touchIndex < touches.Count) return new Vector3(touches[touchIndex].Position, 0f);
        return new Vector3(eventData?.Position ?? Input.MousePosition, 0f);
    }

    /// <summary>Turns a pad direction about the world up axis by the main camera's heading.</summary>
    private static Vector3 Heading(Vector3 v) =>
        Camera.Main is { } camera ? Vector3.Transform(v, Rotations.Euler(0f, camera.Transform.EulerAngles.Y, 0f)) : v;
}
