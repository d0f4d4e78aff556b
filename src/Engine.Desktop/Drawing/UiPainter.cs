/*
 * Paints a frame's UI items in list order in two passes: the first registers every text line with
 * the glyph atlas, the second draws. Quads go to QuadPainter with their UV region turned into
 * pixels, and text goes to GlyphAtlas line by line. A scissor rectangle is open throughout the
 * second pass and is replaced only when an item's clip differs from the previous one's.
 */
using System.Numerics;
using Raylib_cs;
using Vantle.Engine.UI;

namespace Vantle.Engine.Desktop;

/// <summary>
/// Draws the UI's draw list over the view: quads (fills, sprites and raw images with their UV
/// region) and laid-out text lines, each clipped to the view and to its own clip rectangle.
/// </summary>
internal sealed class UiPainter
{
    private readonly QuadPainter _quads;
    private readonly GlyphAtlas _glyphs;

    public UiPainter(QuadPainter quads, GlyphAtlas glyphs)
    {
        _quads = quads;
        _glyphs = glyphs;
    }

    public void Draw(IReadOnlyList<DrawItem> items, in ViewportLayout layout)
    {
        // New characters of this frame go into the atlas at once, before anything is queued with it.
        foreach (var item in items)
            if (item.Text is { } block)
                foreach (var line in block.Lines) _glyphs.Require(line.Text);

        // Null stands for the whole view, which the scissor opened here already covers, so leading
        // items without a clip change nothing.
        Rect? clip = null;
        Raylib.BeginScissorMode(layout.X, layout.Y, layout.Width, layout.Height);
        try
        {
            foreach (var item in items)
            {
                if (item.Clip != clip)
                {
                    clip = item.Clip;
                    Scissor(clip, layout);
                }
                if (item.Kind == DrawKind.Text && item.Text is { } block) DrawText(block, item.Color, layout);
                else if (item.Kind == DrawKind.Quad) _quads.Draw(Quad(item), layout);
            }
        }
        finally
        {
            Raylib.EndScissorMode();
        }
    }

    private static ScreenQuad Quad(DrawItem item)
    {
        if (item.Texture is not { } texture) return new ScreenQuad(null, item.ScreenRect, item.Color);
        var uv = item.Uv;
        // Uv is in fractions of the texture: X 0.25 on a texture 256 wide starts at pixel 64.
        var source = new Rect(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        return new ScreenQuad(texture, item.ScreenRect, item.Color, source);
    }

    private void DrawText(TextBlock block, Color color, in ViewportLayout layout)
    {
        var tint = color.ToWindow();
        foreach (var line in block.Lines)
        {
            var topLeft = new Vector2(layout.X + line.TopLeft.X, layout.Y + layout.Height - line.TopLeft.Y);
            _glyphs.Draw(line.Text, topLeft, block.FontSize, block.LineHeight, tint);
        }
    }

    private static void Scissor(Rect? clip, in ViewportLayout layout)
    {
        Raylib.EndScissorMode();
        if (clip is not { } c)
        {
            Raylib.BeginScissorMode(layout.X, layout.Y, layout.Width, layout.Height);
            return;
        }
        var window = layout.ViewportToWindow(c);
        // Rounding outwards keeps partly covered pixels: X 10.4 and width 20.2 in a view from 0 to
        // 400 give 10 to 31, so 21 wide. A clip wholly outside the view would give a negative
        // size, hence the floor of zero.
        int x0 = Math.Max(layout.X, (int)MathF.Floor(window.X)), y0 = Math.Max(layout.Y, (int)MathF.Floor(window.Y));
        int x1 = Math.Min(layout.X + layout.Width, (int)MathF.Ceiling(window.X + window.Width));
        int y1 = Math.Min(layout.Y + layout.Height, (int)MathF.Ceiling(window.Y + window.Height));
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
