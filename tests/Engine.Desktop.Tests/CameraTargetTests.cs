/*
 * Draws small scenes in a real window and checks single pixels of the result: cameras drawing into
 * a texture, skybox and depth clearing, an image hook, and point clouds with text. A test opens a
 * WindowFixture, builds its scene with CameraAt and Shape, and runs a frame whose callback copies
 * the pixels out through Read. The assertions then work on that copy, after the frame has ended.
 * Pixel rows count from the bottom, as the screen points of the cameras do.
 */
using System.Numerics;
using Vantle.Engine;
using static Vantle.Engine.Desktop.Tests.Fixtures;

namespace Vantle.Engine.Desktop.Tests;

public class CameraTargetTests
{
    /// <summary>
    /// ReadPixels takes from the active target, which is global state, so the earlier one is put
    /// back afterwards. A null source means the window, measured by Screen.
    /// </summary>
    private static Texture2D Read(RenderTexture? source)
    {
        var before = RenderTexture.Active;
        RenderTexture.Active = source;
        int w = source?.Width ?? Screen.Width, h = source?.Height ?? Screen.Height;
        var image = new Texture2D(w, h);
        image.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        RenderTexture.Active = before;
        return image;
    }

    /// <summary>
    /// Clears to opaque black, so a pixel nothing was drawn on reads (0, 0, 0). The camera is not
    /// turned and looks along +z, which is why the shapes stand at positive z.
    /// </summary>
    private static Camera CameraAt(Vector3 position, string name = "camera")
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color32(0, 0, 0, 255);
        return camera;
    }

    private static SceneObject Shape(PrimitiveType type, Vector3 position, Vector3 scale, string shader, Color32 colour, Texture? texture = null)
    {
        var obj = Primitives.Create(type);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        // Each shape gets a material of its own, so one colour or texture does not reach another
        // shape.
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(shader)!) { Color = colour, MainTexture = texture };
        return obj;
    }

    [WindowFact]
    public void An_orthographic_camera_renders_into_its_texture_with_depth_and_a_mirror_blit_turns_it_left_to_right()
    {
        using var w = new WindowFixture();
        var target = new RenderTexture(64, 64);
        var camera = CameraAt(Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.TargetTexture = target;
        // Disabled, so the texture's content comes from the explicit Render call below and not
        // from the window's frames.
        camera.Enabled = false;
        Shape(PrimitiveType.Quad, new Vector3(0, 0, 5), new Vector3(2, 2, 1), BuiltInShaders.UnlitTexture, new Color32(255, 255, 255), Quadrants());
        // Nearer, but created later: depth, not drawing order, keeps it in front.
        Shape(PrimitiveType.Cube, new Vector3(0, 0, 3), new Vector3(0.5f, 0.5f, 0.5f), BuiltInShaders.UnlitColor, new Color32(255, 0, 255));
        var mirrored = new RenderTexture(64, 64, 0);

        w.Frame(_ => 0);
        camera.Render();
        // Blit reads what Render has just drawn, so the two lines cannot change places.
        Graphics.Blit(target, mirrored, new Material(Shader.Find(BuiltInShaders.MirrorTexture)!));
        var (straight, turned) = w.Frame(_ => (Read(target), Read(mirrored)));

        // Mirroring swaps x and leaves y alone: the red at (8, 8) shows up at (56, 8), where green
        // was. The cube sits in the centre and looks the same in both pictures.
        var expected = new (int X, int Y, Color32 Straight, Color32 Turned)[]
        {
            (8, 8, Red, Green), (56, 8, Green, Red), (8, 56, Blue, Yellow), (56, 56, Yellow, Blue), (32, 32, new(255, 0, 255), new(255, 0, 255)),
        };
        foreach (var (x, y, a, b) in expected)
        {
            Assert.True(Near(straight.GetPixel(x, y), a), $"render ({x}, {y}) is {straight.GetPixel(x, y)}, expected {a}");
            Assert.True(Near(turned.GetPixel(x, y), b), $"mirror ({x}, {y}) is {turned.GetPixel(x, y)}, expected {b}");
        }
    }

    [WindowFact]
    public void A_panoramic_skybox_clears_behind_and_a_later_camera_clearing_depth_draws_over_it()
    {
        using var w = new WindowFixture();
        var sky = new Texture2D(8, 8);
        // Row 0 is the bottom, so blue fills the lower half of the panorama and yellow the upper.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) sky.SetPixel(x, y, y < 4 ? Blue : Yellow);
        sky.Apply();
        RenderSettings.Skybox = new Material(Shader.Find(BuiltInShaders.SkyboxPanoramic)!) { MainTexture = sky };
        var back = CameraAt(Vector3.Zero, "sky camera");
        back.ClearFlags = CameraClearFlags.Skybox;
        var front = CameraAt(Vector3.Zero, "front camera");
        // Clearing depth alone keeps the colours of the sky camera, and the higher Depth below
        // makes this camera draw second. In the other order the sky would cover its picture.
        front.ClearFlags = CameraClearFlags.Depth;
        front.Depth = 1;
        Shape(PrimitiveType.Cube, new Vector3(0, 0, 4), Vector3.One, BuiltInShaders.UnlitColor, Red);

        var screen = w.Frame(_ => Read(null));
        int cx = screen.Width / 2, cy = screen.Height / 2;
        // Ten pixels from the top and bottom edges, far from both the horizon and the cube.
        Assert.True(Near(screen.GetPixel(cx, screen.Height - 10), Yellow), "above the horizon: the panorama's upper half");
        Assert.True(Near(screen.GetPixel(cx, 10), Blue), "below the horizon: its lower half");
        Assert.True(Near(screen.GetPixel(cx, cy), Red), "the cube the second camera drew");
    }

    [WindowFact]
    public void A_scan_effect_hook_adds_its_band_where_the_depth_lies_inside_it_and_nowhere_else()
    {
        using var w = new WindowFixture(600, 800);
        var camera = CameraAt(Vector3.Zero);
        // The scan distance is a fraction of this range. The front faces of the cubes stand at 4.5
        // - 0.25 = 4.25 and 2 - 0.15 = 1.85, so at 0.425 and 0.185; the band at 0.5 with width 0.2
        // takes in the first and not the second.
        camera.FarClipPlane = 10f;
        // The effect decides by scene depth, so the camera has to provide a depth texture.
        camera.DepthTextureMode = DepthTextureMode.Depth;
        var scan = new Material(Shader.Find(BuiltInShaders.ScanEffect)!);
        scan.SetFloat("_ScanDistance", 0.5f);
        scan.SetFloat("_ScanWidth", 0.2f);
        scan.SetColor("_ScanColor", new Color(0f, 0.5f, 0f));
        camera.SceneObject.AddComponent<ScanHook>().Material = scan;
        Shape(PrimitiveType.Cube, new Vector3(-0.6f, 0, 4.5f), new Vector3(0.5f, 0.5f, 0.5f), BuiltInShaders.UnlitColor, new Color32(200, 0, 0));
        Shape(PrimitiveType.Cube, new Vector3(0.3f, 0, 2f), new Vector3(0.3f, 0.3f, 0.3f), BuiltInShaders.UnlitColor, new Color32(200, 0, 0));

        var screen = w.Frame(_ => Read(null));
        var inBand = camera.WorldToScreenPoint(new Vector3(-0.6f, 0, 4.25f));
        var nearer = camera.WorldToScreenPoint(new Vector3(0.3f, 0, 1.85f));
        // The band adds its colour to the picture: half green is about 128 on top of (200, 0, 0).
        Assert.True(Near(screen.GetPixel((int)inBand.X, (int)inBand.Y), new Color32(200, 128, 0)), $"in the band: {screen.GetPixel((int)inBand.X, (int)inBand.Y)}");
        Assert.True(Near(screen.GetPixel((int)nearer.X, (int)nearer.Y), new Color32(200, 0, 0)), "before the band");
        // Nothing was drawn in this corner, so its depth is that of the far plane, outside the
        // band.
        Assert.True(Near(screen.GetPixel(2, 2), new Color32(0, 0, 0)), "the background is never scanned");
    }

    [WindowFact]
    public void Point_clouds_and_3D_text_draw_where_they_stand_and_face_the_camera()
    {
        using var w = new WindowFixture(600, 800);
        var camera = CameraAt(Vector3.Zero);
        var cloud = new SceneObject("cloud").AddComponent<PointCloudRenderer>();
        cloud.Transform.Position = new Vector3(0, 1, 5);
        // Local positions; the cloud's transform puts them at (-0.5, 1, 5) and (0.5, 1, 5). At
        // size 0.2 they leave a wide gap, and the midpoint is tested for black.
        cloud.Positions = new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0) };
        cloud.PointSize = 0.2f;
        cloud.StartColor = new Color(0, 1, 0);
        var label = new SceneObject("label").AddComponent<TextMesh>();
        label.Transform.Position = new Vector3(0, -1, 5);
        label.Text = "IIII";
        label.CharacterSize = 0.8f;
        label.Color = Color.White;

        var screen = w.Frame(_ => Read(null));
        foreach (var p in cloud.Positions)
        {
            // Goes through the transform and the camera like the drawing itself, so the check
            // holds for any window size.
            var at = camera.WorldToScreenPoint(cloud.Transform.TransformPoint(p));
            Assert.True(Near(screen.GetPixel((int)at.X, (int)at.Y), new Color32(0, 255, 0)), $"a point at {at}");
        }
        Assert.True(Near(screen.GetPixel(screen.Width / 2, (int)camera.WorldToScreenPoint(new Vector3(0, 1, 5)).Y), new Color32(0, 0, 0)), "between the points");

        var centre = camera.WorldToScreenPoint(label.Transform.Position);
        // Counts bright pixels along one row. Red is the channel to test, because the label is
        // white and the points are pure green. Upright strokes such as those of "I" cross the
        // middle row.
        var ink = Enumerable.Range(0, screen.Width).Count(x => screen.GetPixel(x, (int)centre.Y).R > 150);
        Assert.True(ink > 8, $"the label's strokes cross its middle row ({ink} pixels)");
        // A row 0.6 units higher must hold no ink, which catches text that is too tall or sits too
        // high.
        var above = camera.WorldToScreenPoint(label.Transform.Position + new Vector3(0, 0.6f, 0));
        Assert.Equal(0, Enumerable.Range(0, screen.Width).Count(x => screen.GetPixel(x, (int)above.Y).R > 150));
    }

    /// <summary>
    /// Has to sit on the camera's own object, and its Material must be set before the first frame.
    /// The finished picture passes through that material on its way to the destination.
    /// </summary>
    private sealed class ScanHook : Behaviour, IRenderImageHook
    {
        public Material? Material { get; set; }

        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Material);
    }
}
