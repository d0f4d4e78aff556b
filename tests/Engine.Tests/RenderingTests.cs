/*
 * Covers the path of a picture from the cameras through render hooks to the screen or a render
 * texture, and back through pixel reads. One group of tests compares real pixels on tiny screens.
 * The other swaps in a RecordingBackend and compares which renderers, texts and skyboxes each
 * camera was given, so culling and order show without drawing. Point clouds and pooled temporary
 * textures have tests of their own. A Runtime must exist before the helpers make cameras or
 * objects, and a scene change shows up in the picture with the next Step or an explicit Render.
 */
using System.Numerics;
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class RenderingTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);

    /// <summary>
    /// Needs a Runtime made beforehand. The object is itself named "camera", which is the name the
    /// recorded calls show.
    /// </summary>
    private static Camera MainCamera(Color background)
    {
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        return camera;
    }

    /// <summary>Captures the next rendered image, mirrored, and removes itself, passing the image on unchanged.</summary>
    private sealed class OneShotCapture : Behaviour, IRenderImageHook
    {
        public Texture2D? Captured;
        public int Calls;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls++;
            // Whatever the hook writes into the destination is what goes on to the screen, so the
            // picture is handed on before the hook does its own work.
            Graphics.Blit(source, destination);
            var target = RenderTexture.GetTemporary(Screen.Width, Screen.Height);
            var mirror = Material.WithShader(BuiltInShaders.MirrorTexture);
            mirror.MainTexture = source;
            Graphics.Blit(source, target, mirror);
            // ReadPixels on a texture takes its pixels from the active render texture, or from the
            // screen when none is active.
            RenderTexture.Active = target;
            Captured = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGB24);
            Captured.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
            Captured.Apply();
            // Cleared before the texture goes back for reuse. The test's own ReadPixels after the
            // frame relies on it too, as it means to read the screen.
            RenderTexture.Active = null;
            RenderTexture.ReleaseTemporary(target);
            // The hook destroys itself while being called; the current frame still completes, and
            // the next one passes it by.
            Destroy(this);
        }
    }

    [Fact]
    public void A_screenshot_renders_the_camera_into_a_render_texture_and_reads_it_back()
    {
        // The runtime is not kept in a variable, but making it sets the screen size and gives the
        // objects below a place to live.
        _ = new Runtime(new RuntimeOptions { ScreenWidth = 8, ScreenHeight = 4 });
        var camera = MainCamera(Color.Red);

        // As a capture does: render once into a texture, read it while active, encode it.
        var target = new RenderTexture(8, 4, 0);
        camera.TargetTexture = target;
        // Draws at once, without a Step, so the target can be read on the next lines.
        camera.Render();
        RenderTexture.Active = target;
        var shot = new Texture2D(8, 4, TextureFormat.RGB24);
        shot.ReadPixels(new Rect(0, 0, 8, 4), 0, 0);
        shot.Apply();
        camera.TargetTexture = null;
        RenderTexture.Active = null;
        target.Release();

        // The scene holds nothing but the camera, so all 32 pixels must show its background
        // colour.
        Assert.All(shot.GetPixels32(), p => Assert.Equal(Red, p));
        // PNG loses nothing, so the decoded pixels must match exactly.
        var decoded = Texture2D.Decode(shot.EncodeToPNG())!;
        Assert.Equal(shot.GetPixels32(), decoded.GetPixels32());
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void Render_hooks_see_each_frame_pass_it_on_and_may_remove_themselves()
    {
        var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 4, ScreenHeight = 2 });
        var camera = MainCamera(Color.Blue);
        // Red grows by 60 a column and green by 100 a row, so all eight pixels differ and a flip
        // in either direction would show. Mirrored, the column with red 0 ends up at x = 3.
        var background = new Texture2D(4, 2);
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 2; y++)
                background.SetPixel(x, y, new Color32((byte)(x * 60), (byte)(y * 100), 0, 255));
        camera.BackgroundTexture = background;
        var hook = camera.SceneObject.AddComponent<OneShotCapture>();

        runtime.Step();
        Assert.Equal(1, hook.Calls);
        Assert.NotNull(hook.Captured);
        // Mirrored left to right, rows kept.
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 2; y++)
                Assert.Equal(background.GetPixel(3 - x, y), hook.Captured!.GetPixel(x, y));

        // The hook passed the frame on to the screen unchanged.
        var screen = new Texture2D(4, 2);
        screen.ReadPixels(new Rect(0, 0, 4, 2), 0, 0);
        Assert.Equal(background.GetPixels32(), screen.GetPixels32());

        runtime.Step();
        // The count stays at 1 because the hook removed itself in the frame before.
        Assert.Equal(1, hook.Calls);
        Assert.False(hook);
    }

    /// <summary>Paints its picture green while it wants the image.</summary>
    private sealed class Tint : Behaviour, IRenderImageHook
    {
        public bool Wanted;
        public int Calls;

        /// <summary>What the camera's straight renders went into, and the screen's corner then: null for the screen.</summary>
        public readonly List<(RenderTexture? Target, Color32 Corner)> Straight = new();

        /// <summary>
        /// Decides frame by frame: when true the camera's picture goes through OnRenderImage,
        /// otherwise OnRenderedStraight is called after the camera has drawn.
        /// </summary>
        public bool WantsImage => Wanted;

        public void OnRenderedStraight(RenderTexture? target)
        {
            // One element is enough for the 1 by 1 region read from the corner.
            var corner = new Color32[1];
            Graphics.ReadPixels(target, new RectInt(0, 0, 1, 1), corner);
            Straight.Add((target, corner[0]));
        }

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls++;
            // The source is ignored and a single green pixel is stretched over the destination, so
            // a green corner on the screen proves that this hook's output arrived.
            var green = new Texture2D(1, 1);
            green.SetPixel(0, 0, Color.Green);
            green.Apply();
            Graphics.Blit(green, destination);
        }
    }

    [Fact]
    public void A_hook_that_wants_no_image_is_passed_by_and_the_camera_draws_straight_to_the_screen()
    {
        var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 4, ScreenHeight = 2 });
        var camera = MainCamera(Color.Red);
        var tint = camera.SceneObject.AddComponent<Tint>();
        // Reads the screen after a Step; it relies on no render texture being active.
        Color32 Corner()
        {
            var screen = new Texture2D(4, 2);
            screen.ReadPixels(new Rect(0, 0, 4, 2), 0, 0);
            return screen.GetPixel(0, 0);
        }

        runtime.Step();
        Assert.Equal(0, tint.Calls);
        Assert.Equal((Color32)Color.Red, Corner());
        // The hook hears of the render it declined, once the camera's picture is there.
        Assert.Equal(new (RenderTexture?, Color32)[] { (null, Color.Red) }, tint.Straight);

        tint.Wanted = true;
        runtime.Step();
        Assert.Equal(1, tint.Calls);
        Assert.Equal((Color32)Color.Green, Corner());
        // Still only the entry of the first frame: a hook that took the image is not also told of
        // a straight render.
        Assert.Single(tint.Straight);
    }

    [Fact]
    public void A_background_picture_shows_when_the_screen_is_read_through_cameras_that_clear_nothing_but_not_through_one_that_clears()
    {
        var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 4, ScreenHeight = 2 });
        var camera = MainCamera(Color.Blue);
        var background = TextureTests.Pattern(4, 2, TextureFormat.RGBA32);
        camera.BackgroundTexture = background;
        var overlay = new SceneObject("overlay").AddComponent<Camera>();
        // The higher depth draws later, so what the overlay clears decides whether the picture
        // below survives.
        overlay.Depth = 1f;
        overlay.ClearFlags = CameraClearFlags.Depth;
        // Used only once the overlay clears to a solid colour. While it clears depth alone, green
        // must not appear, and neither must the main camera's blue, which the background picture
        // covers.
        overlay.BackgroundColor = Color.Green;

        var screen = new Texture2D(4, 2);
        // Eight pixels are expected because the screen is 4 by 2.
        foreach (var (clears, expected) in new[] { (CameraClearFlags.Depth, background.GetPixels32()), (CameraClearFlags.SolidColor, Enumerable.Repeat((Color32)Color.Green, 8).ToArray()) })
        {
            overlay.ClearFlags = clears;
            runtime.Step();
            screen.ReadPixels(new Rect(0, 0, 4, 2), 0, 0);
            Assert.Equal(expected, screen.GetPixels32());
        }
    }

    [Fact]
    public void Reading_pixels_outside_the_source_reads_what_fits_and_warns()
    {
        _ = new Runtime(new RuntimeOptions { ScreenWidth = 4, ScreenHeight = 4 });
        var target = new RenderTexture(4, 4, 0);
        var picture = TextureTests.Pattern(4, 4, TextureFormat.RGBA32);
        // Blit leaves its destination active, which the ReadPixels below depends on.
        Graphics.Blit(picture, target);
        Assert.Same(target, RenderTexture.Active);

        var into = new Texture2D(3, 3);
        using var log = Log.Capture();
        // Asks for 3 by 3 pixels from (2, 2) of a 4 by 4 source. Only columns and rows 2 and 3
        // exist, so a 2 by 2 block lands at (1, 1) to (2, 2) of the destination.
        into.ReadPixels(new Rect(2, 2, 3, 3), 1, 1);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(picture.GetPixel(2, 2), into.GetPixel(1, 1));
        Assert.Equal(picture.GetPixel(3, 3), into.GetPixel(2, 2));
        // Outside the copied block the destination keeps its initial value.
        Assert.Equal(default, into.GetPixel(0, 0));

        // Releasing the active texture must also clear Active, so that no released texture remains
        // selected.
        target.Release();
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void Temporary_render_textures_are_reused_and_released_when_idle()
    {
        var runtime = new Runtime();
        var a = RenderTexture.GetTemporary(16, 8);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(16, 8);
        Assert.Same(a, b);
        // b is still in use here, so a request for the same size has to produce another texture.
        Assert.NotSame(b, RenderTexture.GetTemporary(16, 8));
        RenderTexture.ReleaseTemporary(b);
        // Forty frames without use are enough for the returned texture to be released; after that
        // it must not be handed out again.
        runtime.RunFrames(40);
        Assert.True(b.IsReleased);
        Assert.NotSame(b, RenderTexture.GetTemporary(16, 8));
    }

    [Fact]
    public void Cameras_draw_by_depth_each_frame_with_culled_ordered_contents()
    {
        var runtime = new Runtime();
        var backend = new RecordingBackend();
        runtime.Graphics.Backend = backend;
        var front = MainCamera(Color.Black);
        front.Depth = 1;
        var back = new SceneObject("back").AddComponent<Camera>();
        back.Depth = -1;
        back.ClearFlags = CameraClearFlags.Depth;
        // A disabled camera must leave no entry among the recorded calls.
        new SceneObject("off").AddComponent<Camera>().Enabled = false;

        var opaque = Primitives.Create(PrimitiveType.Cube, "opaque");
        opaque.Transform.Position = new Vector3(0, 0, 10);
        // Makes a quad with the video shader, which is sorted among the see-through renderers
        // after the opaque ones.
        SceneObject Glass(string name, float z)
        {
            var o = Primitives.Create(PrimitiveType.Quad, name);
            o.Transform.Position = new Vector3(0, 0, z);
            o.GetComponent<MeshRenderer>()!.SharedMaterial = Material.WithShader(BuiltInShaders.Video);
            return o;
        }
        Glass("near glass", 3);
        Glass("far glass", 30);
        Glass("behind", -3);
        var label = new SceneObject("label").AddComponent<TextMesh>();
        label.Text = "hello";
        label.Transform.Position = new Vector3(0, 0, 2);
        var sky = Material.WithShader(BuiltInShaders.SkyboxPanoramic);
        // The skybox is set for the whole scene, but only a camera that clears to the skybox
        // receives it: front does, back gets null.
        RenderSettings.Skybox = sky;
        front.ClearFlags = CameraClearFlags.Skybox;

        runtime.Step();
        // Depth -1 draws before depth 1, so Views[0] belongs to back and Views[1] to front.
        Assert.Equal(new[] { "begin", "camera back", "camera camera", "end" }, backend.Calls);
        var view = backend.Views[1];
        // Opaque first, then glass from far to near: z = 30 before z = 3. The quad at z = -3 lies
        // behind the camera and is culled, and the label is listed under Texts instead.
        Assert.Equal(new[] { "opaque", "far glass", "near glass" }, view.Renderers);
        // Says how many entries at the start of Renderers are opaque; the rest are see-through.
        Assert.Equal(1, view.Opaque);
        Assert.Equal(new[] { "label" }, view.Texts);
        Assert.Same(sky, view.Skybox);
        Assert.Null(backend.Views[0].Skybox);
    }

    [Fact]
    public void What_a_camera_draws_follows_every_change_of_its_renderers_between_frames()
    {
        var runtime = new Runtime();
        var backend = new RecordingBackend();
        runtime.Graphics.Backend = backend;
        MainCamera(Color.Black);
        SceneObject At(string name, float z)
        {
            var o = Primitives.Create(PrimitiveType.Cube, name);
            o.Transform.Position = new Vector3(0, 0, z);
            return o;
        }
        var a = At("a", 10);
        var glass = At("glass", 12);
        var b = At("b", 11);
        var glassMaterial = Material.WithShader(BuiltInShaders.Video);
        glass.GetComponent<MeshRenderer>()!.SharedMaterial = glassMaterial;
        var holder = new SceneObject("holder");
        // With its local pose kept, b at local z = 11 lands at -50 + 11 = -39, behind the camera.
        // Moving the holder to 20 brings it to 31, although b itself is not touched.
        holder.Transform.Position = new Vector3(0, 0, -50);
        var aRenderer = a.GetComponent<MeshRenderer>()!;
        SceneObject? late = null;

        // Opaque renderers are expected in the order they were made, so the glass moves ahead of b
        // once its material turns opaque. The cube made only for its mesh is in the scene too and
        // appears as "Cube"; as it shares that mesh with a, destroying the mesh removes both from
        // the drawing.
        var steps = new (string Change, Action Act, string[] Drawn)[]
        {
            ("nothing yet: the glass after the opaque ones", () => { }, ["a", "b", "glass"]),
            ("b under a holder behind the camera, its local pose kept", () => b.Transform.SetParent(holder.Transform, false), ["a", "glass"]),
            ("the holder moves in front", () => holder.Transform.Position = new Vector3(0, 0, 20), ["a", "b", "glass"]),
            ("a disabled", () => aRenderer.Enabled = false, ["b", "glass"]),
            ("a enabled again", () => aRenderer.Enabled = true, ["a", "b", "glass"]),
            ("the glass's material turns opaque", () => glassMaterial.Shader = Shader.Find(BuiltInShaders.Standard)!, ["a", "glass", "b"]),
            ("the holder deactivated", () => holder.SetActive(false), ["a", "glass"]),
            ("the holder active again", () => holder.SetActive(true), ["a", "glass", "b"]),
            ("a's mesh moved far beyond the far plane", () => aRenderer.GetComponent<MeshFilter>()!.Mesh!.Vertices =
                aRenderer.GetComponent<MeshFilter>()!.Mesh!.Vertices.Select(v => v + new Vector3(0, 0, 5000)).ToArray(), ["glass", "b"]),
            ("a takes a fresh cube's mesh", () => aRenderer.GetComponent<MeshFilter>()!.Mesh = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshFilter>()!.Mesh,
                ["a", "glass", "b", "Cube"]),
            ("that mesh destroyed", () => EngineObject.Destroy(aRenderer.GetComponent<MeshFilter>()!.Mesh!), ["glass", "b"]),
            ("b destroyed and another made", () =>
            {
                EngineObject.Destroy(b);
                // Kept in the outer variable so that the next step can move this object.
                late = At("late", 13);
            }, ["glass", "late"]),
            ("the new one moved behind", () => late!.Transform.Position = new Vector3(0, 0, -13), ["glass"]),
        };
        // The steps build on each other: each starts from the scene the last one left, so moving
        // or dropping one changes what the later ones must expect.
        foreach (var (change, act, drawn) in steps)
        {
            act();
            // Emptied before the frame so that Views[0] is the view of this step.
            backend.Views.Clear();
            runtime.Step();
            Assert.True(drawn.SequenceEqual(backend.Views[0].Renderers), $"{change}: drew {string.Join(", ", backend.Views[0].Renderers)}");
        }

        // A cloud's points change without any count: where they lie now decides.
        var cloud = new SceneObject("cloud").AddComponent<PointCloudRenderer>();
        cloud.SetPositions(new[] { new Vector3(0, 0, 10), new Vector3(1, 0, 10) });
        runtime.Step();
        Assert.True(cloud.IsVisible);
        // Two points again, so only their positions can tell the runtime that the cloud left the
        // view.
        cloud.SetPositions(new[] { new Vector3(0, 0, -10), new Vector3(1, 0, -10) });
        runtime.Step();
        Assert.False(cloud.IsVisible, "the cloud's points moved behind the camera");
        cloud.SetPositions(ReadOnlySpan<Vector3>.Empty);
        runtime.Step();
        Assert.False(cloud.IsVisible, "an empty cloud draws nothing");
    }

    [Fact]
    public void A_point_cloud_keeps_its_own_copy_of_the_positions_and_counts_each_change()
    {
        new Runtime();
        var cloud = new SceneObject("cloud").AddComponent<PointCloudRenderer>();
        var points = new[] { Vector3.One, Vector3.UnitX };
        cloud.SetPositions(points);
        // Writes to the caller's array after the call; the cloud must still show the old first
        // point.
        points[0] = Vector3.Zero;
        Assert.Equal(new[] { Vector3.One, Vector3.UnitX }, cloud.PositionData.ToArray());

        int version = cloud.Version;
        cloud.SetPositions(new[] { Vector3.UnitY, Vector3.UnitZ });
        Assert.Equal(new[] { Vector3.UnitY, Vector3.UnitZ }, cloud.PositionData.ToArray());
        cloud.Positions = new[] { Vector3.UnitZ };
        // Two changes since the version was read, one through SetPositions and one through the
        // Positions setter.
        Assert.Equal(version + 2, cloud.Version);
        Assert.Equal(1, cloud.Count);
    }

    [Fact]
    public void A_shared_cloud_is_drawn_as_given_and_never_written_by_a_later_change()
    {
        new Runtime();
        var cloud = new SceneObject("cloud").AddComponent<PointCloudRenderer>();
        var loaded = new[] { Vector3.One, Vector3.UnitX };
        int version = cloud.Version;
        cloud.SharePositions(loaded);
        Assert.Equal(version + 1, cloud.Version);
        Assert.Equal(loaded, cloud.PositionData.ToArray());

        // The same count would otherwise be copied into the storage in place, which is the shared array.
        cloud.SetPositions(new[] { Vector3.UnitY, Vector3.UnitZ });
        // The array handed over belongs to the caller as well, so the later change must go into
        // other storage.
        Assert.Equal(new[] { Vector3.One, Vector3.UnitX }, loaded);
        Assert.Equal(new[] { Vector3.UnitY, Vector3.UnitZ }, cloud.PositionData.ToArray());
    }

    /// <summary>
    /// Holds names and counts copied out of a CameraView, so it can be examined after the frame.
    /// </summary>
    private sealed record SeenView(string[] Renderers, int Opaque, string[] Texts, Material? Skybox);

    /// <summary>
    /// Draws nothing and notes the calls in order, so a test can compare a whole frame with a list.
    /// A blit is noted too, and would break the expected list of a frame without hooks.
    /// </summary>
    private sealed class RecordingBackend : IRenderBackend
    {
        public readonly List<string> Calls = new();
        public readonly List<SeenView> Views = new();

        public void BeginFrame() => Calls.Add("begin");

        public void RenderCamera(CameraView view, RenderTexture? target)
        {
            Calls.Add($"camera {view.Camera.Name}");
            // A view holds its contents only during the call.
            Views.Add(new SeenView(view.Renderers.Select(r => r.Name).ToArray(), view.OpaqueCount, view.Texts.Select(t => t.Name).ToArray(), view.Skybox));
        }

        public void Blit(Texture source, RenderTexture? destination, Material? material) => Calls.Add("blit");

        /// <summary>
        /// Returns blank pixels of the requested size and leaves no note, so tests that compare
        /// real pixels cannot use this backend.
        /// </summary>
        public Color32[] ReadPixels(RenderTexture? source, RectInt region) => new Color32[region.Width * region.Height];

        public void EndFrame() => Calls.Add("end");
    }
}
