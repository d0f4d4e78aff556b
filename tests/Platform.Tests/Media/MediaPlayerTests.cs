/*
 * Tests media playback with real clips, some taken from the samples and some generated by the rig.
 * Quad builds a scene object with a renderer and a player and records the player's events in
 * order. Tests open a path, step the rig until an event or a time is reached, and then check the
 * player, its control and its texture. Playback advances while the rig steps, so results that take
 * time are awaited with StepUntil and never read straight after the call.
 */
using Vantle.Engine;
using Vantle.Module.Platform.Media;
using Vantle.Platform.Media;

namespace Vantle.Platform.Tests.Media;

public sealed class MediaPlayerTests : IDisposable
{
    private readonly MediaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private (MediaPlayer Player, MeshRenderer Renderer, List<MediaPlayerEvent> Events) Quad()
    {
        var quad = new SceneObject("quad");
        quad.AddComponent<MeshFilter>().Mesh = Primitives.CreateMesh(PrimitiveType.Quad);
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.Material = _rig.Players.CreateChromaKeyMaterial();
        var player = _rig.Players.AddMediaPlayer(quad);
        player.TargetRenderer = renderer;
        var events = new List<MediaPlayerEvent>();
        // The list keeps order and repeats, so tests can check the sequence and also that an event
        // came only once.
        player.Events += (p, e, _) =>
        {
            Assert.Same(player, p);
            events.Add(e);
        };
        return (player, renderer, events);
    }

    [Theory]
    [InlineData("landscape.mp4", 640, 360)]
    [InlineData("portrait.mp4", 360, 640)]
    [InlineData("greenscreen.mp4", 640, 360)]
    public void A_sample_clip_reports_its_size_and_its_first_frame_reaches_the_quad(string name, int width, int height)
    {
        var (player, renderer, events) = Quad();

        Assert.True(player.OpenMedia(MediaPathType.AbsolutePathOrUrl, MediaRig.Sample(name)));
        Assert.True(_rig.StepUntil(() => events.Contains(MediaPlayerEvent.FirstFrameReady)), "no first frame");

        // The whole list is compared, so the size must be announced before the first frame, with
        // no other event so far.
        Assert.Equal(new[] { MediaPlayerEvent.MetaDataReady, MediaPlayerEvent.FirstFrameReady }, events);
        Assert.Equal((width, height), (player.VideoWidth, player.VideoHeight));
        var frame = Assert.IsType<Texture2D>(player.Texture);
        Assert.Equal((width, height), (frame.Width, frame.Height));
        // The renderer must show the player's own texture object, not a copy of it.
        Assert.Same(frame, renderer.Material!.MainTexture);
        // Play was not called: opening the media starts it.
        Assert.True(player.Control!.IsPlaying());
    }

    [Fact]
    public void Frames_stand_upright_and_hold_no_padding_rows()
    {
        var (player, _, events) = Quad();
        // A height of 90 is not a multiple of 16. Codecs that work in blocks of 16 store 96 rows,
        // and the six extra ones must not reach the texture.
        player.OpenMedia(MediaPathType.AbsolutePathOrUrl, _rig.TwoColourClip(160, 90, 1));
        Assert.True(_rig.StepUntil(() => events.Contains(MediaPlayerEvent.FirstFrameReady)));

        var frame = (Texture2D)player.Texture!;
        Assert.Equal((160, 90), (frame.Width, frame.Height));
        // Engine rows run from the bottom: the clip's lower half (blue) comes first, its upper half (red) last.
        foreach (var (y, red) in new[] { (0, false), (40, false), (50, true), (89, true) })
        {
            // The colours change at row 45, so rows 40 and 50 test both sides closely. The limits
            // of 200 and 60 leave room for the loss of video compression.
            var p = frame.GetPixel(80, y);
            Assert.True(red ? p.R > 200 && p.B < 60 : p.B > 200 && p.R < 60, $"row {y}: {p}");
        }
    }

    [Fact]
    public void Seeking_to_900_ms_and_pausing_holds_the_picture_there()
    {
        var (player, _, events) = Quad();
        player.OpenMedia(MediaPathType.AbsolutePathOrUrl, MediaRig.Sample("landscape.mp4"));
        Assert.True(_rig.StepUntil(() => events.Contains(MediaPlayerEvent.FirstFrameReady)));

        var control = player.Control!;
        control.SeekFast(900);
        // Pause follows the seek with no frame between them, so the seek must still be carried out
        // while the player is paused.
        control.Pause();
        Assert.True(control.IsPaused());
        Assert.False(control.IsPlaying());
        Assert.True(_rig.StepUntil(() => Math.Abs(control.GetCurrentTimeMs() - 900) < 100), $"time {control.GetCurrentTimeMs()}");
        // Had the clip kept running, half a second would take it from about 900 to 1400 ms, well
        // outside the range checked next.
        _rig.StepFor(0.5);

        Assert.InRange(control.GetCurrentTimeMs(), 800, 1000);
        Assert.InRange(control.GetDurationMs(), 3900, 4100);
    }

    [Fact]
    public void Playing_to_the_end_reports_finished_once_and_playing_again_starts_over()
    {
        var (player, _, events) = Quad();
        player.OpenMedia(MediaPathType.AbsolutePathOrUrl, _rig.TwoColourClip(64, 36, 1.5));
        Assert.True(_rig.StepUntil(() => events.Contains(MediaPlayerEvent.FinishedPlaying)), "never finished");
        // The extra time gives a wrongly repeated end event the chance to show up.
        _rig.StepFor(0.2);

        Assert.Single(events, e => e == MediaPlayerEvent.FinishedPlaying);
        var control = player.Control!;
        Assert.True(control.IsFinished());
        Assert.False(control.IsPlaying());
        // Reaching the end does not close the media, which is why it can be played again without
        // being reopened.
        Assert.True(player.VideoOpened);

        // A picture held at a time (which starts the media again there) does not move where playing again begins.
        control.Seek(1000);
        Assert.True(control.IsPaused());
        control.Stop();
        control.Play();
        Assert.True(control.IsPlaying());
        // Resuming from the held time would give 1000 ms or more, so a time below 800 proves a
        // start from the beginning. Zero is left out because it would not show that the clip is
        // moving.
        Assert.True(_rig.StepUntil(() => control.GetCurrentTimeMs() is > 0 and < 800), $"playing again is at {control.GetCurrentTimeMs()} ms");
        Assert.True(_rig.StepUntil(() => events.Count(e => e == MediaPlayerEvent.FinishedPlaying) == 2), "the second run never finished");
        // Playing again opens nothing new, so the first-frame event is not raised a second time.
        Assert.Single(events, e => e == MediaPlayerEvent.FirstFrameReady);
    }

    [Fact]
    public void Closing_keeps_the_last_frame_and_the_control_answers_nothing_open()
    {
        var (player, _, events) = Quad();
        player.OpenMedia(MediaPathType.AbsolutePathOrUrl, _rig.TwoColourClip(64, 36, 1));
        Assert.True(_rig.StepUntil(() => events.Contains(MediaPlayerEvent.FirstFrameReady)));

        player.CloseMedia();

        Assert.False(player.VideoOpened);
        // The control object outlives the media: once closed it answers false and 0 instead of
        // being null or throwing.
        Assert.False(player.Control!.IsPlaying());
        Assert.False(player.Control.IsPaused());
        Assert.Equal(0, player.Control.GetCurrentTimeMs());
        Assert.NotNull(player.Texture);
    }

    [Fact]
    public void Media_that_cannot_be_opened_reports_an_error()
    {
        var (player, _, events) = Quad();
        var missing = Path.Combine(_rig.Folder, "missing.mp4");

        // A well-formed path is accepted even though nothing is there; the failure comes later as
        // an event. Refused paths differ, as they make OpenMedia return false at once.
        Assert.True(player.OpenMedia(MediaPathType.AbsolutePathOrUrl, missing));
        Assert.True(_rig.StepUntil(() => events.Contains(MediaPlayerEvent.Error)), "no error");
        Assert.DoesNotContain(MediaPlayerEvent.FirstFrameReady, events);
        // The control may be null after a failed open, and that counts as not playing.
        Assert.False(player.Control?.IsPlaying() ?? false);
    }

    /// <summary>
    /// Relative paths may neither climb out with ".." nor be absolute. Absolute sources may not be
    /// empty or use a scheme for a device, screen capture or one of the listed network protocols.
    /// </summary>
    [Theory]
    [InlineData(MediaPathType.RelativeToPackagedAssets, "../secret.mp4")]
    [InlineData(MediaPathType.RelativeToPackagedAssets, "Samples/../../secret.mp4")]
    [InlineData(MediaPathType.RelativeToPersistentData, "/etc/passwd")]
    [InlineData(MediaPathType.AbsolutePathOrUrl, "")]
    [InlineData(MediaPathType.AbsolutePathOrUrl, "v4l2:///dev/video0")]
    [InlineData(MediaPathType.AbsolutePathOrUrl, "screen://")]
    [InlineData(MediaPathType.AbsolutePathOrUrl, "alsa://hw:0")]
    [InlineData(MediaPathType.AbsolutePathOrUrl, "rtsp://127.0.0.1/cam")]
    [InlineData(MediaPathType.AbsolutePathOrUrl, "smb://127.0.0.1/share/clip.mp4")]
    [InlineData(MediaPathType.AbsolutePathOrUrl, "ftp://127.0.0.1/clip.mp4")]
    [InlineData(MediaPathType.AbsolutePathOrUrl, "dvd:///dev/sr0")]
    public void Paths_that_lead_out_of_their_folder_are_empty_or_reach_a_device_are_refused_and_logged(MediaPathType type, string path)
    {
        var (player, _, _) = Quad();
        using var log = Log.Capture();
        Assert.False(player.OpenMedia(type, path));
        Assert.False(player.VideoOpened);
        // The warning must name the scene object, so that a log reader can tell which player was
        // refused.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("quad"));
    }

    [Theory]
    [InlineData("screen://")]
    [InlineData("v4l2:///dev/video0")]
    public void The_video_player_refuses_a_device_url_and_logs_it(string url)
    {
        var quad = new SceneObject("screen-quad");
        var video = _rig.Players.AddVideoPlayer(quad);
        video.Source = VideoSource.Url;
        video.Url = url;
        using var log = Log.Capture();
        // Play gives no result to check here, so the refusal is read from the two state flags and
        // the log.
        video.Play();
        // Stepping on for 0.2 seconds leaves time for a start that happens late, so the flags are
        // not just read too early.
        _rig.StepFor(0.2);
        Assert.False(video.IsPlaying);
        Assert.False(video.IsPrepared);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("refused"));
    }

    [Fact]
    public void A_path_under_the_packaged_assets_opens()
    {
        var (player, _, events) = Quad();
        Assert.True(player.OpenMedia(MediaPathType.RelativeToPackagedAssets, "Samples/Videos/portrait.mp4"));
        Assert.True(_rig.StepUntil(() => events.Contains(MediaPlayerEvent.FirstFrameReady)));
        Assert.Equal((360, 640), (player.VideoWidth, player.VideoHeight));
    }
}
