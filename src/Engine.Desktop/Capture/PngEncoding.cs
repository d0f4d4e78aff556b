/*
 * Makes a PNG in memory from a texture by copying its pixels into an RGBA byte buffer, which the
 * image writer then encodes.
 */
using StbImageWriteSharp;

namespace Vantle.Engine.Desktop;

internal static class PngEncoding
{
    /// <summary>The texture as PNG bytes; PNG rows run top to bottom, so the rows are turned over.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var rgba = new byte[w * h * 4];
        var pixels = texture.Pixels;
        for (int y = 0; y < h; y++)
        {
            // src counts pixels and dst counts bytes: with h = 3, output row 0 starts at pixel 2 *
            // w, the texture's last row.
            int src = (h - 1 - y) * w, dst = y * w * 4;
            for (int x = 0; x < w; x++, dst += 4)
            {
                var c = pixels[src + x];
                rgba[dst] = c.R;
                rgba[dst + 1] = c.G;
                rgba[dst + 2] = c.B;
                rgba[dst + 3] = c.A;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
