using System.Collections;
using System.Numerics;
using Vantle.Engine;

namespace Vantle.Module.Common;

/// <summary>
/// Moves, turns and resizes one target with one and two fingers. Each frame the fingers on the
/// screen are classified into one gesture by a small state machine, and one routine runs that
/// gesture until it ends. After a two-finger gesture, or once a second finger has left, nothing
/// moves until every finger is off the screen. Without a target the controller does nothing.
/// </summary>
public sealed class TouchController : Behaviour
{
    public const float rotateSpeed = 270f;

    /// <summary>Pixels that each of two fingers must travel (strictly more) before a two-finger gesture is chosen.</summary>
    public const float gestureEnableDistanceThreshold = 10f;

    private const float ZeroSquared = 1e-10f;
    private const float ProbeDepth = 300f;

    public Transform? controlTarget;
    public Camera? cameraTarget;
    public bool isOneFingerDraggable;
    public bool isTwoFingerDraggable;
    public bool isTwoFingerScalable;
    public bool isTwoFingerRotatable;

    // Start position of each finger, by finger id; made per component so that copies never share it.
    private Dictionary<int, Vector2> originalPosition = new();
    private float targetCamDistance;

    /// <summary>Positions of touch 0 and touch 1 in the previous frame of a scale gesture.</summary>
    public Vector2 lastPosition0, lastPosition1;

    /// <summary>The gesture the fingers on the screen make, as the touch controller reads it frame by frame.</summary>
    public enum GestureControl
    {
        NoTouch = 0,
        OneMove = 1,
        TwoWait = 2,
        TwoMove = 3,
        TwoRotate = 4,
        TwoScale = 5,
        OutOfControl = 6,
    }

    public GestureControl curGesture { get; private set; } = GestureControl.NoTouch;

    protected override void Awake() => originalPosition = new Dictionary<int, Vector2>();

    /// <summary>Hands the controller a target (switching at once from any previous one) and the gestures allowed on it.</summary>
    public void TurnOn(Transform target, Camera cam, bool isOneFingerDraggable, bool isTwoFingerDraggable, bool isTwoFingerScalable,
        bool isTwoFingerRotatable)
    {
        StopAllRoutines();
        curGesture = GestureControl.NoTouch;
        this.isOneFingerDraggable = isOneFingerDraggable;
        this.isTwoFingerDraggable = isTwoFingerDraggable;
        this.isTwoFingerScalable = isTwoFingerScalable;
        this.isTwoFingerRotatable = isTwoFingerRotatable;
        controlTarget = target;
        cameraTarget = cam;
    }

    public void TurnOff()
    {
        StopAllRoutines();
        curGesture = GestureControl.NoTouch;
        controlTarget = null;
        cameraTarget = null;
    }

    /// <summary>Whether the main camera lies in front of the target's forward face, or exactly beside it.</summary>
    public bool isLooktoCamera()
    {
        var target = controlTarget!;
        return Vector3.Dot(target.Forward, MainCamera.Transform.Position - target.Position) >= 0f;
    }

    protected override void Update()
    {
        if (!controlTarget) return;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase == TouchPhase.Began) originalPosition[touch.FingerId] = touch.Position;
            else if (touch.Phase == TouchPhase.Ended) originalPosition.Remove(touch.FingerId);
        }
        Advance(touches.Count);
        if (controlTarget && cameraTarget)
            targetCamDistance = Vector3.Distance(cameraTarget!.Transform.Position, controlTarget!.Position);
    }

    private void Advance(int count)
    {
        switch (curGesture)
        {
            case GestureControl.NoTouch:
                if (count == 1)
                {
                    if (isOneFingerDraggable)
                    {
                        StopAllRoutines();
                        StartRoutine(OnOneMove());
                    }
                    curGesture = GestureControl.OneMove;
                }
                else if (count == 2)
                {
                    StopAllRoutines();
                    curGesture = GestureControl.TwoWait;
                }
                break;
            case GestureControl.OneMove:
                if (count == 2)
                {
                    StopAllRoutines();
                    curGesture = GestureControl.TwoWait;
                }
                else if (count != 1)
                {
                    StopAllRoutines();
                    curGesture = GestureControl.OutOfControl;
                }
                break;
            case GestureControl.TwoWait:
                if (count == 2) Classify();
                else
                {
                    StopAllRoutines();
                    curGesture = GestureControl.OutOfControl;
                }
                break;
            case GestureControl.TwoMove:
            case GestureControl.TwoRotate:
            case GestureControl.TwoScale:
                if (count != 2)
                {
                    StopAllRoutines();
                    curGesture = GestureControl.OutOfControl;
                }
                break;
            case GestureControl.OutOfControl:
                if (count == 0)
                {
                    StopAllRoutines();
                    curGesture = GestureControl.NoTouch;
                }
                break;
        }
    }

    /// <summary>Chooses the two-finger gesture once both fingers have travelled far enough; the state changes even when that gesture is not allowed.</summary>
    private void Classify()
    {
        if (!TryTravel(out var d0, out var d1)) return;
        if (d0.Length() <= gestureEnableDistanceThreshold || d1.Length() <= gestureEnableDistanceThreshold) return;
        StopAllRoutines();
        if (Vector2.Dot(d0, d1) > 0f)
        {
            GetRelativeTouch(d0 + d1, out var xMovement, out var yMovement);
            if (xMovement.LengthSquared() > yMovement.LengthSquared())
            {
                curGesture = GestureControl.TwoRotate;
                if (isTwoFingerRotatable) StartRoutine(OnTwoRotate());
            }
            else
            {
                curGesture = GestureControl.TwoMove;
                if (isTwoFingerDraggable) StartRoutine(OnTwoMove());
            }
        }
        else
        {
            curGesture = GestureControl.TwoScale;
            if (isTwoFingerScalable) StartRoutine(OnTwoScale());
        }
    }

    /// <summary>The travel of touch 0 and touch 1 from their start positions; false while either has none.</summary>
    private bool TryTravel(out Vector2 d0, out Vector2 d1)
    {
        d0 = d1 = default;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (!originalPosition.TryGetValue(t0.FingerId, out var start0) || !originalPosition.TryGetValue(t1.FingerId, out var start1)) return false;
        d0 = t0.Position - start0;
        d1 = t1.Position - start1;
        return true;
    }

    private void RecordTouches()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++) originalPosition[touches[i].FingerId] = touches[i].Position;
    }

    private bool TwoFingersOn(out Vector2 travel)
    {
        travel = default;
        if (Input.TouchCount != 2 || !controlTarget || !TryTravel(out var d0, out var d1)) return false;
        travel = d0 + d1;
        return true;
    }

    private static Camera MainCamera => Camera.Main ?? throw new InvalidOperationException("the scene has no main camera");

    private static bool IsZero(Vector3 v) => v.LengthSquared() < ZeroSquared;

    /// <summary>
    /// Turns a screen displacement into world movement: the sideways part along the horizontal
    /// right axis, and the rest as movement along the horizontal view direction (up the screen
    /// is away from the camera). Looking straight up or down, everything is sideways.
    /// </summary>
    private static void GetRelativeTouch(Vector2 delta, out Vector3 xMovement, out Vector3 yMovement)
    {
        xMovement = yMovement = Vector3.Zero;
        if (delta.LengthSquared() < ZeroSquared) return;
        var camera = MainCamera;
        var p0 = camera.ScreenToWorldPoint(new Vector3(0f, 0f, ProbeDepth));
        var p1 = camera.ScreenToWorldPoint(new Vector3(delta.X, delta.Y, ProbeDepth));
        var m = p1 - p0;
        var forward = camera.Transform.Forward;
        var f = new Vector3(forward.X, 0f, forward.Z);
        if (IsZero(f))
        {
            xMovement = m;
            return;
        }
        f = Vector3.Normalize(f);
        var r = Vector3.Cross(Vector3.UnitY, f);
        xMovement = r * (Vector3.Dot(m, r) / r.LengthSquared());
        var rest = m - xMovement;
        if (IsZero(rest)) return;
        var n = Vector3.Normalize(rest);
        float up = Vector3.Dot(Vector3.UnitY, n);
        float sign = up > 0f ? 1f : up < 0f ? -1f : Vector3.Dot(n, f) > 0f ? 1f : -1f;
        yMovement = rest.Length() * sign * f;
    }

    private IEnumerator OnOneMove()
    {
        // A short wait tells a drag from a tap; travel during it is not applied.
        yield return Wait.Seconds(0.1f);
        RecordTouches();
        while (Input.TouchCount == 1 && originalPosition.ContainsKey(Input.GetTouch(0).FingerId) && controlTarget)
        {
            var d = Input.GetTouch(0).DeltaPosition;
            var v = new Vector3(d.X / Screen.Width, d.Y / Screen.Height, 0f);
            var w = cameraTarget!.Transform.TransformVector(v);
            controlTarget!.Position += w * targetCamDistance;
            yield return null;
        }
    }

    private IEnumerator OnTwoMove()
    {
        var rawTargetPos = controlTarget!.Position;
        RecordTouches();
        while (TwoFingersOn(out var travel))
        {
            GetRelativeTouch(travel, out _, out var yMovement);
            if (!IsZero(yMovement))
            {
                var forward = cameraTarget!.Transform.Forward;
                var h = new Vector3(forward.X, 0f, forward.Z);
                float sign = Vector3.Dot(yMovement, forward) > 0f ? 1f : -1f;
                controlTarget.Position = rawTargetPos + sign * yMovement.Length() * h * targetCamDistance * 2f / 1000f;
            }
            yield return null;
        }
    }

    private IEnumerator OnTwoRotate()
    {
        var rawRotation = controlTarget!.Rotation;
        RecordTouches();
        while (TwoFingersOn(out var travel))
        {
            float perWidth = 0.5f / Screen.Width * rotateSpeed;
            GetRelativeTouch(travel * perWidth, out var xMovement, out _);
            if (!IsZero(xMovement))
            {
                var a = Vector3.Cross(Vector3.Normalize(xMovement), Vector3.UnitY);
                var c = MainCamera.Transform.Forward;
                float degrees = xMovement.LengthSquared() / (Vector3.Dot(a, c) < 0f ? MathF.PI : -MathF.PI);
                controlTarget.Rotation = rawRotation * Rotations.AngleAxis(degrees, Vector3.UnitY);
            }
            yield return null;
        }
    }

    private IEnumerator OnTwoScale()
    {
        var rawScale = controlTarget!.LocalScale;
        lastPosition0 = Input.GetTouch(0).Position;
        lastPosition1 = Input.GetTouch(1).Position;
        RecordTouches();
        float rawFingersDistance = Vector2.Distance(originalPosition[Input.GetTouch(0).FingerId], originalPosition[Input.GetTouch(1).FingerId]);
        while (TwoFingersOn(out _))
        {
            var p0 = Input.GetTouch(0).Position;
            var p1 = Input.GetTouch(1).Position;
            float n = Vector2.Distance(p0, p1);
            // Fingers that start or meet at one point give no usable ratio; a zero scale could never be pinched back.
            if (rawFingersDistance > 0f && n > 0f) controlTarget.LocalScale = rawScale * (n / rawFingersDistance);

            float roll = TwistDegrees(lastPosition1 - lastPosition0, p1 - p0);
            if (isLooktoCamera()) roll = -roll;
            controlTarget.Rotate(0f, 0f, roll);

            lastPosition0 = p0;
            lastPosition1 = p1;
            yield return null;
        }
    }

    /// <summary>The signed angle from one finger-to-finger line to the next, counter-clockwise on the screen positive.</summary>
    private static float TwistDegrees(Vector2 last, Vector2 cur)
    {
        float k = MathF.Sqrt(last.LengthSquared() * cur.LengthSquared());
        if (k < 1e-15f) return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(last, cur) / k, -1f, 1f)) * 57.29578f;
        float crossZ = last.X * cur.Y - last.Y * cur.X;
        return crossZ >= 0f ? angle : -angle;
    }
}
