/*
 * Checks the gesture controller that moves, turns and scales a target with one or two fingers.
 * Each test turns the controller on for a cube 5 units in front of the camera, plays finger
 * positions frame by frame and compares curGesture and the target's transform with values worked
 * out by hand. Two fingers first wait in TwoWait, are then classified by their travel, and keep
 * that gesture until the number of fingers changes. Most positions continue from where TwoFingers
 * left them, so the order of the frames matters.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Common;
using static Vantle.Module.Common.TouchController.GestureControl;

namespace Vantle.Module.Tests.Editing;

public class TouchControllerTests
{
    // A portrait screen with square pixels: at depth 300 a 60° view spans 346.41 units over 2000 pixels.
    private const float UnitsPerPixelAt300 = 0.173205f;

    /// <summary>
    /// The runtime is made in a field initializer, which runs before the constructor creates its
    /// scene objects.
    /// </summary>
    private readonly Runtime _runtime = new(new RuntimeOptions { ScreenWidth = 1000, ScreenHeight = 2000, FixedFrameTime = 1 / 60.0 });
    private readonly Camera _camera;
    private readonly Transform _target;
    private readonly TouchController _controller;
    private readonly Fingers _fingers;

    public TouchControllerTests()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = cameraObject.AddComponent<Camera>();
        _target = Primitives.Create(PrimitiveType.Cube, "prop").Transform;
        // The distance of 5 enters the expected movements below as a factor.
        _target.Position = new Vector3(0, 0, 5);
        _controller = new SceneObject("gestures").AddComponent<TouchController>();
        _fingers = new Fingers(_runtime);
    }

    private void TurnOn(bool oneFinger = true, bool twoFingerDrag = true, bool scale = true, bool rotate = true) =>
        _controller.TurnOn(_target, _camera, oneFinger, twoFingerDrag, scale, rotate);

    /// <summary>Puts two fingers down 200 pixels apart, then moves them by d0 and d1.</summary>
    private void TwoFingers(Vector2 d0, Vector2 d1)
    {
        // The first frame only puts the fingers down, which gives TwoWait; the travel in the
        // second is what the controller classifies.
        _fingers.Frame((0, 400, 1000), (1, 600, 1000));
        _fingers.Frame((0, 400 + d0.X, 1000 + d0.Y), (1, 600 + d1.X, 1000 + d1.Y));
    }

    /// <summary>
    /// Finger counts per frame and the state expected after each. A second finger may join a first,
    /// but any other change of a running gesture leads to OutOfControl, which lasts until no finger
    /// is down. Lifting out of OneMove or TwoWait shows OutOfControl for one frame before NoTouch,
    /// while three fingers from rest start nothing.
    /// </summary>
    public static TheoryData<int[], TouchController.GestureControl[]> Counts => new()
    {
        { [1, 2], [OneMove, TwoWait] },
        { [1, 0, 0], [OneMove, OutOfControl, NoTouch] },
        { [1, 3], [OneMove, OutOfControl] },
        { [3, 0, 1], [NoTouch, NoTouch, OneMove] },
        { [2, 3, 2, 1, 0], [TwoWait, OutOfControl, OutOfControl, OutOfControl, NoTouch] },
        { [2, 1], [TwoWait, OutOfControl] },
        { [0, 2, 0], [NoTouch, TwoWait, OutOfControl] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Finger_counts_walk_the_gesture_table(int[] counts, TouchController.GestureControl[] states)
    {
        // With one-finger movement off, OneMove is still reported, yet the target must stay where
        // it is, as the last assert checks.
        TurnOn(oneFinger: false);
        int before = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            // fingers that stay do not move, and fingers that go simply vanish, so only the count changes
            var touches = Enumerable.Range(0, counts[i])
                .Select(id => new Touch(id, new Vector2(100 + 200 * id, 500), Vector2.Zero, id < before ? TouchPhase.Stationary : TouchPhase.Began))
                .ToList();
            _runtime.Input.Queue(new InputFrame { Touches = touches });
            _runtime.Step();
            // Remembered so that in the next frame the ids below this count are Stationary and the
            // new ones Began.
            before = counts[i];
            Assert.Equal(states[i], _controller.curGesture);
        }
        Assert.Equal(new Vector3(0, 0, 5), _target.Position);
    }

    /// <summary>
    /// Each finger must travel more than 10 pixels by itself, so 30 and 5 still wait. Travel in the
    /// same direction turns the target when sideways and moves it when upright; opposite or
    /// perpendicular travel scales.
    /// </summary>
    [Theory]
    [InlineData(11, 0, 11, 0, TwoRotate)]
    [InlineData(0, 11, 0, 11, TwoMove)]
    [InlineData(0, -30, 0, -30, TwoMove)]
    [InlineData(-11, 0, 11, 0, TwoScale)]
    [InlineData(11, 0, 0, 11, TwoScale)] // perpendicular
    [InlineData(10, 0, 10, 0, TwoWait)] // 10 pixels is not past the threshold
    [InlineData(30, 0, 5, 0, TwoWait)]
    public void Two_fingers_are_classified_once_both_pass_the_threshold(float x0, float y0, float x1, float y1, TouchController.GestureControl expected)
    {
        TurnOn();
        TwoFingers(new Vector2(x0, y0), new Vector2(x1, y1));
        Assert.Equal(expected, _controller.curGesture);
    }

    [Fact]
    public void A_disallowed_gesture_is_chosen_but_moves_nothing_until_all_fingers_lift()
    {
        TurnOn(rotate: false);
        TwoFingers(new Vector2(20, 0), new Vector2(20, 0));
        // 100 more pixels sideways would turn the target if rotation were allowed.
        _fingers.Frame((0, 520, 1000), (1, 720, 1000));
        Assert.Equal(TwoRotate, _controller.curGesture);
        Assert.Equal(Quaternion.Identity, _target.Rotation);
        _fingers.Frame((0, 520, 1000)); // finger 1 lifts: it still counts in this frame
        _fingers.Hold(1);
        Assert.Equal(OutOfControl, _controller.curGesture);
        _fingers.LiftAll();
        Assert.Equal(NoTouch, _controller.curGesture);
    }

    [Fact]
    public void One_finger_moves_the_target_sideways_after_a_tenth_of_a_second()
    {
        TurnOn();
        _fingers.Frame((0, 500, 1000));
        // With the touch-down these make six frames, and the 50 pixels travelled in them must not
        // be made up for later.
        for (int i = 1; i <= 5; i++) _fingers.Frame((0, 500 + 10 * i, 1000)); // lost in the wait
        Assert.Equal(new Vector3(0, 0, 5), _target.Position);

        _fingers.Frame((0, 560, 1000)); // the wait ends in this frame, which already moves
        // Two frames of 10 pixels count, each 10 / 1000 × 5 = 0.05 units, which gives 0.1.
        _fingers.Frame((0, 570, 1000));
        // each 10-pixel step is a hundredth of the width, times the distance to the camera
        Assert.Equal(0.1f, _target.Position.X, 3);
        Assert.Equal(5f, _target.Position.Z, 4);

        // A second finger ends the one-finger movement and starts the wait for two; the next frame
        // moves both 30 pixels sideways, which is a turn, so the position stays at 0.1.
        _fingers.Frame((0, 570, 1000), (1, 800, 1000));
        _fingers.Frame((0, 600, 1000), (1, 830, 1000));
        Assert.Equal(TwoRotate, _controller.curGesture);
        Assert.Equal(0.1f, _target.Position.X, 3);
    }

    [Fact]
    public void Two_fingers_up_the_screen_push_the_target_away_and_down_pull_it_back()
    {
        TurnOn();
        TwoFingers(new Vector2(0, 20), new Vector2(0, 20));
        Assert.Equal(TwoMove, _controller.curGesture);
        _fingers.Frame((0, 400, 1070), (1, 600, 1070)); // 50 more pixels each: 100 in all
        // 100 × 0.173205 × 5 × 2 / 1000 is about 0.173, so Z ends near 5.173. The 20 pixels that
        // chose the gesture add nothing.
        float expected = 100 * UnitsPerPixelAt300 * 5f * 2f / 1000f;
        Assert.Equal(5f + expected, _target.Position.Z, 4);
        Assert.Equal(0f, _target.Position.X, 5);
        Assert.Equal(0f, _target.Position.Y, 5);

        // This is 50 pixels below 1020, where the gesture was recognised, so the net travel is
        // downwards.
        _fingers.Frame((0, 400, 970), (1, 600, 970)); // back past the start: towards the camera
        Assert.True(_target.Position.Z < 5f);
    }

    [Fact]
    public void Two_fingers_sideways_turn_the_target_about_its_up_axis()
    {
        TurnOn();
        TwoFingers(new Vector2(20, 0), new Vector2(20, 0));
        Assert.Equal(TwoRotate, _controller.curGesture);
        _fingers.Frame((0, 470, 1000), (1, 670, 1000)); // 50 more pixels each
        // 100 pixels of travel scale to 13.5 pixels at the probe depth; the angle is that travel squared over pi
        float x = 100 * 0.5f / 1000 * TouchController.rotateSpeed * UnitsPerPixelAt300;
        // With 13.5 pixels x is about 2.34 and the angle about 1.74°. Travel to the right turns
        // the negative way, and since angles are read from 0 to 360, Y comes out near 358.26.
        var euler = _target.EulerAngles;
        Assert.Equal(360f - x * x / MathF.PI, euler.Y, 2);
        Assert.Equal(0f, euler.X, 3);
    }

    [Fact]
    public void Pinching_scales_by_the_finger_distance_and_twisting_rolls_the_target()
    {
        // Three different factors show that the axes are scaled by the same ratio and keep their
        // proportions.
        _target.LocalScale = new Vector3(1, 2, 3);
        TurnOn();
        TwoFingers(new Vector2(-50, 0), new Vector2(50, 0)); // 300 apart when the gesture starts
        Assert.Equal(TwoScale, _controller.curGesture);

        // The distance is now 600 against 300 at the start, so the scale doubles.
        _fingers.Frame((0, 200, 1000), (1, 800, 1000));
        Assert.Equal(new Vector3(2, 4, 6), _target.LocalScale);
        // 150 / 300 gives half of the scale at the start of the gesture, not half of the doubled
        // one.
        _fingers.Frame((0, 425, 1000), (1, 575, 1000));
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), _target.LocalScale);

        // turn the line between the fingers a quarter turn counter-clockwise, keeping its length
        for (int step = 1; step <= 3; step++)
        {
            // A radius of 75 keeps the fingers 150 apart, so the scale holds at 0.5 while three
            // steps of 30° add up to 90°. Step zero would be the positions of the frame before.
            float a = step * MathF.PI / 6f, r = 75f;
            _fingers.Frame((0, 500 - r * MathF.Cos(a), 1000 - r * MathF.Sin(a)), (1, 500 + r * MathF.Cos(a), 1000 + r * MathF.Sin(a)));
        }
        Assert.Equal(90f, _target.EulerAngles.Z, 1);
        Assert.Equal(0.5f, _target.LocalScale.X, 3);

        // fingers that meet keep the last scale rather than shrinking the target to nothing
        _fingers.Frame((0, 500, 1000), (1, 500, 1000));
        Assert.Equal(0.5f, _target.LocalScale.X, 3);
        // Back at the starting distance of 300 the ratio is 1 and the first scale returns, so
        // passing through distance zero has not spoiled it.
        _fingers.Frame((0, 350, 1000), (1, 650, 1000));
        Assert.Equal(new Vector3(1, 2, 3), _target.LocalScale);
    }

    [Fact]
    public void A_target_facing_the_camera_rolls_the_other_way()
    {
        _target.Rotation = Rotations.Euler(0, 180, 0);
        TurnOn();
        TwoFingers(new Vector2(-50, 0), new Vector2(50, 0));
        _fingers.Frame((0, 350, 1000 - 150), (1, 650, 1000 + 150)); // the line turns 45° counter-clockwise
        // The same turn of the fingers that raises Z for a target facing away lowers it here, and
        // -45° reads as 315°.
        Assert.Equal(360f - 45f, _target.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void Looking_straight_down_every_same_way_travel_turns_the_target()
    {
        _camera.Transform.Position = new Vector3(0, 5, 5);
        _camera.Transform.Rotation = Rotations.Euler(90, 0, 0);
        TurnOn();
        // Upward travel like this gives TwoMove when the camera looks level; from straight above
        // it must become a turn and leave the position alone.
        TwoFingers(new Vector2(0, 30), new Vector2(0, 30));
        Assert.Equal(TwoRotate, _controller.curGesture);
        _fingers.Frame((0, 400, 1080), (1, 600, 1080));
        Assert.Equal(new Vector3(0, 0, 5), _target.Position);
        Assert.True(Rotations.Angle(Quaternion.Identity, _target.Rotation) > 1f);
    }

    [Fact]
    public void Fingers_down_before_turning_on_are_ignored_until_they_lift()
    {
        _fingers.Frame((0, 400, 1000), (1, 600, 1000));
        TurnOn();
        // The fingers spread by 50 pixels each, enough for a scale gesture, but the controller was
        // turned on after they went down, so it stays in TwoWait.
        _fingers.Frame((0, 350, 1000), (1, 650, 1000));
        _fingers.Frame((0, 300, 1000), (1, 700, 1000));
        Assert.Equal(TwoWait, _controller.curGesture);
        Assert.Equal(Vector3.One, _target.LocalScale);

        // After an empty screen the same spread is classified as usual.
        _fingers.LiftAll();
        TwoFingers(new Vector2(-50, 0), new Vector2(50, 0));
        Assert.Equal(TwoScale, _controller.curGesture);
    }

    [Fact]
    public void Off_or_with_its_target_gone_the_controller_does_nothing()
    {
        TurnOn();
        _fingers.Frame((0, 500, 1000));
        // Eight frames outlast the wait of a tenth of a second, so the movement is active when the
        // target is destroyed.
        _fingers.Hold(8);
        using var log = Log.Capture();
        EngineObject.Destroy(_target.SceneObject);
        _fingers.Frame((0, 600, 1000));
        _fingers.Frame((0, 700, 1000));
        Assert.Empty(log.Errors);
        // The state stays as it was: with the target gone, the controller neither logs an error
        // nor leaves the gesture.
        Assert.Equal(OneMove, _controller.curGesture);

        var other = Primitives.Create(PrimitiveType.Cube, "other").Transform;
        _controller.TurnOn(other, _camera, true, true, true, true);
        // Turned off right after being given a new target, so the touch, wait and 200 pixel move
        // below, which would shift a target while on, must change neither the state nor the
        // position.
        _controller.TurnOff();
        _fingers.LiftAll();
        _fingers.Frame((0, 500, 1000));
        _fingers.Hold(8);
        _fingers.Frame((0, 700, 1000));
        Assert.Equal(NoTouch, _controller.curGesture);
        Assert.Equal(Vector3.Zero, other.Position);
        Assert.Empty(log.Errors);
    }
}
