/*
 * Drives recording, screenshots and camera switching through a full viewer rig, with fakes for the
 * recorder and the on-screen messages. Calls go either straight to the viewer and the recording
 * sample or through the runtime's message queue, and a rig step lets the frame's work finish.
 * Results are read from the host's recorded calls, the fake recorder, the active state of the
 * controls and the files in the rig's data folder. The fakes' answers are switched before the call
 * they should affect.
 */
using Vantle.Engine;
using Vantle.Module.Media;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Tests.Scenes;
using Vantle.Module.Viewer;
using static Vantle.Module.Tests.Viewer.ViewerRig;

namespace Vantle.Module.Tests.Viewer;

/// <summary>Screen recording, screenshots and the camera switch in the geolocated viewer.</summary>
public sealed class CaptureTests : IDisposable
{
    private const string Clip = "http://127.0.0.1:9/clip.mp4";

    private readonly FakeScreenRecording _recording = new();
    private readonly FakeMessages _messages = new();
    private readonly ViewerRig _rig;

    public CaptureTests()
    {
        // The rig comes first: the sample is looked up among the scene's objects, so it can be
        // given its message queue only once the rig has built the scene.
        _rig = new ViewerRig(recording: _recording);
        Sample.Messages = _messages;
    }

    public void Dispose() => _rig.Dispose();

    private HelloARVideo Viewer => _rig.Viewer;

    private RecordingSample Sample => SceneObject.Find(nameof(RecordingSample))!.GetComponent<RecordingSample>()!;

    private SceneObject Control(string name) => SceneObject.Find("CaptureCanvas")!.Transform.Find(name)!.SceneObject;

    /// <summary>
    /// Destroyed hooks are filtered out, so an empty array means that the hook was really taken off
    /// the camera.
    /// </summary>
    private FakeHook[] Hooks => _rig.Camera.SceneObject.GetComponents<FakeHook>().Where(h => h.IsAlive).ToArray();

    /// <summary>
    /// The path is cut at the first Android folder and the camera folder is put in its place, which
    /// leaves a double slash. With two such folders the first one counts:
    /// /a/Android/b/Android/files keeps only /a. A path without one is simply joined with the file
    /// name.
    /// </summary>
    public static TheoryData<string, string, string> ReportedPaths => new()
    {
        { "/storage/emulated/0/Android/data/app/files", "VantleRecording20240315142530.mp4", "/storage/emulated/0//DCIM/Camera/VantleRecording20240315142530.mp4" },
        { "/a/Android/b/Android/files", "r.mp4", "/a//DCIM/Camera/r.mp4" },
        { "/home/user/.local/share/VantleAR", "r.mp4", "/home/user/.local/share/VantleAR/r.mp4" },
    };

    [Theory]
    [MemberData(nameof(ReportedPaths))]
    public void The_reported_path_points_into_the_camera_folder_and_falls_back_to_the_file_itself(string dataPath, string file, string expected) =>
        Assert.Equal(expected, RecordingSample.ReportedPath(dataPath, file));

    /// <summary>
    /// The fourteen digits are a four-digit year, then two digits each for month, day, hour, minute
    /// and second on a 24-hour clock, so two in the afternoon is written as 14.
    /// </summary>
    [Fact]
    public void A_recording_is_named_by_its_local_start_time() =>
        Assert.Equal("VantleRecording20240315142530.mp4", RecordingSample.FileName(new DateTime(2024, 3, 15, 14, 25, 30)));

    [Theory]
    [InlineData("", false)]
    [InlineData("module", true)]
    public void A_stop_reports_the_file_and_takes_the_hook_off_and_only_module_shows_the_controls(string argument, bool shownAgain)
    {
        // The start goes through the message queue as the host would send it, so it takes effect
        // in the following step; the stop below is a direct call.
        _rig.Runtime.Messages.Post(nameof(RecordingSample), "SampleStart", "");
        _rig.Step();

        var recorder = _recording.Recorder!;
        Assert.True(recorder.IsReady);
        // The sample and the recorder hold the bare file name. The data folder is added only when
        // the stop reports the path to the host.
        Assert.Equal(Sample.filePath, Assert.Single(recorder.Started));
        Assert.Matches(@"^VantleRecording\d{14}\.mp4$", Sample.filePath);
        Assert.Contains("startRecorder(\"\") -> none", _rig.Host.Signatures);
        Assert.False(Control("RecordButton").ActiveSelf);
        Assert.False(Control("CaptureTools").ActiveSelf);
        Assert.True(Control("StopButton").ActiveSelf);
        var hook = Assert.Single(Hooks);
        Assert.Equal((recorder, null), hook.Given!.Value);

        Sample.SampleStop(argument);
        _rig.Step();

        Assert.Equal($"setRecordUrl(\"{Path.Combine(_rig.Data, Sample.filePath)}\") -> none", Assert.Single(_rig.CallsTo("setRecordUrl")));
        Assert.Equal(shownAgain, Control("RecordButton").ActiveSelf);
        Assert.Equal(shownAgain, Control("CaptureTools").ActiveSelf);
        Assert.False(Control("StopButton").ActiveSelf);
        Assert.Empty(Hooks);
        Assert.Empty(_messages.Shown);

        // This call brings the record button back whatever the stop's argument was, which matters
        // for the empty argument that left it hidden.
        Sample.showOpenSelect("");
        Assert.True(Control("RecordButton").ActiveSelf);
    }

    [Fact]
    public void A_refused_start_still_attaches_a_hook_but_tells_no_one_and_hides_nothing()
    {
        // The fake raises its FailedToStart status inside the refused call, and that status is
        // what puts up the five-second message. Attaching the hook does not depend on the answer,
        // whereas telling the host and hiding the controls do.
        _recording.StartAnswer = false;
        Sample.SampleStart("");
        _rig.Step();

        Assert.Single(Hooks);
        Assert.Empty(_rig.CallsTo("startRecorder"));
        Assert.True(Control("RecordButton").ActiveSelf);
        Assert.True(Control("CaptureTools").ActiveSelf);
        Assert.False(Sample.recordingstatu);
        Assert.Equal((5f, "Recording Error: FailedToStart, details: no encoder"), Assert.Single(_messages.Shown));
    }

    [Fact]
    public void A_refused_stop_reports_no_path_and_a_stop_with_nothing_recording_says_nothing()
    {
        Sample.SampleStart("");
        // Refused only after a successful start, so that there is a recording to stop. The status
        // raised inside the stop queues the first message and the refusal itself the second, in
        // that order. Even the argument module does not bring the record button back here.
        _recording.StopAnswer = false;
        Sample.SampleStop("module");
        Assert.Empty(_rig.CallsTo("setRecordUrl"));
        Assert.Empty(Hooks);
        Assert.False(Control("RecordButton").ActiveSelf);
        Assert.Equal(new[] { (5f, "Recording Error: FileFailed, details: disk full"), (3f, "Recording failed") }, _messages.Shown);

        _messages.Shown.Clear();
        // The fake would still refuse and raise its status if it were asked, so the empty list
        // shows that a stop with nothing recording ends before it reaches the recorder.
        Sample.SampleStop("");
        Assert.Empty(_messages.Shown);
        Assert.Empty(_rig.CallsTo("setRecordUrl"));
    }

    [Fact]
    public void Two_screenshots_leave_one_file_the_later_one_taken_without_the_placed_content()
    {
        Viewer.LoadAr(Feed(Near(2, 4, 20, -0.0003, 0, media: Clip), Near(2, 1, 10, 0.0003, 0, "card")));
        Viewer.LoadGLB(HostMedia("", "30", "6", "model-1", "1183861"));
        _rig.Step();
        // The probe sits on the camera that takes the shots and counts what can be found by tag at
        // that moment, which is the only way to see content that is hidden and then shown again
        // within one call.
        var probe = _rig.Camera.SceneObject.AddComponent<ContentProbe>();

        Viewer.cutScreen("");
        // A plain red background marks the second shot. If the file still held the first one, or
        // if a video or card had been drawn, some pixel would differ from red.
        var red = new Texture2D(4, 4, TextureFormat.RGB24);
        Array.Fill(red.Pixels, new Color32(255, 0, 0, 255));
        _rig.Camera.BackgroundTexture = red;
        Viewer.cutScreen("");

        var path = _rig.Data + "/ScreenShot.png";
        Assert.Equal(Enumerable.Repeat($"clickEmptyTwice(\"{path}\") -> none", 2), _rig.CallsTo("clickEmptyTwice"));
        Assert.Equal(new[] { path }, Directory.GetFiles(_rig.Data).Where(f => f.Contains("ScreenShot")));
        var shot = Texture2D.Decode(File.ReadAllBytes(path))!;
        Assert.Equal((Screen.Width, Screen.Height), (shot.Width, shot.Height));
        Assert.All(shot.Pixels, p => Assert.Equal(new Color32(255, 0, 0, 255), p));
        // During the renders only the model was there; afterwards everything is back.
        Assert.Equal(new[] { (0, 0, 1), (0, 0, 1) }, probe.Seen);
        Assert.Equal((1, 1), (_rig.Tagged(HelloARVideo.VideoTag).Length, _rig.Tagged(HelloARVideo.TextTag).Length));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_shows_the_content_again_and_is_not_reported()
    {
        Viewer.LoadAr(Feed(Near(2, 1, 10, 0.0003, 0, "card")));
        _rig.Step();
        // A directory with the screenshot's own name makes the write fail. The card must be
        // visible again even so, and the host must not hear of a file that was never written.
        Directory.CreateDirectory(_rig.Data + "/ScreenShot.png");

        Viewer.cutScreen("");

        Assert.Single(_rig.Tagged(HelloARVideo.TextTag));
        Assert.Empty(_rig.CallsTo("clickEmptyTwice"));
    }

    [Fact]
    public void Switching_the_camera_mirrors_videos_only_while_transparent_ones_are_loaded()
    {
        var device = SceneObject.FindObjectOfType<CameraDevice>()!;
        Viewer.LoadAr(Feed(Near(2, 4, 20, -0.0003, 0, media: Clip)));
        _rig.Step();
        var feedVideo = _rig.Tagged(HelloARVideo.VideoTag).Single();
        var before = feedVideo.Transform.LocalScale;

        // With only a feed video loaded the switch changes the camera from index 0 to 1 and leaves
        // the scale alone.
        Viewer.switchCamera("");
        Assert.Equal(before, feedVideo.Transform.LocalScale);
        Assert.Equal((1, CameraFacing.Front), (device.CameraIndex, device.Facing));

        Viewer.LoadTransparentVideo(HostMedia(Clip, "29", "4", "green-1"));
        Viewer.LoadGLB(HostMedia("", "30", "6", "model-1", "1183861"));
        _rig.Step();
        var green = _rig.Tagged(HelloARVideo.VideoTag).Single(v => v.Name == "green-1");
        var greenBefore = green.Transform.LocalScale;
        var model = _rig.Tagged(HelloARVideo.ModelTag).Single();
        var modelBefore = model.Transform.LocalScale;

        // Once a transparent video is loaded, a switch negates the X scale of the feed video as
        // well as its own, even on the way back to camera 0. Models keep their scale.
        Viewer.switchCamera("");
        Assert.Equal(before with { X = -before.X }, feedVideo.Transform.LocalScale);
        Assert.Equal(greenBefore with { X = -greenBefore.X }, green.Transform.LocalScale);
        Assert.Equal(modelBefore, model.Transform.LocalScale);
        Assert.Equal(0, device.CameraIndex);
    }

    [Fact]
    public void A_camera_bound_video_turns_its_picture_and_not_itself()
    {
        Viewer.LoadTransparentVideo(HostMedia(Clip, "29", "4", "green-1"));
        _rig.Step();
        var green = _rig.Tagged(HelloARVideo.VideoTag).Single();
        // Under the camera as parent, the mirroring moves from the video object to its picture
        // plane, so only the child's X scale changes sign.
        green.Transform.SetParent(_rig.Camera.Transform);
        var plane = green.Transform.Find(HelloARVideo.VideoPlane)!;
        var (own, picture) = (green.Transform.LocalScale, plane.LocalScale);

        Viewer.switchCamera("");

        Assert.Equal(own, green.Transform.LocalScale);
        Assert.Equal(picture with { X = -picture.X }, plane.LocalScale);
    }

    [Theory]
    [InlineData("false", false, false)]
    [InlineData("true", false, false)]
    [InlineData("true", true, true)]
    public void Starting_a_recording_plays_the_transparent_videos(string argument, bool transparentLoaded, bool plays)
    {
        Viewer.LoadAr(Feed(Near(2, 4, 20, -0.0003, 0, media: Clip)));
        if (transparentLoaded) Viewer.LoadTransparentVideo(HostMedia(Clip, "29", "4", "green-1"));
        _rig.Step();
        // Everything is paused and the last tag cleared first, so whatever plays or is named
        // afterwards is the work of startRecording. The feed video has to stay paused in each
        // case.
        foreach (var video in _rig.Tagged(HelloARVideo.VideoTag)) video.GetComponent<controllerScript>()!.Pause();
        Viewer.lastTag = "";

        Viewer.startRecording(argument);

        var playing = _rig.Tagged(HelloARVideo.VideoTag).Where(v => v.GetComponent<controllerScript>()!.isPlaying).Select(v => v.Name);
        Assert.Equal(plays ? new[] { "green-1" } : Array.Empty<string>(), playing);
        Assert.Equal(plays ? "green-1" : "", Viewer.lastTag);
        if (plays) Assert.Same(Viewer.LastNewestGameObject, _rig.Tagged(HelloARVideo.VideoTag).Single(v => v.Name == "green-1"));
    }

    [Fact]
    public void Leaving_the_spatial_map_scene_stops_the_recorder_and_reports_the_file()
    {
        var recording = new FakeScreenRecording();
        using var maps = new SpatialMapRig(recording: recording);
        maps.Driver.Step(3);
        maps.Manager.recordSample!.SampleStart("");
        maps.Host.Answer("getArLoad", true);

        // No stop is sent to the sample. Leaving through the view manager has to end the recording
        // and report its file exactly once.
        maps.Runtime.Messages.Post("ViewManager", "backFromModule", "");
        maps.Driver.Step();

        Assert.False(recording.Recorder!.IsRecording);
        var url = Assert.Single(maps.Host.Signatures, s => s.StartsWith("setRecordUrl"));
        Assert.Contains(maps.Manager.recordSample.filePath, url);
    }

    /// <summary>Counts the placed videos, text cards and models in each render of its camera.</summary>
    private sealed class ContentProbe : Behaviour, IRenderImageHook
    {
        public List<(int Videos, int Texts, int Models)> Seen { get; } = new();

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Only renders into a texture are counted, which leaves out ordinary frames drawn to
            // the screen.
            if (destination is not null)
                Seen.Add((SceneObject.FindObjectsWithTag(HelloARVideo.VideoTag).Length, SceneObject.FindObjectsWithTag(HelloARVideo.TextTag).Length,
                    SceneObject.FindObjectsWithTag(HelloARVideo.ModelTag).Length));
            // The image has to be passed on, or the screenshot would lose its picture to the
            // probe.
            Graphics.Blit(source, destination);
        }
    }
}
