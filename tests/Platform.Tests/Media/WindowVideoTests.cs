/*
 * Checks video playback by drawing a sample clip on a quad in the desktop window and comparing the
 * drawn pixels with the player's own texture. The constructor builds the runtime, the window on
 * it, a camera and a simulated AR session, and NewQuad hangs a quad on that camera. RunUntil runs
 * frames until the player reaches a wanted state, NextFrame reads one drawn frame back, and
 * ScreenPixel finds where a point of the quad landed in it. Colours are compared with tolerances,
 * not for equality.
 */
using System.Diagnostics;
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Module.Media;
using Vantle.Module.Platform.Media;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;
using Vantle.Platform.Media;

namespace Vantle.Platform.Tests.Media;

/// <summary>Videos drawn by the real window over the simulated camera picture, read back pixel by pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowVideoTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vantle-window-video-").FullName;
    private readonly Runtime _runtime;
    private readonly DesktopHost _window;
    private readonly LibVlcMediaPlayers _players = new(audio: false);
    private readonly ArSimulation _ar;
    private readonly Camera _camera;

    public WindowVideoTests()
    {
        // The engine advances 1/60 s a frame whatever the real time, while libVLC works on its own
        // threads, so waits are bounded by a stopwatch and not by a number of frames.
        _runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 1.0 / 60.0, PersistentDataPath = _folder });
        _window = new DesktopHost(_runtime, new DesktopOptions { WindowWidth = 540, WindowHeight = 960, TargetFps = 0 });
        _ar = new ArSimulation(new ArSimulationOptions { Seed = 3 });
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = cameraObject.AddComponent<Camera>();
        _ar.AddCameraImage();
        EngineObject.Instantiate(_ar.CreateSessionTemplate()).SetActive(true);
    }

    public void Dispose()
    {
        // The folder is deleted last because it is the runtime's data path.
        _players.Dispose();
        _window.Dispose();
        _ar.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private SceneObject NewQuad(string name, Vector3 position, Vector3 scale, Material material)
    {
        // Held in front of the camera, wherever the session puts it.
        var quad = new SceneObject(name);
        quad.Transform.SetParent(_camera.Transform, false);
        quad.Transform.LocalPosition = position;
        quad.Transform.LocalScale = scale;
        quad.AddComponent<MeshFilter>().Mesh = Primitives.CreateMesh(PrimitiveType.Quad);
        quad.AddComponent<MeshRenderer>().SharedMaterial = material;
        return quad;
    }

    /// <summary>Runs window frames, with a little sleep for libVLC's threads, until the condition holds.</summary>
    private bool RunUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        // A frame runs before each check, so the condition sees what that frame has just updated,
        // and one that already holds still costs a frame. A timeout gives false, and the caller's
        // assert supplies the reason.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            _window.RunFrame();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>The view as drawn in the next frame, and the screenshot of the whole window kept for people to look at when asked.</summary>
    private Texture2D NextFrame(string screenshot, Action? alsoWhenDrawn = null)
    {
        // Read fills this during RunFrame. The handler is removed in the finally block, so later
        // frames do not read again even if this one throws.
        Texture2D? view = null;
        void Read()
        {
            // Comes before the pixels are read, within the same drawn frame, so a caller can keep
            // the video picture that belongs to this view.
            alsoWhenDrawn?.Invoke();
            view = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGB24);
            view.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
            if (Environment.GetEnvironmentVariable("VANTLE_TEST_SCREENSHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                _window.SaveScreenshot(Path.Combine(keep, screenshot));
            }
        }
        _window.FrameDrawn += Read;
        try
        {
            _window.RunFrame();
        }
        finally
        {
            _window.FrameDrawn -= Read;
        }
        return view!;
    }

    /// <summary>
    /// u and v run from 0 to 1 over a mesh that spans -0.5 to 0.5: (0.5, 0.5) is the centre and
    /// (0.2, 0.3) is local (-0.3, -0.2). The transforms are read at the call, not when the view was
    /// drawn; the quad is a child of the camera, so it keeps its place in the view.
    /// </summary>
    private Color32 ScreenPixel(Texture2D view, SceneObject quad, float u, float v)
    {
        var p = _camera.WorldToScreenPoint(quad.Transform.TransformPoint(new Vector3(u - 0.5f, v - 0.5f, 0f)));
        return view.GetPixel((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// The largest difference in one channel, with alpha left out: (200, 40, 40) against (190, 45,
    /// 40) gives 10.
    /// </summary>
    private static int Distance(Color32 a, Color32 b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    [WindowFact]
    public void A_green_screen_clip_on_a_keyed_quad_shows_the_camera_picture_through_its_green()
    {
        var material = _players.CreateChromaKeyMaterial();
        material.EnableKeyword(BuiltInShaders.ChromaKeyword);
        var quad = NewQuad("greenscreen", new Vector3(0f, 0f, 4f), new Vector3(1.6f, 0.8f, 0.02f), material);
        // Starts inactive, so the wait for ActiveSelf below passes only once something has
        // switched the quad on.
        quad.SetActive(false);
        var player = _players.AddMediaPlayer(quad);
        player.TargetRenderer = quad.GetComponent<MeshRenderer>();
        var agent = quad.AddComponent<controllerScript>();
        agent.m = player;
        agent.MediaUrl = MediaRig.Sample("greenscreen.mp4");

        Assert.True(RunUntil(() => quad.ActiveSelf && agent.isPaused), "no poster frame");
        // The poster frame is from 0.9 s: the figure has walked in from the left by then.
        Assert.InRange(agent.MTime, 850, 1000);
        Assert.True(RunUntil(() => CountFigure((Texture2D)player.Texture!) > 100), "the poster frame shows no figure");
        // The height started at 0.8 and must now be 1.6 * 360 / 640 = 0.9, the clip's shape at the
        // quad's width.
        Assert.Equal(1.6f * 360 / 640, quad.Transform.LocalScale.Y, 3);

        var frame = new Texture2D(player.VideoWidth, player.VideoHeight);
        var keyed = NextFrame("greenscreen-over-room.png", () => frame.SetPixels32(((Texture2D)player.Texture!).Pixels));
        // Only the renderer is turned off, since the quad's transform still has to locate the same
        // screen points in the empty view.
        quad.GetComponent<MeshRenderer>()!.Enabled = false;
        var behind = NextFrame("room-alone.png");

        // Across the clip's picture as it was drawn: green shows the room behind, the subject shows itself.
        int green = 0, subject = 0;
        // The margin of 8 pixels keeps Uniform's reach of 4 inside the picture.
        for (int y = 8; y < frame.Height - 8; y += 12)
            for (int x = 8; x < frame.Width - 8; x += 12)
            {
                if (!Uniform(frame, x, y)) continue;
                var source = frame.GetPixel(x, y);
                // The half aims at the pixel's centre: x = 8 in a picture 640 wide gives u = 8.5 /
                // 640, about 0.013.
                float u = (x + 0.5f) / frame.Width, v = (y + 0.5f) / frame.Height;
                var seen = ScreenPixel(keyed, quad, u, v);
                if (IsKeyGreen(source))
                {
                    green++;
                    Assert.True(Distance(seen, ScreenPixel(behind, quad, u, v)) < 24, $"green at ({x}, {y}) shows {seen}, not the room behind");
                }
                else
                {
                    subject++;
                    Assert.True(Distance(seen, source) < 32, $"the subject at ({x}, {y}) shows {seen}, the frame has {source}");
                }
            }
        // Without these counts the test would also pass if every sample had been skipped or had
        // fallen on one side.
        Assert.True(green > 500 && subject > 20, $"{green} green and {subject} subject samples");
    }

    /// <summary>
    /// Pure green (0, 255, 0) counts, while (70, 220, 40) fails on red and is then compared as part
    /// of the subject.
    /// </summary>
    private static bool IsKeyGreen(Color32 c) => c.G > 200 && c.R < 60 && c.B < 60;

    /// <summary>Pixels of the orange figure, which enters the picture from the left only after the first half second.</summary>
    private static int CountFigure(Texture2D frame)
    {
        // One pixel in seven is looked at, so a count above 100 stands for roughly 700 pixels of
        // figure.
        int count = 0;
        for (int i = 0; i < frame.Pixels.Length; i += 7)
            if (frame.Pixels[i] is { R: > 200, B: < 140 }) count++;
        return count;
    }

    /// <summary>Whether the pixel's neighbourhood has one colour, so that sampling between pixels cannot blur an edge into it.</summary>
    private static bool Uniform(Texture2D frame, int x, int y)
    {
        var c = frame.GetPixel(x, y);
        for (int dy = -4; dy <= 4; dy += 4)
            for (int dx = -4; dx <= 4; dx += 4)
                if (Distance(frame.GetPixel(x + dx, y + dy), c) > 12) return false;
        return true;
    }

    [WindowFact]
    public void A_video_quad_plays_its_clip_in_place_of_its_cover()
    {
        var material = Material.WithShader(BuiltInShaders.Video);
        var quad = NewQuad("video", new Vector3(0f, 0f, 4f), new Vector3(1.6f, 1.6f, 0.02f), material);
        var cover = new Texture2D(2, 2);
        for (int i = 0; i < 4; i++) cover.SetPixel(i % 2, i / 2, new Color32(255, 0, 255));
        cover.Apply();
        quad.GetComponent<MeshRenderer>()!.Material!.MainTexture = cover;
        var player = _players.AddVideoPlayer(quad);
        var agent = quad.AddComponent<VideoPlayerAgent>();
        agent.MediaUrl = MediaRig.Sample("landscape.mp4");
        agent.Width = "640";
        agent.Height = "360";
        agent.Playable = true;

        // Has to come before RunUntil: the cover is checked in the first frame, before the clip
        // has played.
        var before = NextFrame("video-cover.png");
        Assert.True(Distance(ScreenPixel(before, quad, 0.5f, 0.5f), new Color32(255, 0, 255)) < 10, "the cover shows first");
        Assert.True(RunUntil(() => player.IsPrepared && player.Time > 1.2), $"not playing: time {player.Time}");

        var playing = NextFrame("video-playing.png");
        var frame = (Texture2D)player.Texture!;
        // Compares the object, not its pixels: the player's texture itself must have taken the
        // cover's place in the material.
        Assert.Same(frame, quad.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        Assert.Equal(1.6f * 360 / 640, quad.Transform.LocalScale.Y, 3);
        foreach (var (u, v) in new[] { (0.2f, 0.3f), (0.5f, 0.5f), (0.8f, 0.2f) })
        {
            // In a 640 by 360 picture (0.2, 0.3) reads pixel (128, 108). No frame runs between the
            // drawing and these reads.
            var expected = frame.GetPixel((int)(u * frame.Width), (int)(v * frame.Height));
            var seen = ScreenPixel(playing, quad, u, v);
            Assert.True(Distance(seen, expected) < 40, $"({u}, {v}) shows {seen}, the frame has {expected}");
        }
    }
}
