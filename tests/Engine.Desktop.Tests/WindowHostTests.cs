/*
 * Exercises the desktop host around its drawing: screenshots, the kept last frame, view size,
 * scripted input, full screen and the window's lifetime. Most tests open a WindowFixture, change a
 * setting on the host or runtime, and run frames before asserting, because the new state is
 * checked as a frame leaves it. The screenshot naming test needs no window and calls
 * ScreenshotWriter directly with a fixed time. Panel is a side panel that only remembers the area
 * it was given.
 */
using StbImageSharp;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using static Vantle.Engine.Desktop.Tests.Fixtures;

namespace Vantle.Engine.Desktop.Tests;

public class WindowHostTests
{
    [WindowFact]
    public void A_screenshot_is_a_whole_png_of_the_window_in_the_data_folder()
    {
        using var w = new WindowFixture(360, 240);
        w.Host.DrawSources.Add(new Quads(new ScreenQuad(Quadrants(), new Rect(0, 0, 64, 64), Color.White)));
        var path = w.Frame(h => h.SaveScreenshot());

        Assert.Equal(Path.Combine(w.DataFolder, "screenshots"), Path.GetDirectoryName(path));
        // Date, time and milliseconds make up the name; the suffix used when names collide must
        // not appear for a first shot.
        Assert.Matches(@"^screenshot-\d{8}-\d{6}-\d{3}\.png$", Path.GetFileName(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((360, 240), (png.Width, png.Height));
        // PNG rows run from the top: the quad's red lower-left quarter is near the bottom of the picture.
        int x = w.Host.Layout.X + 10, y = 240 - 10;
        // Four bytes per pixel, row by row: the view is 135 wide and starts at x 112, so this
        // reads x 122 in row 230, which is 9 rows above the bottom and inside the 64 pixel quad.
        var at = new Color32(png.Data[(y * 360 + x) * 4], png.Data[(y * 360 + x) * 4 + 1], png.Data[(y * 360 + x) * 4 + 2]);
        Assert.True(Near(at, Red), $"{at}");
    }

    [WindowFact]
    public void The_last_frame_kept_reads_back_after_it_was_shown_as_it_was_drawn()
    {
        using var w = new WindowFixture(360, 240);
        Assert.Null(w.Host.ReadLastFrame());
        w.Host.KeepLastFrame();
        // Asking to keep frames is not enough: until one has been drawn there is nothing to read,
        // and the answer stays null.
        Assert.Null(w.Host.ReadLastFrame());
        w.Host.DrawSources.Add(new Quads(new ScreenQuad(Quadrants(), new Rect(0, 0, 64, 64), Color.White)));
        var drawn = w.Frame(h => h.ReadWindowPixels());

        var kept = w.Host.ReadLastFrame();
        Assert.NotNull(kept);
        Assert.Equal((drawn.Width, drawn.Height), (kept!.Width, kept.Height));
        // Compared pixel for pixel with no tolerance, since both reads must give the same drawn
        // frame, one during it and one after it was shown.
        Assert.Equal(drawn.GetPixels32(), kept.GetPixels32());
    }

    [Fact]
    public void Screenshots_taken_in_the_same_instant_do_not_overwrite_each_other()
    {
        var folder = Directory.CreateTempSubdirectory("vantle-shots-").FullName;
        try
        {
            // One fixed time for both writes forces the same name twice; the second file then gets
            // "-2" before its extension, and both remain.
            var now = new DateTime(2025, 3, 4, 5, 6, 7, 89);
            var first = ScreenshotWriter.Write(Solid(2, 2, Red), folder, now);
            var second = ScreenshotWriter.Write(Solid(2, 2, Blue), folder, now);
            Assert.Equal("screenshot-20250304-050607-089.png", Path.GetFileName(first));
            Assert.Equal("screenshot-20250304-050607-089-2.png", Path.GetFileName(second));
            Assert.Equal(2, Directory.GetFiles(Path.Combine(folder, "screenshots")).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void The_screen_is_the_view_and_turns_landscape_with_the_phone()
    {
        using var w = new WindowFixture(800, 600);
        w.Host.RunFrame();
        // Portrait takes the full height: 600 * 9 / 16 = 337.5, rounded to 338.
        Assert.Equal((338, 600), (w.Runtime.Screen.Width, w.Runtime.Screen.Height));

        w.Runtime.Input.SetOrientation(DeviceOrientation.LandscapeLeft);
        w.Host.RunFrame();
        // Landscape takes the full width instead: 800 * 9 / 16 = 450.
        Assert.Equal((800, 450), (w.Runtime.Screen.Width, w.Runtime.Screen.Height));

        w.Host.SidePanel = new Panel();
        var panel = (Panel)w.Host.SidePanel;
        w.Host.RunFrame();
        // The panel takes half of the 800 pixels, so the view shrinks to 400 by 400 * 9 / 16 =
        // 225, while the panel keeps the window's full height.
        Assert.Equal((400, 225), (w.Runtime.Screen.Width, w.Runtime.Screen.Height));
        Assert.Equal((400f, 0f, 400f, 600f), panel.Area);
    }

    [WindowFact]
    public void Scripted_input_reaches_the_module_through_the_window_frame()
    {
        using var w = new WindowFixture();
        w.Host.InputFromScript = true;
        // Queued before the frame, because RunFrame is what hands the input to the runtime; the
        // touch must come out with the same id, position and phase.
        w.Runtime.Input.Queue(new InputFrame { Touches = { new Touch(0, new System.Numerics.Vector2(12, 34), default, TouchPhase.Began) }, Keys = { Key.W } });
        w.Host.RunFrame();
        Assert.Equal(new Touch(0, new System.Numerics.Vector2(12, 34), default, TouchPhase.Began), Assert.Single(w.Runtime.Input.Touches));
        Assert.True(w.Runtime.Input.GetKeyDown(Key.W));
    }

    [WindowFact]
    public void Full_screen_follows_the_engines_flag_both_ways()
    {
        using var w = new WindowFixture(400, 300);
        w.Runtime.Screen.FullScreen = true;
        // The switch is given three frames to take effect before the size is checked.
        for (int i = 0; i < 3; i++) w.Host.RunFrame();
        Assert.Equal((Raylib_cs.Raylib.GetMonitorWidth(0), Raylib_cs.Raylib.GetMonitorHeight(0)), (w.Host.Layout.WindowWidth, w.Host.Layout.WindowHeight));
        // A portrait view is as high as the window as long as the monitor is at least 9/16 as wide
        // as it is high.
        Assert.Equal(w.Host.Layout.WindowHeight, w.Runtime.Screen.Height);

        w.Runtime.Screen.FullScreen = false;
        for (int i = 0; i < 3; i++) w.Host.RunFrame();
        Assert.Equal((400, 300), (w.Host.Layout.WindowWidth, w.Host.Layout.WindowHeight));
    }

    [WindowFact]
    public void The_window_steps_the_runtime_once_per_frame_and_only_one_window_opens_at_a_time()
    {
        using var w = new WindowFixture();
        w.Host.RunFrame();
        w.Host.RunFrame();
        Assert.Equal(2, w.Runtime.Time.FrameCount);
        // The fixture's window is still open at this point, which is what makes a second host
        // throw.
        Assert.Throws<InvalidOperationException>(() => new DesktopHost(new Runtime()));
        using var entered = w.Runtime.Enter();
        // Quitting only raises a request the host can be asked for; no further frame is needed to
        // see it.
        w.Runtime.Application.Quit();
        Assert.True(w.Host.CloseRequested);
    }

    private sealed class Panel : ISidePanel
    {
        /// <summary>
        /// Holds the area of the latest Draw call, and zeros before the first.
        /// </summary>
        public (float, float, float, float) Area { get; private set; }

        public void Draw(Raylib_cs.Rectangle area) => Area = (area.X, area.Y, area.Width, area.Height);
    }
}
