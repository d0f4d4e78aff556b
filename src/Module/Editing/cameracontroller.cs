using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Widgets;

namespace Vantle.Module.Editing;

/// <summary>
/// Moves the main camera with two screen controls: the joystick moves it over the ground the way
/// the camera is heading, and the up/down pad lifts or lowers it. A finger on either control
/// drops the prop selection, so it never edits a prop as well.
/// </summary>
public sealed class cameracontroller : Behaviour
{
    /// <summary>The joystick, carrying <see cref="ScrollCirclescript"/>.</summary>
    public SceneObject? image1;

    /// <summary>The up/down pad: above its centre is up, below it down.</summary>
    public SceneObject? image2;

    public Dragger? dragger;
    public MapDockController? mdock;
    public bool isUp;
    public bool isDown;

    /// <summary>Vertical speed in world units per second.</summary>
    public float b = 0.5f;

    protected override void Update()
    {
        var touches = Input.Touches;
        var joystick = Joystick;
        bool steering = joystick is not null && joystick.isDragging;
        if (touches.Count == 1)
        {
            var t0 = touches[0];
            switch (t0.Phase)
            {
                case TouchPhase.Began when !(mdock && mdock!.isShowed):
                    if (steering)
                    {
                        StopEdit();
                        if (!InPad(t0.Position)) Clear();
                    }
                    else if (InPad(t0.Position))
                    {
                        StopEdit();
                        calculateforba(t0.Position.X, t0.Position.Y, 0f);
                    }
                    else Clear();
                    break;
                case TouchPhase.Moved when steering:
                    StopEdit();
                    break;
                case TouchPhase.Ended:
                    Clear();
                    break;
            }
        }
        else if (touches.Count >= 2)
        {
            int at = -1;
            for (int i = 0; i < touches.Count && at < 0; i++)
                if (InPad(touches[i].Position)) at = i;
            if (at < 0) Clear();
            else
            {
                StopEdit();
                calculateforba(touches[at].Position.X, touches[at].Position.Y, 0f);
                if (touches[at].Phase == TouchPhase.Ended) Clear();
            }
        }

        if (isUp) moveup();
        else if (isDown) movedown();
        else if (steering && Camera.Main is { } camera) camera.Transform.Position += joystick!.dragVector * Time.DeltaTime;

        if (touches.Count == 0) Clear();
    }

    /// <summary>Up for a touch above the pad's centre, or on its centre line right of or at the centre; down otherwise. The other flag stays as it is.</summary>
    public void calculateforba(float x, float y, float z)
    {
        if (!image2) return;
        var c = image2!.Transform.Position;
        var offset = new Vector3(x, y, z) - c;
        var n = offset == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(offset);
        var flat = new Vector3(n.X, n.Y, 0f);
        float angle = flat == Vector3.Zero ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(flat), Vector3.UnitX), -1f, 1f)) * 180f / MathF.PI;
        float sign = Vector3.Dot(Vector3.UnitZ, Vector3.Cross(flat, Vector3.UnitX)) < 0f ? -1f : 1f;
        if (angle * sign <= 0f) isUp = true;
        else isDown = true;
    }

    public void moveup() => MoveVertically(b);

    public void movedown() => MoveVertically(-b);

    public void ISUp(bool up) => isUp = up;

    public void ISDown(bool down) => isDown = down;

    /// <summary>One frame's climb at <paramref name="speed"/>, with the joystick's horizontal move when it is held.</summary>
    private void MoveVertically(float speed)
    {
        if (Camera.Main is not { } camera) return;
        float t = Time.DeltaTime;
        var joystick = Joystick;
        var step = joystick is not null && joystick.isDragging
            ? new Vector3(joystick.dragVector.X * t, speed * t, joystick.dragVector.Z * t)
            : new Vector3(0f, speed * t, 0f);
        camera.Transform.Position += step;
    }

    private ScrollCirclescript? Joystick => image1 ? image1!.GetComponent<ScrollCirclescript>() : null;

    private bool InPad(Vector2 screenPoint) =>
        image2 && image2!.Transform is RectTransform pad && pad.ContainsScreenPoint(screenPoint);

    private void StopEdit()
    {
        if (dragger) dragger!.StopEdit();
    }

    private void Clear() => isUp = isDown = false;
}
