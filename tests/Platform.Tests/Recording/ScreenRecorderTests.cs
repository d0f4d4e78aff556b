/*
 * Records a rendered scene through ffmpeg and checks the resulting file, the statuses reported and
 * what is left in the folder. The usual path is to make a RecordingRig with a size and frame time,
 * call Start, step numbered pictures, stop, and then probe or decode the video. Stopping has to
 * come before reading, since that is what finishes the file. The refusal cases call StartRecording
 * directly, because the rig's Start asserts success. Each test owns its rig, whose disposal
 * deletes the folder.
 */
using Vantle.Engine;
using Vantle.Module.Platform.Recording;
using Vantle.Platform.Recording;

namespace Vantle.Platform.Tests.Recording;

/// <summary>Real recordings through ffmpeg, read back with ffprobe and decoded frame by frame.</summary>
public sealed class ScreenRecorderTests
{
    [Fact]
    public void A_moving_scene_records_to_an_H264_file_of_its_length_size_and_frames()
    {
        using var rig = new RecordingRig(320, 180, 1.0 / 30.0);
        rig.Start("moving.mp4");
        Color32[]? shown = null;
        for (int n = 0; n < 300; n++)
        {
            rig.Step(n);
            // One step is one video frame here, so frame 150 should hold picture 150, with its bar
            // starting at 150 * 4 % 320 = 280.
            if (n == 150) shown = rig.Picture.GetPixels32();
        }
        Assert.True(rig.Recorder.StopRecording());

        var path = Path.Combine(rig.Folder, "moving.mp4");
        Assert.Equal(path, rig.Recorder.OutputPath);
        Assert.Equal((RecorderStatus.Stopped, path), rig.Statuses[^1]);
        // Only the finished video is left in the folder: the encoder's temporary file went with the rename.
        Assert.Equal(new[] { path }, Directory.GetFiles(rig.Folder));

        var (codec, width, height, frames, duration) = RecordingRig.Probe(path);
        Assert.Equal(("h264", 320, 180), (codec, width, height));
        // 300 steps of 1/30 s make 10 s; the range leaves room for two frames either way.
        Assert.InRange(frames, 298, 302);
        Assert.InRange(duration, 9.9, 10.1);
        var decoded = RecordingRig.DecodeFrame(path, 150);
        Assert.True(RecordingRig.MeanDifference(decoded, shown!, 320, 180) < 4, "frame 150 differs from what was rendered");
        // Picture 160 has its bar at 0 to 39 and picture 150 at 280 to 319, so the two do not
        // overlap and a frozen or badly shifted video fails.
        Assert.True(RecordingRig.MeanDifference(decoded, Bar(rig, 160), 320, 180) > 10, "frame 150 matches a later picture as well: the frames do not move");
    }

    [Fact]
    public void Frames_rendered_faster_than_the_frame_rate_are_thinned_and_slow_ones_repeated()
    {
        // 60 frames per second, then a stretch at 10: the video keeps 30 and its real length.
        using var rig = new RecordingRig(160, 96, 1.0 / 60.0);
        rig.Start("paced.mp4");
        // 120 steps of 1/60 s last 2 s and should keep about 60 frames; the next 20 steps of 0.1 s
        // last another 2 s and should be filled up to about 60 more, 120 in 4 s.
        for (int n = 0; n < 120; n++) rig.Step(n);
        for (int n = 0; n < 20; n++) rig.Step(120 + n, 0.1);
        Assert.True(rig.Recorder.StopRecording());
        var (_, _, _, frames, duration) = RecordingRig.Probe(Path.Combine(rig.Folder, "paced.mp4"));
        Assert.InRange(frames, 118, 122);
        Assert.InRange(duration, 3.9, 4.1);
    }

    [Fact]
    public void The_screen_gets_the_picture_unchanged_and_the_recording_goes_through_the_watermark()
    {
        using var rig = new RecordingRig(160, 96, 1.0 / 30.0);
        var hook = rig.Start("mirrored.mp4", Material.WithShader(BuiltInShaders.MirrorTexture));
        // The same picture is stepped ten times, so the result does not hang on which frame is
        // decoded. Its bar covers columns 20 to 39, off centre, so the mirrored one at 120 to 139
        // cannot be mistaken for it.
        for (int n = 0; n < 10; n++) rig.Step(5);
        var screen = rig.Runtime.Graphics.Backend.ReadPixels(null, new RectInt(0, 0, 160, 96));
        Assert.Equal(rig.Picture.Pixels, screen);
        Assert.True(rig.Recorder.StopRecording());
        hook.Remove();

        var decoded = RecordingRig.DecodeFrame(Path.Combine(rig.Folder, "mirrored.mp4"), 5);
        var mirrored = new Color32[screen.Length];
        for (int y = 0; y < 96; y++)
            for (int x = 0; x < 160; x++) mirrored[y * 160 + x] = screen[y * 160 + 159 - x];
        Assert.True(RecordingRig.MeanDifference(decoded, mirrored, 160, 96) < 4);
        Assert.False(hook.IsAlive);
        Assert.Empty(rig.Camera.SceneObject.GetComponents<RecorderRenderHook>());
    }

    [Fact]
    public void A_render_into_a_texture_while_recording_is_not_recorded()
    {
        using var rig = new RecordingRig(160, 96, 1.0 / 30.0);
        rig.Start("screen-only.mp4");
        rig.Step(0);
        // A screenshot in the next frame's step, before the frame is drawn: the frame's own render is the one kept.
        var shot = new SceneObject("Screenshot").AddComponent<BlackShot>();
        shot.Camera = rig.Camera;
        rig.Step(20);
        var shown = rig.Picture.GetPixels32();
        Assert.True(rig.Recorder.StopRecording());
        Assert.True(shot.Taken);

        var path = Path.Combine(rig.Folder, "screen-only.mp4");
        // Two steps must give two frames: a recorded screenshot would add a third or take the
        // place of frame 1, whose black picture the comparison below would catch.
        Assert.Equal(2, RecordingRig.Probe(path).Frames);
        Assert.True(RecordingRig.MeanDifference(RecordingRig.DecodeFrame(path, 1), shown, 160, 96) < 4);
    }

    /// <summary>
    /// Each row gives a label, the file path, the location, the value for IsReady and the expected
    /// status.
    /// </summary>
    public static TheoryData<string, string, RecordingFileLocation, bool, RecorderStatus> Refusals => new()
    {
        { "not ready", "a.mp4", RecordingFileLocation.PersistentDataFolder, false, RecorderStatus.FailedToStart },
        { "no encoder", "a.mp4", RecordingFileLocation.PersistentDataFolder, true, RecorderStatus.FailedToStart },
        { "climbs out", "../a.mp4", RecordingFileLocation.PersistentDataFolder, true, RecorderStatus.FileFailed },
        { "a folder in the name", "sub/a.mp4", RecordingFileLocation.PersistentDataFolder, true, RecorderStatus.FileFailed },
        { "relative as absolute", "a.mp4", RecordingFileLocation.AbsolutePath, true, RecorderStatus.FileFailed },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_start_that_cannot_record_is_refused_with_its_status_and_leaves_no_file(string why, string file, RecordingFileLocation location, bool ready, RecorderStatus expected)
    {
        // The label also selects the setup: the "no encoder" row gets a program path that does not
        // exist, so that text must match the row in Refusals.
        var options = why == "no encoder" ? new RecorderOptions(Ffmpeg: "/nonexistent/ffmpeg") : null;
        using var rig = new RecordingRig(64, 64, 1.0 / 30.0, options);
        rig.Recorder.IsReady = ready;
        rig.Recorder.FileLocation = location;
        rig.Recorder.FilePath = file;
        Assert.False(rig.Recorder.StartRecording());
        Assert.False(rig.Recorder.IsRecording);
        // Single also requires that the refusal was reported exactly once.
        Assert.Equal(expected, Assert.Single(rig.Statuses).Status);
        Assert.Empty(Directory.GetFileSystemEntries(rig.Folder));
        // Stopping a recorder that never started returns false as well.
        Assert.False(rig.Recorder.StopRecording());
    }

    [Fact]
    public void An_encoder_that_dies_is_reported_on_the_main_thread_and_its_stop_keeps_no_file()
    {
        // The standard Unix command "false" exits at once with a failure code, so the program can
        // be launched and the recording begins, but the encoder is gone soon after.
        using var rig = new RecordingRig(64, 64, 1.0 / 30.0, new RecorderOptions(Ffmpeg: "false"));
        rig.Start("dead.mp4");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The failure turns up at no fixed frame, so steps go on until it is reported or 10 s
        // pass; the assertion after the loop tells the two apart.
        for (int n = 0; !rig.Statuses.Exists(s => s.Status == RecorderStatus.ErrorLog) && clock.Elapsed.TotalSeconds < 10; n++)
        {
            rig.Step(n);
            Thread.Sleep(5);
        }
        Assert.Contains(rig.Statuses, s => s.Status == RecorderStatus.ErrorLog && s.Message.StartsWith("the encoder stopped"));
        Assert.False(rig.Recorder.WantsFrame);
        Assert.False(rig.Recorder.StopRecording());
        Assert.Equal(RecorderStatus.FileFailed, rig.Statuses[^1].Status);
        Assert.Empty(Directory.GetFileSystemEntries(rig.Folder));
    }

    /// <summary>Renders its camera once into a texture, over a black picture, in its first step.</summary>
    private sealed class BlackShot : Behaviour
    {
        public Camera Camera = null!;

        public bool Taken { get; private set; }

        protected override void Update()
        {
            if (Taken) return;
            // Update runs in every step, and this flag limits the shot to the first.
            Taken = true;
            var target = new RenderTexture(Camera.PixelWidth, Camera.PixelHeight, 0);
            var picture = Camera.BackgroundTexture;
            Camera.TargetTexture = target;
            Camera.BackgroundTexture = new Texture2D(8, 8, TextureFormat.RGB24);
            Camera.Render();
            // The camera's target and background are put back before Update returns, so the
            // frame's own render draws the rig's picture to the screen.
            Camera.TargetTexture = null;
            Camera.BackgroundTexture = picture;
            target.Release();
        }
    }

    private static Color32[] Bar(RecordingRig rig, int n)
    {
        // Stepping redraws the rig's picture. The caller has already stopped recording, so this
        // does not add a frame to the video.
        rig.Step(n);
        return rig.Picture.GetPixels32();
    }
}
