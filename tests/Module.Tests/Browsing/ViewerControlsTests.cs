/*
 * Drives the map viewer's camera controls with simulated fingers and checks the resulting yaw,
 * pitch and position. The editor component holds the look-around angles in targetV, while the
 * nudge component owns the joystick image and the up/down pad. Most tests place fingers at the
 * controls' screen rectangles, advance frame by frame and compare the camera before and after.
 * Several concern fingers competing for the same input: a drag begun on the list, a finger on the
 * joystick beside a free one, or a press on the pad while the dock is open. The last two call the
 * hint button and the editor's panel methods directly.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Browsing;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Widgets;

namespace Vantle.Module.Tests.Browsing;

/// <summary>The map viewer's camera: the look-around drag, the joystick and the up/down pad.</summary>
public class ViewerControlsTests : IDisposable
{
    private readonly MapViewerRig _rig = new();
    private readonly touckscreeb _editor;
    private readonly cameracontroller _nudge;

    public ViewerControlsTests()
    {
        // The rig's field initializer has already loaded the scene when this body runs, so both
        // components can be found.
        _editor = SceneObject.FindObjectOfType<touckscreeb>()!;
        _nudge = SceneObject.FindObjectOfType<cameracontroller>()!;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// image2 is the pad and image1 the joystick; both centres are in screen pixels, the unit the
    /// fingers use.
    /// </summary>
    private Vector2 PadCentre => ((RectTransform)_nudge.image2!.Transform).ScreenRect.Center;

    private Vector2 StickCentre => ((RectTransform)_nudge.image1!.Transform).ScreenRect.Center;

    private Vector3 CameraAt => _rig.Camera.Transform.Position;

    /// <summary>One finger goes down at <paramref name="from"/> and moves once to <paramref name="to"/>.</summary>
    private void Swipe(Vector2 from, Vector2 to)
    {
        // The finger covers the whole distance in a single frame, so the result cannot depend on
        // how the path was divided.
        _rig.Fingers.Frame((0, from.X, from.Y));
        _rig.Fingers.Frame((0, to.X, to.Y));
    }

    /// <summary>
    /// A hundred pixels turn the camera one degree, along the axis with the larger movement, and a
    /// yaw needs more than 50 pixels. So 150 gives 1.5 while 50 gives 0, and -150 against 149
    /// changes the yaw alone. Dragging up lowers the pitch: 10 - 20 = -10, stored as 350, and 300 -
    /// 20 = 280. Dragging down from 80 would reach 100 but stops at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f, -30f, 0f, 0f)]
    [InlineData(0f, 50f, 0f, 0f, 0f)]
    [InlineData(0f, 150f, 20f, 0f, 1.5f)]
    [InlineData(0f, -150f, 149f, 0f, -1.5f)]
    [InlineData(80f, 0f, -2000f, 90f, 0f)]
    [InlineData(10f, 0f, 2000f, 350f, 0f)]
    [InlineData(300f, 30f, 2000f, 280f, 0f)]
    public void A_finger_turns_the_camera_by_its_distance_from_where_it_went_down(float pitch, float dx, float dy, float pitchAfter, float yawAfter)
    {
        _editor.targetV = new Vector3(pitch, 0f, 0f);
        var start = new Vector2(540f, 1000f);
        Swipe(start, start + new Vector2(dx, dy));
        Assert.Equal(pitchAfter, _editor.targetV.X, 3);
        Assert.Equal(yawAfter, _editor.targetV.Y, 3);
        // The camera reports angles from 0 to 360, so a yaw of -1.5 is compared as 358.5.
        if (dx != 0f && MathF.Abs(dx) > 50f) Assert.Equal(Rotations.Wrap360(yawAfter), _rig.Camera.Transform.EulerAngles.Y, 2);
        // Holding still adds nothing, because the angle follows the distance from the press and is
        // not summed up frame by frame.
        _rig.Fingers.Hold(3);
        Assert.Equal(yawAfter, _editor.targetV.Y, 3);
    }

    [Fact]
    public void A_drag_that_starts_in_the_open_list_never_turns_the_camera()
    {
        _rig.Dock.ShowAndHide(true);
        Assert.True(_rig.Dock.isShowed);
        var list = ((RectTransform)_rig.Dock.Transform).ScreenRect;
        var start = list.Center;
        _rig.Fingers.Frame((0, start.X, start.Y));
        for (int i = 1; i <= 10; i++) _rig.Fingers.Frame((0, start.X + 100f * i, start.Y));
        // Confirms that the path really left the list, so what counts is where the drag began and
        // not where the finger is now.
        Assert.True(start.X + 1000f > list.XMax);
        Assert.Equal(0f, _editor.targetV.Y);
    }

    [Fact]
    public void The_joystick_s_finger_does_not_turn_the_camera_but_the_other_finger_does()
    {
        var stick = StickCentre;
        var other = new Vector2(540f, 1200f);
        // Both fingers go down in the same frame, the first on the joystick and the second on free
        // space.
        _rig.Fingers.Frame((0, stick.X, stick.Y), (1, other.X, other.Y));
        for (int i = 1; i <= 4; i++) _rig.Fingers.Frame((0, stick.X + 30f * i, stick.Y), (1, other.X + 80f * i, other.Y));
        var joystick = _nudge.image1!.GetComponent<ScrollCirclescript>()!;
        Assert.True(joystick.isDragging);
        Assert.Equal(0, joystick.touchIndex);
        Assert.Equal(0f, _editor.targetV.Y);

        // The yaw is 400 / 100 = 4, counted from where the second finger went down, although its
        // first 320 pixels had left the yaw at 0.
        _rig.Fingers.Frame((0, stick.X + 120f, stick.Y), (1, other.X + 400f, other.Y));
        Assert.Equal(4f, _editor.targetV.Y, 3);
    }

    [Fact]
    public void The_pad_lifts_above_its_centre_and_at_it_and_lowers_below_it_at_half_a_unit_a_second()
    {
        // Offsets are in pixels from the pad's centre. The centre itself lifts, and on the level
        // line through it the right side lifts while the left side lowers.
        foreach (var (offset, up) in new[] { (new Vector2(0f, 60f), true), (Vector2.Zero, true), (new Vector2(40f, 0f), true), (new Vector2(-40f, 0f), false), (new Vector2(0f, -60f), false) })
        {
            var before = CameraAt;
            var p = PadCentre + offset;
            _rig.Fingers.Frame((0, p.X, p.Y));
            // The press and 59 held frames make 60, one second at the rig's rate, so the camera
            // travels half a unit.
            _rig.Fingers.Hold(59);
            float climbed = CameraAt.Y - before.Y;
            Assert.Equal(up ? 0.5f : -0.5f, climbed, 2);
            _rig.Fingers.LiftAll();
        }
    }

    [Fact]
    public void Sliding_from_the_upper_to_the_lower_half_keeps_going_up()
    {
        var p = PadCentre;
        _rig.Fingers.Frame((0, p.X, p.Y + 60f));
        // The finger crosses into the lower half without lifting; the direction chosen at the
        // press must stay until release.
        _rig.Fingers.Frame((0, p.X, p.Y - 60f));
        var before = CameraAt;
        _rig.Fingers.Hold(30);
        Assert.True(_nudge.isUp);
        Assert.True(CameraAt.Y > before.Y);
        _rig.Fingers.LiftAll();
        // Lifting the finger clears both directions, so the next press chooses anew.
        Assert.False(_nudge.isUp || _nudge.isDown);
    }

    [Fact]
    public void With_the_dock_shown_a_finger_on_the_pad_moves_nothing_and_keeps_the_selection()
    {
        _rig.PostMaps(MapViewerRig.Map("m"));
        _rig.PostProps(MapViewerRig.Map("m", props: MapViewerRig.Prop("t", "1183860", "30", "6")));
        var dragger = _editor.mDragger!;
        var prop = _rig.Viewer.currentData!.Props.Single();
        _rig.Dock.ShowAndHide(true);
        dragger.StartEdit(prop);
        var before = CameraAt;
        var p = PadCentre + new Vector2(0f, 60f);
        // This point would lift the camera if the dock were closed, so an unchanged position shows
        // that the open dock blocks the pad.
        _rig.Fingers.Frame((0, p.X, p.Y));
        _rig.Fingers.Hold(30);
        Assert.Equal(before, CameraAt);
        Assert.Same(prop, dragger.getSelect);
        _rig.Fingers.LiftAll();

        // The same call again turns the outcome round: a press on the pad now clears the
        // selection, which is therefore set once more first.
        _rig.Dock.ShowAndHide(true);
        dragger.StartEdit(prop);
        _rig.Fingers.Frame((0, p.X, p.Y));
        Assert.Null(dragger.getSelect);
        _rig.Fingers.LiftAll();
    }

    [Fact]
    public void A_second_finger_on_the_pad_lifts_the_camera_while_the_joystick_moves_it_sideways()
    {
        var stick = StickCentre;
        _rig.Fingers.Frame((0, stick.X, stick.Y));
        for (int i = 1; i <= 6; i++) _rig.Fingers.Frame((0, stick.X + 50f * i, stick.Y));
        var joystick = _nudge.image1!.GetComponent<ScrollCirclescript>()!;
        Assert.True(joystick.isDragging);
        var pad = PadCentre + new Vector2(0f, 60f);
        var before = CameraAt;
        // The stick stays where the loop left it, 300 pixels out, so this frame adds nothing but
        // the second finger.
        _rig.Fingers.Frame((0, stick.X + 300f, stick.Y), (1, pad.X, pad.Y));
        var step = CameraAt - before;
        // One frame is a sixtieth of a second, so the lift is 0.5 / 60, about 0.0083 units, and
        // the sideways step is the joystick's vector divided by 60.
        Assert.Equal(0.5f / 60f, step.Y, 4);
        Assert.Equal(joystick.dragVector.X / 60f, step.X, 4);
        Assert.True(step.X > 0f);
    }

    [Fact]
    public void The_hint_button_dims_and_brightens_and_asks_for_the_hint_only_when_switched_on()
    {
        var button = SceneObject.FindObjectOfType<button_rotateC>()!;
        var image = button.GetComponent<Image>()!;
        Assert.Equal(button_rotateC.DimmedAlpha, image.Color.A);
        // Full opacity puts the button in its switched-on state, so the first press dims it
        // without a request and the second brightens it and asks for the hint.
        image.Color = image.Color with { A = 1f };
        var rgb = (image.Color.R, image.Color.G, image.Color.B);
        button.EditPointButtonPress();
        Assert.Equal(0.5f, image.Color.A);
        Assert.Empty(_rig.Calls("hintOpen"));
        button.EditPointButtonPress();
        Assert.Equal(1f, image.Color.A);
        Assert.Equal(rgb, (image.Color.R, image.Color.G, image.Color.B));
        Assert.Single(_rig.Calls("hintOpen"));
    }

    [Fact]
    public void The_editor_s_panels_owner_flag_and_scene_requests()
    {
        Assert.True(_editor.showList);
        _editor.hidefourAndTwo("");
        Assert.False(_editor.four!.ActiveSelf || _editor.two!.ActiveSelf || _editor.open!.ActiveSelf);
        _editor.showfourAndTwoNoopen("");
        Assert.True(_editor.four.ActiveSelf && _editor.two.ActiveSelf);
        Assert.False(_editor.open.ActiveSelf);
        _editor.showfourAndTwo("");
        Assert.True(_editor.open.ActiveSelf);

        // The text "1" hides the select and delete controls, and "0" brings select back.
        _editor.showSelect("1");
        Assert.False(_editor.select!.ActiveSelf || _editor.delete!.ActiveSelf);
        _editor.showSelect("0");
        Assert.True(_editor.select.ActiveSelf);

        // An id sets the flag and is kept in judgeId, while the text "false" clears the flag.
        _editor.mapUserIsMe("u-owner");
        Assert.True(_editor.isJudge);
        Assert.Equal("u-owner", _editor.judgeId);
        _editor.mapUserIsMe("false");
        Assert.False(_editor.isJudge);

        // Requesting the scene that is already open must not replace it, so the same viewer object
        // is still alive two frames later.
        _editor.OpenScene(SceneNames.MapViewer);
        var viewer = _rig.Viewer;
        _rig.Step(2);
        Assert.True(viewer.IsAlive);
    }
}
