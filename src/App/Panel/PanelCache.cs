using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantle.App.Panel;

/// <summary>
/// The panel's last drawing, kept in a texture of the panel's size with the key of what it
/// showed. A frame whose key is the same copies the texture's pixels into the window; any other
/// draws the panel into it first. The copy is a framebuffer blit, which the GL can do as a plain
/// copy of rows, where drawing the texture as a quad samples every pixel.
/// </summary>
internal sealed partial class PanelCache : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;
    private RenderTexture2D _texture;
    private PanelKey _key;
    private bool _holds;
    private bool _shownBefore;

    public bool Holds(in PanelKey key) => _holds && key == _key;

    /// <summary>Starts drawing into the texture, with window coordinates: what is drawn at <paramref name="area"/> lands in it.</summary>
    public void Begin(Rectangle area)
    {
        int w = Math.Max(1, (int)area.Width), h = Math.Max(1, (int)area.Height);
        if (_texture.Id == 0 || _texture.Texture.Width != w || _texture.Texture.Height != h)
        {
            if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
            _texture = Raylib.LoadRenderTexture(w, h);
        }
        Raylib.BeginTextureMode(_texture);
        Raylib.BeginMode2D(new Camera2D { Target = new System.Numerics.Vector2(area.X, area.Y), Zoom = 1f });
    }

    /// <summary>Ends the drawing; it is kept under <paramref name="key"/>, or shown once and not kept when <paramref name="keep"/> is off.</summary>
    public void End(in PanelKey key, bool keep)
    {
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        _key = key;
        _holds = keep;
    }

    /// <summary>Copies the kept drawing to <paramref name="area"/> of the window (window pixels from the top-left corner).</summary>
    public void Show(Rectangle area)
    {
        Rlgl.DrawRenderBatchActive();
        int w = _texture.Texture.Width, h = _texture.Texture.Height;
        if (!_shownBefore)
        {
            // The GL builds its blit's own programs at its first blit (Mesa's software GL took
            // about 35 ms): the first showing draws the texture as a quad with the window's
            // programs instead, unblended, so its pixels are the texture's as a blit copies them.
            _shownBefore = true;
            Rlgl.DisableColorBlend();
            Raylib.DrawTextureRec(_texture.Texture, new Rectangle(0, 0, w, -h), new System.Numerics.Vector2(area.X, area.Y), Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        // Both framebuffers count rows from the bottom, and the texture holds the panel as the window would.
        int bottom = Raylib.GetRenderHeight() - (int)area.Y - h;
        Rlgl.BindFramebuffer(ReadFramebuffer, _texture.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        glBlitFramebuffer(0, 0, w, h, (int)area.X, bottom, (int)area.X + w, bottom + h, ColorBufferBit, Nearest);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
        _holds = false;
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);
}
