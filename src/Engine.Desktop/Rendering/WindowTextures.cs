using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantle.Engine.Desktop;

/// <summary>The window's texture for any engine texture: a CPU picture's upload, or a render texture's colour.</summary>
internal sealed class WindowTextures
{
    public WindowTextures(TextureCache pictures, RenderTargets targets)
    {
        Pictures = pictures;
        Targets = targets;
        White = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public TextureCache Pictures { get; }

    public RenderTargets Targets { get; }

    /// <summary>The window library's own 1×1 white texture, for surfaces without a picture.</summary>
    public RlTexture White { get; }

    /// <summary>Null when there is nothing to draw (released, or a kind of texture the window cannot show).</summary>
    public RlTexture? Get(Texture texture) => texture switch
    {
        RenderTexture r => Targets.Color(r),
        _ => Pictures.Get(texture),
    };

    public void FreeReleased()
    {
        Pictures.FreeReleased();
        Targets.FreeReleased();
    }
}
