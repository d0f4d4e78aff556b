/*
 * Plays finger movements into the viewer frame by frame and checks what it does to the scene and
 * what it tells the host. Tests place objects through Viewer, then send touches through Fingers,
 * where frames without a finger stand for a release or a pause. The length of the pause decides
 * whether two taps belong together: 0.3 seconds still joins them, 0.5 separates them. The pinch,
 * twist and host selection tests skip the frames and call the viewer's methods directly, the first
 * two after setting the previous touch positions themselves.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Media;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Media;
using Vantle.Module.Tests.Editing;
using Vantle.Module.Tests.Media;
using Vantle.Module.Viewer;
using static Vantle.Module.Tests.Viewer.ViewerRig;

namespace Vantle.Module.Tests.Viewer;

public sealed class TouchTests : IDisposable
{
    private const string Clip = "http://127.0.0.1:9/clip.mp4";
    /// <summary>
    /// The centre of the view, where host videos are placed, so a tap without arguments lands on
    /// the video.
    /// </summary>
    private const float X = 360f, Y = 640f;

    private readonly ViewerRig _rig = new();
    private readonly Fingers _fingers;

    /// <summary>
    /// Built on the rig's own runtime, so the frames that carry touches reach the same viewer the
    /// tests inspect.
    /// </summary>
    public TouchTests() => _fingers = new Fingers(_rig.Runtime);

    public void Dispose() => _rig.Dispose();

    private HelloARVideo Viewer => _rig.Viewer;

    /// <summary>
    /// One frame with the finger down and one without it; the empty frame is the release that
    /// completes the tap.
    /// </summary>
    private void Tap(float x = X, float y = Y)
    {
        _fingers.Frame((0, x, y));
        _fingers.Frame();
    }

    /// <summary>
    /// Converts to frames at sixty a second: 0.3 becomes 18 and 0.5 becomes 30.
    /// </summary>
    private void Wait(double seconds) => _fingers.Hold((int)Math.Round(seconds * 60));

    private static bool Playing(SceneObject quad) => quad.GetComponent<controllerScript>()!.isPlaying;

    private static bool Shown(SceneObject quad) => quad.Transform.Find(HelloARVideo.PlayButton)!.SceneObject.GetComponent<MeshRenderer>()!.Enabled;

    /// <summary>A host video at the centre of the view, past its poster frame.</summary>
    private SceneObject HostVideo(string type, string name, string depth = "30")
    {
        Viewer.LoadTransparentVideo(HostMedia(Clip, type, "4", name, depth: depth));
        var quad = _rig.Tagged(HelloARVideo.VideoTag).Single(v => v.Name == name);
        // The first frame pauses the video on its poster, so the next toggle starts it. Without
        // this event the tests would begin from a different playing state.
        quad.GetComponent<FakeMediaPlayer>()!.Raise(MediaPlayerEvent.FirstFrameReady);
        return quad;
    }

    private float Depth(SceneObject obj) => _rig.Camera.WorldToScreenPoint(obj.Transform.Position).Z;

    [Fact]
    public void Two_two_finger_taps_within_the_window_ask_the_host_to_copy_once_and_a_late_second_tap_opens_a_new_window()
    {
        // The fingers are 120 pixels apart and stay still for their one frame, so the touch is a
        // tap and not a push or a pinch.
        void TwoFingerTap()
        {
            _fingers.Frame((0, 300f, 600f), (1, 420f, 600f));
            _fingers.Frame();
            _fingers.Frame();
        }
        Viewer.LoadAr(Feed());
        TwoFingerTap();
        TwoFingerTap();
        // Half a second lets the window run out, so the pair that follows cannot join up with
        // these taps.
        _fingers.Hold(30);
        Assert.Single(_rig.CallsTo("copyItem"));

        TwoFingerTap();
        Wait(0.5);
        TwoFingerTap();
        _fingers.Hold(30);
        // Calls add up over the whole test, so one call still means that the late pair added none.
        Assert.Single(_rig.CallsTo("copyItem"));
    }

    [Fact]
    public void A_quick_second_tap_is_a_double_tap_and_after_the_hint_the_next_tap_starts_afresh()
    {
        HostVideo("29", "green-1");
        Tap();
        Wait(0.3);
        Tap();
        Assert.True(Viewer.doubleClick);
        Assert.Equal(1, Viewer.doubleClickTimes);
        Assert.Single(_rig.CallsTo("showDoubleClickGestureHint"));
        Assert.Equal(-1f, Viewer.t1);

        Wait(0.1);
        // This tap comes 0.1 seconds after the second one, well inside the window. It would count
        // as another double tap if the hint had not ended the sequence.
        Tap();
        Assert.False(Viewer.doubleClick);
    }

    [Fact]
    public void Two_double_taps_centre_a_green_screen_video_then_bind_it_to_the_camera_where_it_follows_the_device_turning()
    {
        var quad = HostVideo("29", "green-1", depth: "40");
        // Moved off centre, and loaded at depth 40 while the host answers 20, so that both the
        // centring and the change of depth can be seen.
        quad.Transform.Position += new Vector3(6f, -3f, 0f);
        _rig.Host.Answer("getSelectedZ", HostValue.Float(20f));

        Tap();
        Tap();
        Assert.False(Viewer.isBind);
        Assert.Same(Viewer.Transform, quad.Transform.Parent);
        // Centred at the host's depth and as wide as the view there.
        VectorAssert.Near(new Vector3(X, Y, 20f), _rig.Camera.WorldToScreenPoint(quad.Transform.Position), 0.05f);
        var corners = Viewer.GetCorners(20f);
        // The first two corners span the view's width at depth 20, which the quad must match to
        // two decimals.
        Assert.Equal(Vector3.Distance(corners[0], corners[1]), quad.Transform.LocalScale.X, 2);

        // Closes the first double tap, so the next two taps form the second one, which binds.
        Wait(0.5);
        Tap();
        Tap();
        Assert.True(Viewer.isBind);
        Assert.Same(_rig.Camera.Transform, quad.Transform.Parent);

        var plane = quad.Transform.Find(HelloARVideo.VideoPlane)!;
        var before = plane.LocalScale;
        // Lying flat must not resize the plane; turning to landscape must. The scale read
        // beforehand serves both comparisons, and it is the child plane that changes, measured
        // apart from the quad.
        _rig.Driver.SetOrientation(DeviceOrientation.FaceUp);
        _rig.Step();
        Assert.Equal(before, plane.LocalScale);
        _rig.Driver.SetOrientation(DeviceOrientation.LandscapeLeft);
        _rig.Step();
        Assert.NotEqual(before, plane.LocalScale);
        Assert.Equal(DeviceOrientation.LandscapeLeft, Viewer.recordDeviceOrientation);
    }

    [Fact]
    public void With_a_host_video_loaded_a_tap_anywhere_toggles_the_operated_video_and_without_one_a_tap_goes_by_ray()
    {
        Viewer.LoadAr(Feed(Record(1, 0, 0, "1000", "1000")));
        _rig.Step();
        var packet = _rig.Tagged(HelloARVideo.RedPacketTag).Single();
        // Projecting the packet's position gives a screen point whose ray must pass through it.
        var atPacket = _rig.Camera.WorldToScreenPoint(packet.Transform.Position);
        Tap(atPacket.X, atPacket.Y);
        _rig.Step();
        Assert.Single(_rig.CallsTo("clickRedPacket"));
        Assert.False(packet);

        var quad = HostVideo("20", "plain-1");
        Wait(0.5);
        // Far from the centre, where the video sits, so a hit by ray could not explain the toggle.
        // The half second before it keeps the tap from pairing with the one before.
        Tap(50f, 50f);
        Assert.True(Playing(quad));
        VectorAssert.Near(new Vector3(3.6f, 3.6f, 0.02f), quad.Transform.LocalScale);
        Wait(0.5);
        Tap(50f, 50f);
        Assert.False(Playing(quad));
        VectorAssert.Near(new Vector3(1.2f, 1.2f, 0.02f), quad.Transform.LocalScale);
    }

    [Fact]
    public void Playing_another_feed_video_pauses_the_last_and_brings_it_back_to_its_resting_size()
    {
        Viewer.LoadVideo2(new Vector3(-3f, 0f, 20f), "", Clip + "?a", "", 0.5f);
        Viewer.LoadVideo2(new Vector3(3f, 0f, 20f), "", Clip + "?b", "", 0.5f);
        var (a, b) = (_rig.Tagged(HelloARVideo.VideoTag)[0], _rig.Tagged(HelloARVideo.VideoTag)[1]);
        foreach (var q in new[] { a, b }) q.GetComponent<FakeMediaPlayer>()!.Raise(MediaPlayerEvent.FirstFrameReady);
        var resting = a.Transform.LocalScale;

        // The first click passes the child plane and the second the quad itself; both must lead to
        // the same video.
        Viewer.clickMyVideo(a.Transform.Find(HelloARVideo.VideoPlane)!.SceneObject);
        Assert.True(Playing(a));
        Assert.Equal(resting.X * 3f, a.Transform.LocalScale.X, 4);
        Viewer.clickMyVideo(b);

        Assert.True(Playing(b));
        Assert.False(Playing(a));
        Assert.True(Shown(a));
        // Size and play button return because the other video started, without a click on this
        // one.
        VectorAssert.Near(resting, a.Transform.LocalScale);
    }

    [Fact]
    public void Dragging_the_operated_transparent_video_moves_it_tells_the_host_and_also_counts_as_a_tap()
    {
        var quad = HostVideo("29", "green-1");
        var start = quad.Transform.Position;

        _fingers.Frame((0, X, Y));
        // Ten frames of 12 pixels move the finger 120 pixels to the right.
        for (int i = 1; i <= 10; i++) _fingers.Frame((0, X + 12f * i, Y));
        _fingers.Frame();

        Assert.True(quad.Transform.Position.X > start.X + 1f);
        Assert.Equal(30f, Depth(quad), 2);
        // Ten moving frames still give a single report to the host.
        Assert.Single(_rig.CallsTo("setMoveZ"));
        // The release toggled the video: it was paused on its poster frame, so now it plays.
        Assert.True(Playing(quad));
    }

    [Fact]
    public void A_tap_through_stacked_pictures_with_records_lists_them_for_the_host_and_a_lone_local_picture_does_nothing()
    {
        string Picture(string name)
        {
            var file = Path.Combine(_rig.Data, name);
            File.WriteAllBytes(file, new Texture2D(2, 2).EncodeToPNG());
            return WebRequest.FileUrl(file);
        }
        var (near, far, aside) = (Picture("near.png"), Picture("far.png"), Picture("aside.png"));
        // Two of the three pictures have records, matched by their image address; the third has
        // none, which is the case tested last.
        Viewer.locolArray = new List<LRData> { new() { type = 2, mediaType = 2, image = near }, new() { type = 2, mediaType = 2, image = far, storyId = "s-far" } };
        // The first two lie on one line through the centre of the view, at depths 20 and 30, so a
        // single tap passes through both. The third stands 15 units aside.
        Viewer.StartRoutine(Viewer.DownloadPicFromWeb(new Vector3(0f, 0f, 20f), near, "", 0.5f));
        Viewer.StartRoutine(Viewer.DownloadPicFromWeb(new Vector3(0f, 0f, 30f), far, "", 0.5f));
        Viewer.StartRoutine(Viewer.DownloadPicFromWeb(new Vector3(15f, 0f, 30f), aside, "", 0.5f));
        _rig.StepUntil(() => _rig.Tagged(HelloARVideo.PictureTag).Length == 3);

        Tap();
        var listed = JsonNode.Parse(_rig.Host.Calls.Single(c => c.Method == "showList").Args.Single().AsString!)!.AsArray();
        // The order is checked as well: the nearer picture comes first.
        Assert.Equal(new[] { near, far }, listed.Select(r => (string)r!["image"]!));
        // The record sets three members, yet all sixteen are written for the host.
        Assert.Equal(16, listed[0]!.AsObject().Count);
        Assert.Equal("s-far", (string?)listed[1]!["storyId"]);

        var atAside = _rig.Camera.WorldToScreenPoint(new Vector3(15f, 0f, 30f));
        // Taken before the tap, so an equal count afterwards shows that the picture without a
        // record caused no host call of any kind.
        int calls = _rig.Host.Calls.Count;
        Wait(0.5);
        Tap(atAside.X, atAside.Y);
        Assert.Equal(calls, _rig.Host.Calls.Count);
    }

    [Theory]
    [InlineData(98f, 29f, 100f)]
    [InlineData(6f, -29f, 5f)]
    public void Pushing_and_pulling_with_two_close_fingers_stops_at_depths_five_and_a_hundred(float from, float step, float to)
    {
        var quad = HostVideo("29", "green-1", depth: from.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The fingers stay 80 pixels apart and move up or down together, 29 pixels a frame for
        // eight frames, which changes the depth and not the size.
        _fingers.Frame((0, 320f, 500f), (1, 400f, 500f));
        for (int i = 1; i <= 8; i++) _fingers.Frame((0, 320f, 500f + step * i), (1, 400f, 500f + step * i));

        Assert.Equal(to, Depth(quad), 3);
        // The host must be told the limited depth, 100 or 5, and not the value the fingers would
        // have reached.
        Assert.Equal(to, _rig.Host.Calls.Last(c => c.Method == "setSelectZ").Args.Single().AsFloat, 3);
        Assert.True(Viewer.isDoubleMove);
    }

    [Fact]
    public void A_pinch_never_shrinks_a_video_below_its_limit_nor_flips_it_and_a_model_stops_growing_at_eighty()
    {
        // Sets the previous touches a given distance apart around the centre and passes zoom the
        // new distance, so a single call stands for one step of a pinch.
        void Pinch(float from, float to)
        {
            Viewer.oldTouch1 = new Touch(0, new Vector2(X - from / 2f, Y), Vector2.Zero, TouchPhase.Moved);
            Viewer.oldTouch2 = new Touch(1, new Vector2(X + from / 2f, Y), Vector2.Zero, TouchPhase.Moved);
            Viewer.zoom(new Touch(0, new Vector2(X - to / 2f, Y), Vector2.Zero, TouchPhase.Moved), new Touch(1, new Vector2(X + to / 2f, Y), Vector2.Zero, TouchPhase.Moved));
        }
        var quad = HostVideo("20", "plain-1");
        Pinch(300f, 200f);
        VectorAssert.Near(new Vector3(0.2f, 0.2f, 0.02f), quad.Transform.LocalScale);
        // The video is already at 0.2, so a pinch of 20 pixels and one of 200 must both leave it
        // as it is.
        Pinch(300f, 280f);
        Pinch(300f, 100f);
        VectorAssert.Near(new Vector3(0.2f, 0.2f, 0.02f), quad.Transform.LocalScale);
        // A negative width stands for a mirrored video; the pinch must keep both its sign and its
        // size.
        quad.Transform.LocalScale = new Vector3(-1f, 0.5f, 0.02f);
        Pinch(300f, 150f);
        VectorAssert.Near(new Vector3(-1f, 0.5f, 0.02f), quad.Transform.LocalScale);

        Viewer.LoadGLB(HostMedia("", "30", "6", "model-1", "1183861"));
        var model = Viewer.operationGameObject!;
        Pinch(100f, 200f);
        VectorAssert.Near(new Vector3(18f, 18f, 18f), model.Transform.LocalScale);
        // Model sizes multiply by the ratio of the distances. From 18, a ratio of 5 would give 90,
        // above 80, so the step is refused outright and not cut to 80; a ratio of 4 gives 72 and
        // is accepted.
        Pinch(100f, 500f);
        VectorAssert.Near(new Vector3(18f, 18f, 18f), model.Transform.LocalScale);
        Pinch(100f, 400f);
        VectorAssert.Near(new Vector3(72f, 72f, 72f), model.Transform.LocalScale);
    }

    [Fact]
    public void A_twist_turns_the_operated_object_about_its_own_axis_against_the_fingers()
    {
        var quad = HostVideo("29", "green-1");
        var before = quad.Transform.Rotation;
        Viewer.oldTouch1 = new Touch(0, new Vector2(X - 100f, Y), Vector2.Zero, TouchPhase.Moved);
        Viewer.oldTouch2 = new Touch(1, new Vector2(X + 100f, Y), Vector2.Zero, TouchPhase.Moved);
        float a = 10f * MathF.PI / 180f;
        // Half the line between the fingers, still 100 pixels long but turned by ten degrees, so
        // the distance stays the same and just the angle changes.
        var half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100f;

        Viewer.rotateVideo(new Touch(0, new Vector2(X, Y) - half, Vector2.Zero, TouchPhase.Moved), new Touch(1, new Vector2(X, Y) + half, Vector2.Zero, TouchPhase.Moved));

        // Multiplying by the inverse of the old rotation leaves the turn as seen in the object's
        // own axes, whichever way it was facing.
        var turn = Quaternion.Inverse(before) * quad.Transform.Rotation;
        // The fingers turn by +10 degrees and the object by -10, which reads as 350 in the range
        // from 0 to 360.
        VectorAssert.Near(new Vector3(0f, 0f, 350f), Rotations.ToEuler(turn), 0.05f);
    }

    [Fact]
    public void The_host_selects_the_operated_object_by_name_at_a_depth_of_at_most_five_hundred()
    {
        var quad = HostVideo("29", "green-1");
        Viewer.LoadGLB(HostMedia("", "30", "6", "model-1", "1183861"));

        // The model was loaded last and is the operated object, so the name must switch it back to
        // the video. The depth of 800 is cut to 500.
        Viewer.setoperationGameObject("""{"Objectid":"green-1","setZ":"800"}""");
        Assert.Same(quad, Viewer.operationGameObject);
        Assert.Equal(500f, Depth(quad), 2);
        Assert.Same(quad.Transform, Viewer.tc!.controlTarget);

        // A depth of 0 leaves the object where it is: the model stays at the 30 it was loaded
        // with.
        Viewer.setoperationGameObject("""{"Objectid":"model-1","setZ":"0"}""");
        Assert.Equal(30f, Depth(Viewer.operationGameObject!), 2);
        Assert.False(Viewer.isBind);

        // An unknown name is not an error; it leaves nothing operated and clears the gesture
        // target.
        Viewer.setoperationGameObject("""{"Objectid":"nobody","setZ":"5"}""");
        Assert.Null(Viewer.operationGameObject);
        Assert.Null(Viewer.tc.controlTarget);

        // Selects the video again so that there is a target to lose. The record that follows lacks
        // its depth and throws, and the null target shows that the old one is dropped before the
        // failure.
        Viewer.setoperationGameObject("""{"Objectid":"green-1","setZ":"0"}""");
        Assert.ThrowsAny<Exception>(() => Viewer.setoperationGameObject("""{"Objectid":"green-1"}"""));
        Assert.Null(Viewer.tc.controlTarget);
    }
}
