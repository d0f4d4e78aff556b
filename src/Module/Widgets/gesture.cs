using System.Numerics;
using Vantle.Engine;

namespace Vantle.Module.Widgets;

/// <summary>
/// Turns its object like a trackball under one finger: the drag from where the finger went down
/// is lifted onto a sphere of <see cref="radius"/> pixels, and the pivot <see cref="RotObj"/>
/// turns by twice the angle between the sphere's pole and that point. When the finger lifts the
/// object keeps its orientation and the pivot starts from rest again.
/// </summary>
public sealed class gesture : Behaviour
{
    public Transform? Cube;
    public SceneObject? RotObj;
    public float radius = 1080f;
    public Vector3 originalDir = new(0f, 0f, 1080f);
    public Vector3 CenterPos = Vector3.Zero;
    public Vector2 startPos;
    public Vector2 tempPos;
    public Vector3 tempVec;
    public Vector3 normalAxis;
    public float angle;

    protected override void Awake() => Cube = Transform;

    protected override void Update()
    {
        if (Input.TouchCount != 1 || !RotObj) return;
        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                startPos = touch.Position;
                break;
            case TouchPhase.Moved:
                tempPos = touch.Position;
                Turn(tempPos - startPos);
                break;
            case TouchPhase.Ended:
                Settle();
                break;
        }
    }

    /// <summary>Turns the pivot for a drag of <paramref name="drag"/> pixels from the start point.</summary>
    public void Turn(Vector2 drag)
    {
        // Beyond the sphere's rim the drag is taken at the rim, so the turn stops growing there.
        float height = MathF.Sqrt(MathF.Max(0f, radius * radius - drag.X * drag.X - drag.Y * drag.Y));
        tempVec = new Vector3(drag.X, drag.Y, height);
        float cos = Vector3.Dot(Vector3.Normalize(originalDir), Vector3.Normalize(tempVec));
        angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 57.29578f;
        normalAxis = Vector3.Cross(originalDir - CenterPos, tempVec - CenterPos);
        RotObj!.Transform.Rotation = normalAxis.LengthSquared() > 0f
            ? Rotations.AngleAxis(2f * angle, Vector3.Normalize(normalAxis))
            : Quaternion.Identity;
    }

    /// <summary>Keeps the object's world pose and puts it back under a pivot at rest.</summary>
    public void Settle()
    {
        if (Cube is null || !RotObj) return;
        Cube.SetParent(null, true);
        RotObj!.Transform.Rotation = Quaternion.Identity;
        Cube.SetParent(RotObj.Transform, true);
    }
}
