/*
 * Checks what the desktop host really paints, by giving it quads, a background image or a changed
 * texture and reading pixels back. Each test opens its own WindowFixture, registers what to draw
 * before the frame, and reads inside Frame's callback, which runs once the frame is drawn.
 * Coordinates count from the lower-left corner, in the view for ReadViewPixels and in the whole
 * window for ReadWindowPixels. Draw sources stay registered from frame to frame, which the texture
 * test relies on.
 */
using Raylib_cs;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using static Vantle.Engine.Desktop.Tests.Fixtures;

namespace Vantle.Engine.Desktop.Tests;

public class WindowDrawingTests
{
    [WindowFact]
    public void A_textured_quad_lands_where_its_viewport_rectangle_says_with_its_rows_the_right_way_up()
    {
        using var w = new WindowFixture();
        w.Host.DrawSources.Add(new Quads(new ScreenQuad(Quadrants(), new Rect(20, 30, 128, 128), Color.White)));
        var view = w.Frame(h => h.ReadViewPixels());

        Assert.Equal((w.Runtime.Screen.Width, w.Runtime.Screen.Height), (view.Width, view.Height));
        // Each quarter of the 128 wide quad is 64, so the sampled centres are 20 + 32 = 52 and 20
        // + 96 = 116 across, 30 + 32 = 62 and 30 + 96 = 126 up. Four different colours reveal a
        // flip on either axis.
        var expected = new (int X, int Y, Color32 C)[]
        {
            (52, 62, Red), (116, 62, Green), (52, 126, Blue), (116, 126, Yellow),
            (10, 10, new Color32(0, 0, 0)),        // the view's own background around the quad
            (160, 250, new Color32(0, 0, 0)),
        };
        foreach (var (x, y, c) in expected)
            Assert.True(Near(view.GetPixel(x, y), c), $"pixel ({x}, {y}) is {view.GetPixel(x, y)}, expected {c}");
    }

    [WindowFact]
    public void The_window_reads_back_bottom_row_first_and_the_view_sits_centred_between_the_window_background()
    {
        using var w = new WindowFixture();
        var window = w.Frame(h =>
        {
            // Drawn with the window's own calls at its top-left corner, which is outside the view.
            Raylib.DrawRectangle(0, 0, 10, 10, new Raylib_cs.Color(255, 0, 255, 255));
            return h.ReadWindowPixels();
        });
        var layout = w.Host.Layout;
        Assert.Equal((400, 300), (window.Width, window.Height));
        // Raylib counts rows from the top, so its row 3 is row 299 - 3 = 296 here; were the rows
        // read the other way up, the next check at (3, 3) would meet the magenta.
        Assert.True(Near(window.GetPixel(3, 296), new Color32(255, 0, 255)));
        Assert.True(Near(window.GetPixel(3, 3), w.Host.Options.WindowBackground));
        Assert.True(Near(window.GetPixel(layout.X + 5, 150), w.Host.Options.ViewBackground));
        Assert.True(Near(window.GetPixel(layout.X - 3, 150), w.Host.Options.WindowBackground));
        // The width is 300 * 9 / 16 = 168.75, rounded to 169; the 231 columns left over put the
        // view at 115.
        Assert.Equal((169, 300, 115), (layout.Width, layout.Height, layout.X));
    }

    [WindowFact]
    public void Sprites_tints_and_plain_rectangles_draw_and_later_quads_cover_earlier_ones()
    {
        using var w = new WindowFixture();
        var sprite = new Sprite(Quadrants(), new Rect(32, 0, 32, 32), new(0.5f, 0.5f));   // the green quarter alone
        // The sprite and the blue rectangle overlap from 50 to 100 on both axes, so (90, 90) shows
        // which was drawn last, while (10, 10) is the sprite's alone. A quad without a texture is
        // filled with its tint, and the white texture takes on the orange one.
        w.Host.DrawSources.Add(new Quads(
            ScreenQuad.Of(sprite, new Rect(0, 0, 100, 100), Color.White),
            new ScreenQuad(null, new Rect(50, 50, 100, 100), new Color(0, 0, 1)),
            new ScreenQuad(Solid(4, 4, new Color32(255, 255, 255)), new Rect(0, 200, 60, 60), new Color(1, 0.5f, 0))));
        var view = w.Frame(h => h.ReadViewPixels());

        Assert.True(Near(view.GetPixel(10, 10), Green));
        Assert.True(Near(view.GetPixel(90, 90), new Color32(0, 0, 255)));
        Assert.True(Near(view.GetPixel(30, 230), new Color32(255, 128, 0)));
    }

    [WindowFact]
    public void The_background_image_fills_the_view_cropped_to_its_aspect_under_the_quads()
    {
        using var w = new WindowFixture();
        // A wide picture: only its green middle fits a portrait view.
        var picture = new Texture2D(400, 100);
        // At full height a 169 by 300 view has room for about 56 of the 400 columns, roughly 172
        // to 228 when centred, all of them green. Stretching the picture instead would bring red
        // and blue to the view's sides.
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 400; x++)
                picture.SetPixel(x, y, x < 100 ? Red : x < 300 ? Green : Blue);
        picture.Apply();
        w.Host.Background = new StillImage(picture);
        w.Host.DrawSources.Add(new Quads(new ScreenQuad(null, new Rect(60, 100, 40, 40), new Color(1, 1, 0))));
        var view = w.Frame(h => h.ReadViewPixels());

        foreach (var (x, y) in new[] { (1, 1), (167, 1), (1, 298), (167, 298), (84, 150) })
            Assert.True(Near(view.GetPixel(x, y), Green), $"({x}, {y}) is {view.GetPixel(x, y)}");
        Assert.True(Near(view.GetPixel(80, 120), new Color32(255, 255, 0)));
    }

    [WindowFact]
    public void A_texture_is_uploaded_again_when_its_pixels_change_and_freed_when_released()
    {
        using var w = new WindowFixture();
        var texture = Solid(8, 8, Red);
        w.Host.DrawSources.Add(new Quads(new ScreenQuad(texture, new Rect(0, 0, 50, 50), Color.White)));
        Assert.True(Near(w.Frame(h => h.ReadViewPixels()).GetPixel(25, 25), Red));

        Array.Fill(texture.Pixels, Blue);
        texture.Apply();
        Assert.True(Near(w.Frame(h => h.ReadViewPixels()).GetPixel(25, 25), Blue));

        // 16 by 4 holds as many pixels as 8 by 8, so here the shape changes but the amount of data
        // does not.
        texture.Reinitialize(16, 4);
        Array.Fill(texture.Pixels, Yellow);
        texture.Apply();
        Assert.True(Near(w.Frame(h => h.ReadViewPixels()).GetPixel(25, 25), Yellow));
        // Still one entry after three uploads: a changed texture replaces its earlier copy instead
        // of adding another.
        Assert.Equal(1, w.Host.Textures.Count);

        // The quad still refers to the texture, yet the next frame drops the uploaded copy and
        // leaves the view's background there.
        texture.Release();
        var after = w.Frame(h => h.ReadViewPixels());
        Assert.Equal(0, w.Host.Textures.Count);
        Assert.True(Near(after.GetPixel(25, 25), w.Host.Options.ViewBackground));
    }
}
