using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>
/// Reads what has been drawn into the window this frame. Call it after drawing and before the
/// frame is shown (an end-of-frame routine, or a hook of the host), when the pixels are still there.
/// </summary>
internal static class ScreenReadback
{
    /// <summary>
    /// The window's pixels in an RGB texture whose rows run bottom to top. The window shows no
    /// transparency, whatever blending left in its alpha channel, so alpha reads as opaque.
    /// </summary>
    public static unsafe Texture2D ReadWindow()
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        byte* top = Rlgl.ReadScreenPixels(width, height);
        try
        {
            var texture = new Texture2D(width, height, TextureFormat.RGB24);
            var pixels = texture.Pixels;
            // The read-back comes top row first; engine textures keep the bottom row first.
            for (int y = 0; y < height; y++)
            {
                var row = (Color32*)(top + (long)(height - 1 - y) * width * 4);
                for (int x = 0; x < width; x++) pixels[y * width + x] = row[x] with { A = 255 };
            }
            texture.Apply();
            return texture;
        }
        finally
        {
            Raylib.MemFree(top);
        }
    }

    /// <summary>The pixels of a rectangle of the window (lower-left corner and size, in window pixels from the bottom).</summary>
    public static Texture2D ReadRegion(int x, int y, int width, int height)
    {
        var source = ReadWindow();
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > source.Width || y + height > source.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"region {x},{y} {width}x{height} is outside the {source.Width}x{source.Height} window");
        var region = new Texture2D(width, height, TextureFormat.RGB24);
        for (int row = 0; row < height; row++)
            source.Pixels.AsSpan((y + row) * source.Width + x, width).CopyTo(region.Pixels.AsSpan(row * width, width));
        region.Apply();
        return region;
    }
}
