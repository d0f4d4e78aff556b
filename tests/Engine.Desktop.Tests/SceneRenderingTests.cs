/*
 * Draws the shared FixtureScene in a 600 by 800 window and compares the engine's screen with where
 * the camera and layout say each part should be. ReadScreen is called inside the Frame callback,
 * while the drawn frame can be read, and the returned texture is examined afterwards. Expected
 * positions come from the scene's own projection and rectangles, so the tests hold few fixed
 * coordinates. One test covers geometry, keying, interface and text together; the other varies the
 * chroma key's keyword and ranges.
 */
using System.Numerics;
using StbImageSharp;
using Vantle.Engine;
using Vantle.Engine.UI;
using static Vantle.Engine.Desktop.Tests.Fixtures;

namespace Vantle.Engine.Desktop.Tests;

public class SceneRenderingTests
{
    /// <summary>The engine's screen as drawn so far, read through the engine's own pixel read.</summary>
    private static Texture2D ReadScreen()
    {
        var screen = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGB24);
        screen.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
        screen.Apply();
        return screen;
    }

    /// <summary>
    /// The message names the part, the place and both colours, because one test makes many of these
    /// checks.
    /// </summary>
    private static void AssertPixel(Texture2D image, (int X, int Y) at, Color32 expected, string what, int tolerance = 6)
    {
        var seen = image.GetPixel(at.X, at.Y);
        Assert.True(Near(seen, expected, tolerance), $"{what} at ({at.X}, {at.Y}) is {seen}, expected {expected}");
    }

    /// <summary>
    /// Every channel has to exceed 150, so pale glyphs count while a saturated colour such as (255,
    /// 255, 0) does not.
    /// </summary>
    private static bool IsInk(Color32 c) => c.R > 150 && c.G > 150 && c.B > 150;

    [WindowFact]
    public void The_fixture_scene_shows_each_part_where_the_camera_puts_it()
    {
        using var w = new WindowFixture(600, 800);
        var scene = new FixtureScene();
        var shot = "";
        var screen = w.Frame(h =>
        {
            // Saved in the same frame as the read below, so file and texture show the same scene.
            shot = h.SaveScreenshot();
            return ReadScreen();
        });
        // The portrait view is narrower than the window: 450 of 600 pixels across, at full height.
        // The saved screenshot is checked further down at the window's full size.
        Assert.Equal((450, 800), (screen.Width, screen.Height));

        AssertPixel(screen, scene.Pixel(scene.Cube, 0, 0, -0.5f), Red, "the cube's face");
        // The cube reaches 0.5 from its centre, so 0.8 on the same plane is just past its edge.
        AssertPixel(screen, scene.Pixel(scene.Cube, 0.8f, 0, -0.5f), FixtureScene.ClearColour, "beside the cube");
        // The picture keeps its rows and columns: red lower-left, green lower-right, blue upper-left, yellow upper-right.
        AssertPixel(screen, scene.Pixel(scene.Picture, -0.25f, -0.25f), Red, "picture, lower left");
        AssertPixel(screen, scene.Pixel(scene.Picture, 0.25f, -0.25f), Green, "picture, lower right");
        AssertPixel(screen, scene.Pixel(scene.Picture, -0.25f, 0.25f), Blue, "picture, upper left");
        AssertPixel(screen, scene.Pixel(scene.Picture, 0.25f, 0.25f), Yellow, "picture, upper right");
        // The green half of the keyed quad is gone and shows the backdrop behind it; the yellow half stays.
        AssertPixel(screen, scene.Pixel(scene.Keyed, -0.25f, 0), Blue, "keyed green half");
        AssertPixel(screen, scene.Pixel(scene.Keyed, 0.25f, 0), Yellow, "yellow half of the keyed quad");
        AssertPixel(screen, scene.Pixel(scene.Backdrop, 0.4f, 0.45f), Blue, "backdrop above the keyed quad");

        var button = scene.ButtonRect.ScreenRect;
        AssertPixel(screen, ((int)button.Center.X, (int)button.Center.Y), FixtureScene.ButtonColour, "the button");

        // The label's glyphs: ink inside its line, four different characters, as wide as it was laid out.
        var line = scene.Label.Lines.Single();
        var box = scene.LabelRect.ScreenRect;
        var inked = new List<(int X, int Y)>();
        // The search goes 20 rows above and below the box and across the whole screen, so that ink
        // which strayed outside can be found.
        for (int y = (int)box.Y - 20; y < (int)box.YMax + 20; y++)
            for (int x = 0; x < screen.Width; x++)
                if (IsInk(screen.GetPixel(x, y))) inked.Add((x, y));
        // Needed before the next check, which an empty list would pass.
        Assert.True(inked.Count > 200, $"only {inked.Count} inked pixels around the label");
        Assert.All(inked, p => Assert.True(box.Contains(new Vector2(p.X, p.Y)), $"ink at {p} outside the label's box {box}"));
        int left = inked.Min(p => p.X), right = inked.Max(p => p.X);
        Assert.InRange(right - left + 1, line.Width * 0.85f, line.Width * 1.05f);
        // Sorts the ink into four equal cells and makes x relative to its cell. With a width of
        // 100, ink at offset 30 gives 30 * 4 / 100 = 1, the second cell, at column 30 % 25 = 5.
        // This assumes characters of equal width.
        var cells = Enumerable.Range(0, 4).Select(i => inked
            .Where(p => (p.X - (int)line.TopLeft.X) * 4 / (int)line.Width == i)
            .Select(p => (X: (p.X - (int)line.TopLeft.X) % ((int)line.Width / 4), p.Y)).ToHashSet()).ToArray();
        Assert.All(cells, c => Assert.True(c.Count > 30, "every character has ink"));
        // A font without these glyphs would draw the same placeholder for each, so every pair must
        // differ by more than 20 pixels.
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++)
                Assert.True(cells[i].Except(cells[j]).Count() > 20, $"characters {i} and {j} look alike: a missing glyph?");

        var png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((600, 800), (png.Width, png.Height));
        // With the variable set to a folder, the picture is kept there for viewing; unset or
        // empty, nothing is copied.
        if (Environment.GetEnvironmentVariable("VANTLE_TEST_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "fixture-scene.png"), overwrite: true);
        }
    }

    /// <summary>
    /// Each row gives a name, the keyword, the ranges as minimum and maximum for R, G and B in
    /// turn, and the colours expected left and right. The quad is green on the left and yellow on
    /// the right, so Blue, the backdrop, means that half was keyed out.
    /// </summary>
    public static TheoryData<string, bool, float[]?, Color32, Color32> KeyingCases => new()
    {
        { "keyword off: nothing is keyed", false, null, Green, Yellow },
        { "keyword on, default ranges: green is keyed", true, null, Blue, Yellow },
        { "keyword on, ranges around yellow: yellow is keyed", true, new[] { 0.8f, 1f, 0.7f, 1f, 0f, 0.3f }, Green, Blue },
    };

    [WindowTheory]
    [MemberData(nameof(KeyingCases))]
    public void The_video_material_keys_while_its_keyword_is_on_with_its_range_floats(string what, bool keyword, float[]? ranges, Color32 left, Color32 right)
    {
        using var w = new WindowFixture(600, 800);
        var scene = new FixtureScene();
        var material = scene.KeyedMaterial;
        material.Shader = Shader.Find(BuiltInShaders.ChromaKeyVideo)!;
        if (keyword) material.EnableKeyword(BuiltInShaders.ChromaKeyword);
        // Null leaves the shader's default ranges in force, which the second row relies on.
        if (ranges is not null)
        {
            string[] names = { "_setminR", "_setmaxR", "_setminG", "_setmaxG", "_setminB", "_setmaxB" };
            // The names stand in the same order as the six values of a row, so the two have to
            // change together.
            for (int i = 0; i < names.Length; i++) material.SetFloat(names[i], ranges[i]);
        }
        var screen = w.Frame(_ => ReadScreen());
        AssertPixel(screen, scene.Pixel(scene.Keyed, -0.25f, 0), left, $"{what}: left half");
        AssertPixel(screen, scene.Pixel(scene.Keyed, 0.25f, 0), right, $"{what}: right half");
    }
}
