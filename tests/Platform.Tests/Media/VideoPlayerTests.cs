/*
 * Plays real clips through libVLC and checks what a video player reports and what it puts on a
 * quad's material. Quad builds the object and has the rig add the player, which makes it a silent
 * one. Decoding runs on libVLC's own threads while the tests step frames, so after Play a test
 * waits with StepUntil for a condition or with StepFor for a stretch of time.
 */
using Vantle.Engine;
using Vantle.Module.Platform.Media;

namespace Vantle.Platform.Tests.Media;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly MediaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private (VideoPlayer Player, MeshRenderer Renderer) Quad(string name = "quad")
    {
        var quad = new SceneObject(name);
        quad.AddComponent<MeshFilter>().Mesh = Primitives.CreateMesh(PrimitiveType.Quad);
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.Material = Material.WithShader(BuiltInShaders.Video);
        var player = _rig.Players.AddVideoPlayer(quad);
        player.Source = VideoSource.Url;
        player.RenderMode = VideoRenderMode.MaterialOverride;
        player.TargetMaterialRenderer = renderer;
        return (player, renderer);
    }

    [Fact]
    public void Playing_a_url_prepares_it_once_puts_its_frames_on_the_material_and_reaches_the_end()
    {
        var (player, renderer) = Quad();
        var cover = new Texture2D(4, 4);
        renderer.Material!.MainTexture = cover;
        int prepared = 0, ended = 0;
        player.PrepareCompleted += p =>
        {
            prepared++;
            // The size must already be known when the event comes. 90 is not a multiple of the
            // codec's 16-pixel blocks, so the coded picture has 96 rows, yet the clip's own height
            // has to be reported.
            Assert.Equal((160, 90), (p.Width, p.Height));
        };
        player.LoopPointReached += _ => ended++;
        player.Url = _rig.TwoColourClip(160, 90, 0.6);

        player.Play();
        // The player counts as playing straight after Play, before a frame has been stepped.
        Assert.True(player.IsPlaying);
        Assert.True(_rig.StepUntil(() => ended > 0), "never ended");

        Assert.Equal(1, prepared);
        Assert.True(player.IsPrepared);
        Assert.NotSame(cover, renderer.Material.MainTexture);
        Assert.Same(player.Texture, renderer.Material.MainTexture);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Pause_and_play_again_resume_the_media()
    {
        var (player, _) = Quad();
        player.Url = MediaRig.Sample("landscape.mp4");
        player.Play();
        Assert.True(_rig.StepUntil(() => player.IsPrepared));

        player.Pause();
        Assert.False(player.IsPlaying);
        // A picture decoded before the pause may still arrive; on a busy machine it can take a while.
        int settled = player.Texture!.Version;
        // Each try steps for 0.2 s and compares the texture's version before and after; with
        // versions 7, 9, 9 the first try fails and the second succeeds. The readings below depend
        // on this, or a late picture would look like an upload during the pause.
        Assert.True(_rig.StepUntil(() =>
        {
            _rig.StepFor(0.2);
            bool still = player.Texture.Version == settled;
            settled = player.Texture.Version;
            return still;
        }), "the picture never settled after the pause");
        var pausedAt = player.Time;
        var version = player.Texture.Version;
        _rig.StepFor(0.5);
        Assert.Equal(pausedAt, player.Time, 0.05);
        // libVLC keeps showing the paused picture; the texture is not uploaded again for it.
        Assert.Equal(version, player.Texture.Version);

        player.Play();
        Assert.True(player.IsPlaying);
        // The 0.3 s margin lies well outside the 0.05 s tolerance above, so passing it shows real
        // progress.
        Assert.True(_rig.StepUntil(() => player.Time > pausedAt + 0.3), $"still at {player.Time} s after play");
    }

    [Fact]
    public void Each_copy_of_a_quad_plays_its_own_media()
    {
        var (template, _) = Quad("template");
        template.Url = _rig.TwoColourClip(64, 36, 1);
        var copy = EngineObject.Instantiate(template.SceneObject).GetComponent<VideoPlayer>()!;
        copy.Url = MediaRig.Sample("portrait.mp4");

        template.Play();
        copy.Play();
        Assert.True(_rig.StepUntil(() => template.IsPrepared && copy.IsPrepared));

        // The two clips differ in size, so a copy that played the template's media would be caught
        // here.
        Assert.Equal((64, 36), (template.Width, template.Height));
        Assert.Equal((360, 640), (copy.Width, copy.Height));
        Assert.NotSame(template.Texture, copy.Texture);
    }

    [Fact]
    public void A_missing_file_reports_an_error_and_never_prepares()
    {
        var (player, _) = Quad();
        string? error = null;
        // The failure is awaited as an event while frames are stepped, not as an exception from
        // Play.
        player.ErrorReceived += (_, e) => error = e;
        player.Url = Path.Combine(_rig.Folder, "missing.mp4");

        player.Play();
        Assert.True(_rig.StepUntil(() => error is not null), "no error");
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
    }
}
