using System.Numerics;
using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>Draws screen quads and background images into the view, turning viewport rectangles into window ones.</summary>
internal sealed class QuadPainter
{
    private readonly WindowTextures _textures;

    public QuadPainter(WindowTextures textures) => _textures = textures;

    public void Draw(in ScreenQuad quad, in ViewportLayout layout)
    {
        var dest = layout.ViewportToWindow(quad.Rect);
        var tint = quad.Tint.ToWindow();
        if (quad.Texture is null)
        {
            Raylib.DrawRectangleRec(dest, tint);
            return;
        }
        if (_textures.Get(quad.Texture) is not { } texture) return;
        var src = quad.Source ?? new Rect(0, 0, quad.Texture.Width, quad.Texture.Height);
        // A negative height flips the source, which puts the engine's bottom row at the bottom of the destination.
        Raylib.DrawTexturePro(texture, new Rectangle(src.X, src.Y, src.Width, -src.Height), dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>Fills the whole view with the image, cropping its longer side to the view's aspect, as a phone shows its camera.</summary>
    public void DrawBackground(Texture image, in ViewportLayout layout)
    {
        float viewAspect = (float)layout.Width / layout.Height;
        float w = image.Width, h = image.Height;
        var source = w / h > viewAspect
            ? new Rect((w - h * viewAspect) / 2f, 0, h * viewAspect, h)
            : new Rect(0, (h - w / viewAspect) / 2f, w, w / viewAspect);
        Draw(new ScreenQuad(image, new Rect(0, 0, layout.Width, layout.Height), Color.White, source), layout);
    }
}
