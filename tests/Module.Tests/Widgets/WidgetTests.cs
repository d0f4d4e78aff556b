/*
 * Runs the UI widgets inside an engine runtime with a fixed clock of 1/60 s, so results depend on
 * the frames stepped and the touches fed in, not on real time. The constructor sets up the
 * runtime, an event system, a tagged main camera and a canvas, and xUnit builds a new instance for
 * each test case. A test then adds its own elements, steps a frame where a component needs one,
 * and drives the widget by finger frames, queued input or direct calls. Expectations are read back
 * from the widgets' public fields and transforms.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Tests.Editing;
using Vantle.Module.Widgets;

namespace Vantle.Module.Tests.Widgets;

public class WidgetTests
{
    private const int Width = 1080, Height = 1920;
    private readonly Runtime _runtime;
    private readonly Fingers _fingers;
    private readonly Canvas _canvas;
    private readonly Camera _camera;

    public WidgetTests()
    {
        // The runtime must exist first: the scene objects below are created without being handed
        // one.
        _runtime = new Runtime(new RuntimeOptions { ScreenWidth = Width, ScreenHeight = Height, FixedFrameTime = 1 / 60.0, PersistentDataPath = Path.GetTempPath() });
        _fingers = new Fingers(_runtime);
        new SceneObject("EventSystem", typeof(EventSystem));
        _camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>A 200-unit pad centred on (200, 200) with its knob resting in the middle.</summary>
    private (ScrollCirclescript Stick, SceneObject Knob) Joystick()
    {
        var pad = EditingFixture.Element("Pad", _canvas.Transform, 200, 200, 200, 200, typeof(Image));
        pad.Pivot = new Vector2(0.5f, 0.5f);
        var knob = EditingFixture.Element("Knob", pad, 0, 0, 60, 60);
        knob.AnchorMin = knob.AnchorMax = knob.Pivot = new Vector2(0.5f, 0.5f);
        knob.AnchoredPosition = Vector2.Zero;
        var stick = pad.SceneObject.AddComponent<ScrollCirclescript>();
        stick.rocker = knob.SceneObject;
        // The knob is assigned before this frame, and the frame runs before the stick is handed
        // out, because callers read mRadius straight away.
        _runtime.Step();
        return (stick, knob.SceneObject);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(90f, 0f, -0.5f)]
    public void A_finger_dragged_far_past_the_pad_gives_full_speed_turned_by_the_camera_heading(float yaw, float x, float z)
    {
        // At yaw 90 a drag to screen right, (0.5, 0, 0), turns into (0, 0, -0.5), which is the
        // second data row.
        _camera.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        var (stick, knob) = Joystick();
        // Half the 200-unit pad gives 100, and -1 stands until a finger has been picked.
        Assert.Equal(100f, stick.mRadius);
        Assert.Equal(-1, stick.touchIndex);

        _fingers.Frame((0, 200, 200));
        // Six moves of 50 leave the finger at x = 500, which is 300 from the centre and three
        // times the radius.
        for (int i = 1; i <= 6; i++) _fingers.Frame((0, 200 + 50 * i, 200));
        Assert.True(stick.isDragging && stick.touchable);
        Assert.Equal(0, stick.touchIndex);
        Assert.Equal(0.5f, stick.Speed, 4);
        // The knob stops 120 from the centre, so its limit is larger than mRadius but still well
        // short of the finger.
        Assert.Equal(new Vector3(120f, 0f, 0f), knob.Transform.LocalPosition);
        Assert.Equal(x, stick.dragVector.X, 4);
        Assert.Equal(0f, stick.dragVector.Y, 4);
        Assert.Equal(z, stick.dragVector.Z, 4);

        _fingers.LiftAll();
        Assert.False(stick.isDragging || stick.touchable);
        Assert.Equal(Vector3.Zero, knob.Transform.LocalPosition);
    }

    [Fact]
    public void With_two_fingers_the_one_inside_the_pad_drives_the_knob_and_one_outside_changes_nothing()
    {
        var (stick, _) = Joystick();
        // The pad covers 100 to 300 on both axes, so (150, 150) is inside and (900, 900) is
        // outside. The inside touch has finger id 1 and is also second in the list.
        _runtime.Input.Queue(new InputFrame { Touches = { new Touch(0, new Vector2(900, 900), Vector2.Zero, TouchPhase.Began), new Touch(1, new Vector2(150, 150), Vector2.Zero, TouchPhase.Began) } });
        _runtime.Step();
        // The handler gets no event data, so it has to choose the finger from the touches of the
        // current input frame.
        stick.onBeginTragger(null);
        Assert.Equal(1, stick.touchIndex);

        _runtime.Input.Queue(new InputFrame { Touches = { new Touch(0, new Vector2(150, 150), Vector2.Zero, TouchPhase.Stationary), new Touch(2, new Vector2(900, 900), Vector2.Zero, TouchPhase.Began) } });
        _runtime.Step();
        stick.onBeginTragger(null);
        Assert.Equal(0, stick.touchIndex);

        // Both touches are outside the pad, so the earlier choice of 0 must stay as it was.
        _runtime.Input.Queue(new InputFrame { Touches = { new Touch(3, new Vector2(800, 800), Vector2.Zero, TouchPhase.Began), new Touch(4, new Vector2(900, 900), Vector2.Zero, TouchPhase.Began) } });
        _runtime.Step();
        stick.onBeginTragger(null);
        Assert.Equal(0, stick.touchIndex);
    }

    [Fact]
    public void The_sky_switcher_cycles_and_names_the_sky_shown()
    {
        // The switcher is never handed this label, yet its text is read back below, so the
        // switcher has to find it in the scene.
        var label = EditingFixture.Element("Text", _canvas.Transform, 0, 0, 100, 40, typeof(Label)).SceneObject.GetComponent<Label>()!;
        var skies = new[] { "Day", "Dusk", "Night" }.Select(n => { var m = Material.WithShader(BuiltInShaders.SkyboxPanoramic); m.Name = n; return m; }).ToList();
        var obj = new SceneObject("sky");
        // Activation applies the first sky, so the object stays inactive until its material list
        // is filled.
        obj.SetActive(false);
        var switcher = obj.AddComponent<skychange>();
        switcher.mat.AddRange(skies);
        obj.SetActive(true);
        Assert.Same(skies[0], RenderSettings.Skybox);

        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            switcher.changeSky();
            shown.Add(label.Text);
            Assert.Same(skies[switcher.count], RenderSettings.Skybox);
        }
        // The first change moves from index 0 to 1, and the third wraps from 2 back to 0. The text
        // is the index, an underscore and the material name.
        Assert.Equal(new[] { "1_Dusk", "2_Night", "0_Day" }, shown);
    }

    [Fact]
    public void The_scrolling_picture_runs_down_a_screen_height_and_starts_again_from_the_top()
    {
        var rt = EditingFixture.Element("Picture", _canvas.Transform, 40, 0, 100, 100, typeof(moveImage));
        var picture = rt.SceneObject.GetComponent<moveImage>()!;
        var heights = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            _runtime.Step();
            heights.Add(rt.AnchoredPosition.Y);
        }
        // The search starts at index 1 because the first frame may still be near the top. After
        // that, a height above -1 can only mean a restart, and no match gives -1.
        int jump = heights.FindIndex(1, y => y > -1f);
        Assert.True(jump > 0, "the picture never started again");
        // The last height before the restart may fall short of -1920 by one step of about 5. At 5
        // units a frame the run takes 384 frames, which fits in the 400 recorded.
        Assert.InRange(heights[jump - 1], -Height, -Height + 5.01f);
        Assert.Equal(0f, heights[jump]);
        Assert.True(heights[jump + 1] < 0f);
        Assert.Equal(40f, rt.AnchoredPosition.X);
        Assert.Equal(heights[^1], picture.y);
    }

    [Fact]
    public void The_trackball_turns_twice_the_drag_angle_and_keeps_the_turn_when_the_finger_lifts()
    {
        var pivot = new SceneObject("Pivot");
        var cube = new SceneObject("Cube");
        cube.Transform.SetParent(pivot.Transform, false);
        cube.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var ball = cube.AddComponent<gesture>();
        ball.RotObj = pivot;

        ball.Turn(Vector2.Zero);
        Assert.Equal(0f, ball.angle);
        Assert.Equal(Quaternion.Identity, pivot.Transform.Rotation);

        // The drag is about 279.5 units, and asin(279.5 / 1080) is 15 degrees, so the pivot must
        // turn by 30.
        ball.Turn(new Vector2(1080f * MathF.Sin(15f * MathF.PI / 180f), 0f));
        Assert.Equal(15f, ball.angle, 2);
        Assert.True(Rotations.Angle(Rotations.Euler(0f, 30f, 0f), pivot.Transform.Rotation) < 0.01f);
        var before = (cube.Transform.Position, cube.Transform.Rotation);

        // Settling moves the turn from the pivot to the cube: the pivot returns to identity while
        // the cube, still its child, keeps its world position of about (0.5, 0, 0.87) and its
        // rotation.
        ball.Settle();
        Assert.Equal(Quaternion.Identity, pivot.Transform.Rotation);
        Assert.Same(pivot.Transform, cube.Transform.Parent);
        Assert.True(Vector3.Distance(before.Position, cube.Transform.Position) < 1e-4f);
        Assert.True(Rotations.Angle(before.Rotation, cube.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void The_circular_scroll_area_keeps_its_content_on_the_circle()
    {
        var area = EditingFixture.Element("Area", _canvas.Transform, 100, 100, 400, 400, typeof(Image));
        var content = EditingFixture.Element("Content", area, 0, 0, 100, 100);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 0.5f);
        var view = area.SceneObject.AddComponent<scview>();
        view.Content = content;
        // Without the ordinary scroll limits, the circle is the only thing left to hold the
        // content.
        view.MovementType = ScrollMovement.Unrestricted;
        _runtime.Step();
        Assert.Equal(200f, view.mRadius);

        _fingers.Frame((0, 300, 300));
        // The finger ends 480 to the right of the centre at (300, 300), far beyond the radius of
        // 200, so the content must stop on the circle itself.
        for (int i = 1; i <= 8; i++) _fingers.Frame((0, 300 + 60 * i, 300));
        Assert.Equal(200f, content.AnchoredPosition.Length(), 2);
        Assert.True(content.AnchoredPosition.X > 0f);
        _fingers.LiftAll();
    }
}
