/*
 * Tests VideoPlayerAgent: which video it picks, how the packaged one is copied on Android, and how
 * playing, declared sizes and covers change the quad. A test calls StartRuntime, builds a prop
 * with NewQuad and then steps the runtime, which gives the agent its first run; values set through
 * the fill callback are therefore in place before that run. FakeVideoPlayer records the Play and
 * Pause calls, while FakeArFiles holds packaged reads and worker jobs back until the test releases
 * them, so the stages of a copy can be inspected one by one.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Media;
using Vantle.Module.Platform.Media;

namespace Vantle.Module.Tests.Media;

public sealed class VideoPlayerAgentTests : IDisposable
{
    /// <summary>
    /// A relative path, used both below the assets folder and, for the Android copy, below the data
    /// folder.
    /// </summary>
    private const string Packaged = "Samples/Videos/landscape.mp4";

    /// <summary>
    /// A folder name of its own per test keeps copies made by one test from being found by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantle-agent-tests", Guid.NewGuid().ToString("N"));
    private readonly FakeArFiles _ar = new();
    /// <summary>
    /// Set by StartRuntime and not in a constructor, because platform and scene vary from test to
    /// test.
    /// </summary>
    private Runtime _runtime = null!;

    private string DataFolder => Path.Combine(_folder, "data");

    private string AssetsFolder => Path.Combine(_folder, "assets");

    public void Dispose()
    {
        // Cleaning up is best effort: a file still in use or a folder that was never created
        // raises an IOException, which must not fail the test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Creates the folders and, given a scene name, registers a scene with nothing in it and loads
    /// it at once, so that it is current before any quad is made.
    /// </summary>
    private void StartRuntime(RuntimePlatform platform = RuntimePlatform.LinuxDesktop, string scene = "")
    {
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(AssetsFolder);
        _runtime = new Runtime(new RuntimeOptions { PersistentDataPath = DataFolder, AssetsPath = AssetsFolder, Platform = platform });
        if (scene == "") return;
        SceneManager.Register(scene, static _ => { });
        _runtime.Scenes.LoadNow(scene);
    }

    private sealed record Quad(VideoPlayerAgent Agent, FakeVideoPlayer Player, MeshRenderer Renderer, BoxCollider Collider, SceneObject Button);

    /// <summary>A prop as the templates make it: a root with the touch collider, the quad with renderer, player and agent, and a play button.</summary>
    private Quad NewQuad(Action<VideoPlayerAgent>? fill = null)
    {
        var root = new SceneObject("prop");
        var collider = root.AddComponent<BoxCollider>();
        // The depth of 0.5 differs from the quad's 0.1, so a test can see whether the agent has
        // copied the quad's scale to the collider.
        collider.Size = new Vector3(1f, 1f, 0.5f);
        var quad = new SceneObject("quad");
        quad.Transform.SetParent(root.Transform, false);
        quad.Transform.LocalScale = new Vector3(1f, 1f, 0.1f);
        quad.AddComponent<MeshFilter>().Mesh = Primitives.CreateMesh(PrimitiveType.Quad);
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Material.WithShader(BuiltInShaders.Video);
        var player = quad.AddComponent<FakeVideoPlayer>();
        var button = new SceneObject("playButton");
        button.Transform.SetParent(root.Transform, false);
        var agent = quad.AddComponent<VideoPlayerAgent>();
        agent.VideoInStreamingAssets = Packaged;
        agent.playButton = button;
        // One fake serves as both file reader and worker thread, so a test controls the two halves
        // of a copy through _ar.
        agent.packagedFiles = _ar;
        agent.workerThread = _ar;
        // Comes last so that a test can override the defaults above, and still before the agent's
        // first frame.
        fill?.Invoke(agent);
        return new Quad(agent, player, renderer, collider, button);
    }

    /// <summary>
    /// Call it after StartRuntime, which creates the folder. The content does not matter, as the
    /// fake player only takes the path.
    /// </summary>
    private string ExistingFile(string name)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, "video");
        return path;
    }

    /// <summary>
    /// A local copy wins whenever its file exists, with or without a remote URL. In the third row
    /// it is set but missing, so the choice falls through to the remote URL.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "packaged")]
    [InlineData(false, false, true, "media")]
    [InlineData(true, false, true, "media")]
    [InlineData(true, true, true, "local")]
    [InlineData(true, true, false, "local")]
    public void The_quad_plays_an_existing_local_copy_then_the_remote_url_then_the_packaged_video(bool localSet, bool localExists, bool mediaSet, string expected)
    {
        StartRuntime();
        var local = localExists ? ExistingFile("copy.mp4") : Path.Combine(_folder, "missing.mp4");
        var q = NewQuad(a =>
        {
            if (localSet) a.LocalUrl = local;
            if (mediaSet) a.MediaUrl = "https://media.example/v.mp4";
        });
        _runtime.Step();

        var want = expected switch
        {
            "local" => local,
            "media" => "https://media.example/v.mp4",
            _ => AssetsFolder + "/" + Packaged,
        };
        Assert.Equal(want, q.Player.Url);
        Assert.Equal(want, q.Agent.murl);
        Assert.Equal(VideoSource.Url, q.Player.Source);
        Assert.True(q.Agent.IsReady);
        // Off Android the packaged video plays straight from the assets folder, so the packaged
        // reader is never asked.
        Assert.Empty(_ar.Reads);
    }

    [Fact]
    public void On_android_the_packaged_video_is_copied_on_the_worker_thread_once_and_then_played_from_the_copy()
    {
        StartRuntime(RuntimePlatform.Android);
        // The play request is made now, long before there is anything to play; it has to survive
        // until the copy is finished.
        var first = NewQuad(a => a.Playable = true);
        _runtime.Step();

        Assert.Equal(new[] { Packaged }, _ar.Reads);
        Assert.False(first.Agent.IsReady);
        _ar.DeliverReads(new byte[] { 1, 2, 3 });
        // The delivered bytes are not written at once but become one job for the worker thread.
        Assert.Equal(1, _ar.PendingJobs);
        // A frame passes while the job is still queued, so the agent must neither report ready nor
        // start playing.
        _runtime.Step();
        Assert.False(first.Agent.IsReady);
        Assert.Empty(first.Player.Calls);

        _ar.RunJobs();
        // The job ran on another thread; this frame lets the agent notice that and start the
        // player.
        _runtime.Step();
        var copy = DataFolder + "/" + Packaged;
        Assert.True(first.Agent.IsReady);
        Assert.Equal(copy, first.Player.Url);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(copy));
        Assert.Equal(new[] { "Play" }, first.Player.Calls);

        // The next quad finds the copy and plays it at once.
        var second = NewQuad();
        _runtime.Step();
        // Still the single read of the first quad.
        Assert.Single(_ar.Reads);
        Assert.True(second.Agent.IsReady);
        Assert.Equal(copy, second.Player.Url);
    }

    [Fact]
    public void On_android_a_copy_that_appeared_meanwhile_is_kept_and_a_packaged_video_without_bytes_never_plays()
    {
        StartRuntime(RuntimePlatform.Android);
        var kept = NewQuad();
        var empty = NewQuad(a => a.Playable = true);
        _runtime.Step();
        var copy = DataFolder + "/" + Packaged;

        // Puts a copy in place while both reads are pending, as if something else had written it.
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllBytes(copy, new byte[] { 9 });
        var reads = _ar.Reads.Count;
        Assert.Equal(2, reads);
        // Both quads get zero bytes, so no job is queued and the existing copy is not overwritten.
        _ar.DeliverReads(Array.Empty<byte>());
        _runtime.Step();
        Assert.False(empty.Agent.IsReady);
        Assert.Empty(empty.Player.Calls);
        Assert.Equal(0, _ar.PendingJobs);

        // A quad made afterwards finds the copy and is ready, with its byte 9 intact.
        var again = NewQuad(a => a.Playable = true);
        _runtime.Step();
        Assert.True(again.Agent.IsReady);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(copy));
        // The quads that were waiting for the read stay unready, even though a copy now exists.
        Assert.False(kept.Agent.IsReady);
    }

    [Fact]
    public void On_android_a_media_location_that_is_no_file_and_no_web_url_gets_the_copy_in_the_app_folder_not_at_that_location()
    {
        StartRuntime(RuntimePlatform.Android);
        // Neither an existing file nor a web URL, so it cannot be played, and it must not be taken
        // as the target of the copy either.
        var elsewhere = Path.Combine(_folder, "outside", "taken.mp4");
        var q = NewQuad(a => a.MediaUrl = elsewhere);
        _runtime.Step();
        _ar.DeliverReads(new byte[] { 4 });
        _ar.RunJobs();
        _runtime.Step();

        Assert.False(File.Exists(elsewhere));
        Assert.Equal(DataFolder + "/" + Packaged, q.Player.Url);
        Assert.True(q.Agent.IsReady);
    }

    [Fact]
    public void A_play_request_made_before_the_quad_runs_starts_it_on_its_own_renderer_once_ready()
    {
        StartRuntime();
        var q = NewQuad(a =>
        {
            a.MediaUrl = "https://media.example/v.mp4";
            a.Playable = true;
        });
        // Setting Playable alone does not reach the player before the agent has run.
        Assert.Empty(q.Player.Calls);

        _runtime.Step();

        Assert.Equal(new[] { "Play" }, q.Player.Calls);
        Assert.Equal(VideoRenderMode.MaterialOverride, q.Player.RenderMode);
        // The video must be drawn on this quad's renderer, otherwise the player would run without
        // the picture appearing here.
        Assert.Same(q.Renderer, q.Player.TargetMaterialRenderer);
    }

    [Fact]
    public void In_the_spatial_map_scene_playing_grows_the_quad_and_its_collider_and_hides_the_button_and_pausing_undoes_it()
    {
        StartRuntime(scene: SceneNames.SpatialMap);
        var q = NewQuad(a => a.MediaUrl = "https://media.example/v.mp4");
        _runtime.Step();
        // Without a play request the first run pauses the player; the call is cleared so that the
        // list below starts empty.
        Assert.Equal(new[] { "Pause" }, q.Player.Calls);
        q.Player.Calls.Clear();

        q.Agent.Playable = true;
        // Playing triples x and y and leaves the depth alone. The collider takes over the quad's
        // scale, so its depth goes from 0.5 to 0.1.
        Assert.Equal(new Vector3(3f, 3f, 0.1f), q.Agent.Transform.LocalScale);
        Assert.Equal(new Vector3(3f, 3f, 0.1f), q.Collider.Size);
        Assert.False(q.Button.ActiveSelf);

        // A repeated request calls Play again but must not grow the quad again, which would make
        // it 9 wide.
        q.Agent.Playable = true;
        Assert.Equal(new Vector3(3f, 3f, 0.1f), q.Agent.Transform.LocalScale);

        q.Agent.Playable = false;
        Assert.Equal(new Vector3(1f, 1f, 0.1f), q.Agent.Transform.LocalScale);
        // The collider follows the quad's scale on the way back too, so its depth is 0.1 and not
        // the 0.5 it started with.
        Assert.Equal(new Vector3(1f, 1f, 0.1f), q.Collider.Size);
        Assert.True(q.Button.ActiveSelf);
        Assert.Equal(new[] { "Play", "Play", "Pause" }, q.Player.Calls);
    }

    [Fact]
    public void Pausing_before_any_play_pauses_shows_the_button_and_keeps_the_size()
    {
        StartRuntime(scene: SceneNames.SpatialMap);
        var q = NewQuad(a => a.MediaUrl = "https://media.example/v.mp4");
        _runtime.Step();
        q.Player.Calls.Clear();
        // Hidden beforehand, so that the check below proves that pausing shows it.
        q.Button.SetActive(false);

        q.Agent.Playable = false;

        Assert.Equal(new[] { "Pause" }, q.Player.Calls);
        Assert.True(q.Button.ActiveSelf);
        // Shrinking is tied to an earlier growth; dividing by 3 regardless would leave the quad at
        // a third of its size. The collider keeps its own depth of 0.5 for the same reason.
        Assert.Equal(new Vector3(1f, 1f, 0.1f), q.Agent.Transform.LocalScale);
        Assert.Equal(new Vector3(1f, 1f, 0.5f), q.Collider.Size);
    }

    [Fact]
    public void Outside_the_spatial_map_scene_playing_and_pausing_leave_sizes_and_button_alone()
    {
        StartRuntime(scene: SceneNames.MapViewer);
        var q = NewQuad(a => a.MediaUrl = "https://media.example/v.mp4");
        // Hidden from the start, so a pause that showed the button would be noticed here.
        q.Button.SetActive(false);
        _runtime.Step();
        q.Player.Calls.Clear();

        q.Agent.Playable = true;
        q.Agent.Playable = false;
        q.Agent.Playable = true;

        Assert.Equal(new[] { "Play", "Pause", "Play" }, q.Player.Calls);
        Assert.Equal(new Vector3(1f, 1f, 0.1f), q.Agent.Transform.LocalScale);
        Assert.Equal(new Vector3(1f, 1f, 0.5f), q.Collider.Size);
        Assert.False(q.Button.ActiveSelf);
    }

    /// <summary>
    /// The factor for y is height divided by width: 1080 / 1920 = 0.5625 and 1920 / 1080 =
    /// 1.7777778. A side that is missing, not a whole number or zero gives 1, which leaves the
    /// shape alone and avoids a division by zero.
    /// </summary>
    [Theory]
    [InlineData("1920", "1080", 0.5625f)]
    [InlineData("1080", "1920", 1.7777778f)]
    [InlineData("", "1080", 1f)]
    [InlineData("wide", "1080", 1f)]
    [InlineData("19.5", "10", 1f)]
    [InlineData("0", "1080", 1f)]
    public void The_declared_size_shapes_the_quad_when_it_first_runs(string width, string height, float y)
    {
        StartRuntime();
        var q = NewQuad(a =>
        {
            a.Width = width;
            a.Height = height;
            // Starting at 2 and not 1 shows that the existing height is multiplied, not replaced:
            // 1920 by 1080 gives 2 * 0.5625 = 1.125.
            a.Transform.LocalScale = new Vector3(2f, 2f, 0.1f);
        });
        _runtime.Step();

        Assert.Equal(new Vector3(2f, 2f * y, 0.1f), q.Agent.Transform.LocalScale);
    }

    /// <summary>
    /// Turns only when one shape is upright and the other lies on its side. Matching shapes stay as
    /// they are, and so does a square on either side, since it contradicts neither.
    /// </summary>
    [Theory]
    [InlineData("1080", "1920", 1920, 1080, true)]
    [InlineData("1920", "1080", 1080, 1920, true)]
    [InlineData("1920", "1080", 1920, 1080, false)]
    [InlineData("1080", "1080", 1080, 1920, false)]
    [InlineData("1080", "1920", 1080, 1080, false)]
    public void The_first_prepared_video_turns_the_quad_when_its_shape_contradicts_the_declared_one(string width, string height, int videoWidth, int videoHeight, bool turns)
    {
        StartRuntime();
        var q = NewQuad(a =>
        {
            a.MediaUrl = "https://media.example/v.mp4";
            a.Width = width;
            a.Height = height;
            a.Playable = true;
        });
        _runtime.Step();
        // Taken after the first frame, so the declared size is already applied: 1080 by 1920
        // stands at (1, 1.7778, 0.1).
        var before = q.Agent.Transform.LocalScale;

        q.Player.CompletePrepare(videoWidth, videoHeight);

        var after = q.Agent.Transform.LocalScale;
        var roll = q.Agent.Transform.LocalRotation;
        if (turns)
        {
            // Width and height change places, so that example becomes (1.7778, 1, 0.1), rolled by
            // 270 degrees about z.
            Assert.Equal(new Vector3(before.Y, before.X, before.Z), after);
            Assert.Equal(270f, q.Agent.Transform.LocalEulerAngles.Z, 3);
        }
        else
        {
            Assert.Equal(before, after);
            Assert.Equal(Quaternion.Identity, roll);
        }

        // The same video prepared again must not turn the quad a second time, which would swap the
        // sides back.
        q.Player.CompletePrepare(videoWidth, videoHeight);
        Assert.Equal(after, q.Agent.Transform.LocalScale);
        Assert.Equal(roll, q.Agent.Transform.LocalRotation);
    }

    [Fact]
    public void A_cover_url_puts_the_downloaded_picture_on_the_quad_and_an_empty_or_failing_one_changes_nothing()
    {
        StartRuntime();
        var picture = new Texture2D(2, 2);
        // A red pixel marks the picture, so that the texture on the quad can be recognised after
        // encoding and download.
        picture.SetPixel(0, 0, new Color32(255, 0, 0));
        var file = Path.Combine(_folder, "cover.png");
        File.WriteAllBytes(file, picture.EncodeToPNG());
        var shown = NewQuad();
        var untouched = NewQuad();
        // An existing texture shows that neither the empty nor the failing address clears what was
        // there.
        var original = new Texture2D(1, 1);
        untouched.Renderer.Material!.MainTexture = original;

        untouched.Agent.CoverUrl = "";
        untouched.Agent.CoverUrl = WebRequest.FileUrl(Path.Combine(_folder, "missing.png"));
        shown.Agent.CoverUrl = WebRequest.FileUrl(file);
        // The download runs in real time, so frames are stepped until the picture arrives; the
        // limit of 20 seconds turns a hang into a failed assertion.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (shown.Renderer.Material!.MainTexture is null && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _runtime.Step();
            Thread.Sleep(2);
        }
        // A few more frames give the failing request a chance to do its damage before the other
        // quad is checked.
        _runtime.RunFrames(3);

        var cover = Assert.IsType<Texture2D>(shown.Renderer.Material!.MainTexture);
        Assert.Equal(new Color32(255, 0, 0), cover.GetPixel(0, 0));
        Assert.Same(original, untouched.Renderer.Material!.MainTexture);
        // The property keeps the address it was given, even though nothing could be loaded from
        // it.
        Assert.Equal(WebRequest.FileUrl(Path.Combine(_folder, "missing.png")), untouched.Agent.CoverUrl);
    }

    [Fact]
    public void A_cover_on_a_quad_without_a_material_does_nothing()
    {
        StartRuntime();
        var q = NewQuad();
        // Leaves the renderer in place but gives it nothing to put a texture on.
        q.Renderer.SharedMaterial = null;

        q.Agent.setCover(new Texture2D(1, 1));

        // The call must neither throw nor create a material of its own.
        Assert.Null(q.Renderer.SharedMaterial);
    }
}
