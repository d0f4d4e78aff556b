using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantle.App.Inspector;

/// <summary>
/// An opaque picture drawn once into a texture of its own and copied into the window on every
/// frame until it is drawn again. The copy is a framebuffer blit, not a textured quad: a
/// software renderer (Mesa under Xvfb) copies it at a fraction of the cost of shading one.
/// </summary>
internal sealed partial class Layer : IDisposable
{
    private RenderTexture2D _target;

    public bool IsDrawn => _target.Id != 0;

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    /// <summary>Draws the picture again at <paramref name="width"/> × <paramref name="height"/>; <paramref name="draw"/> draws in the layer's own pixels, top-left at 0, 0, and covers them all.</summary>
    public void Draw(int width, int height, Action draw)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_target.Id == 0 || Width != width || Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
        }
        Raylib.BeginTextureMode(_target);
        draw();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the picture into the layer being drawn, with its top-left corner at <paramref name="at"/>.</summary>
    public void DrawInto(Vector2 at)
    {
        // A render texture's rows run bottom to top.
        if (_target.Id != 0) Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, -Height), at, Color.White);
    }

    /// <summary>Copies the picture into the window with its top-left corner at <paramref name="at"/>: a copy of pixels, not a quad to shade.</summary>
    public void ShowInWindow(Vector2 at)
    {
        if (_target.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        int x = (int)at.X, y = Raylib.GetRenderHeight() - (int)at.Y - Height;
        glBindFramebuffer(ReadFramebuffer, _target.Id);
        glBindFramebuffer(DrawFramebuffer, 0);
        glBlitFramebuffer(0, 0, Width, Height, x, y, x + Width, y + Height, ColorBufferBit, Nearest);
        glBindFramebuffer(Framebuffer, 0);
    }

    /// <summary>
    /// Draws what of the picture falls in <paramref name="part"/> (window pixels, y down) into the
    /// window, with the picture's top-left corner at <paramref name="at"/>, pixel for pixel as
    /// <see cref="ShowInWindow"/> copies them. For a small part a quad costs less than a blit,
    /// which under the software renderer makes the window's drawing so far be finished first.
    /// </summary>
    public void ShowPart(Vector2 at, Vantle.Engine.RectInt part)
    {
        if (_target.Id == 0) return;
        int left = (int)at.X, top = (int)at.Y;
        int x0 = Math.Max(left, part.X), x1 = Math.Min(left + Width, part.XMax);
        int y0 = Math.Max(top, part.Y), y1 = Math.Min(top + Height, part.YMax);
        if (x1 <= x0 || y1 <= y0) return;
        // The texture's rows run bottom to top; unblended, its pixels land as they are, as a copy would leave them.
        var source = new Rectangle(x0 - left, Height - (y1 - top), x1 - x0, -(y1 - y0));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_target.Texture, source, new Vector2(x0, y0), Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;

    [LibraryImport("libGL.so.1")]
    private static partial void glBindFramebuffer(uint target, uint framebuffer);

    [LibraryImport("libGL.so.1")]
    private static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
