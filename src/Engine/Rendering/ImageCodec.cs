using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Vantle.Engine;

/// <summary>
/// PNG and JPEG decoding and PNG encoding. The codecs store rows top to bottom; textures store
/// them bottom to top, so rows are flipped on the way in and out.
/// </summary>
internal static class ImageCodec
{
    internal sealed record Image(int Width, int Height, TextureFormat Format, Color32[] Pixels);

    /// <summary>
    /// Decodes into a pixel array from the pool, straight from the decoder's own buffer: a feed
    /// decodes hundreds of pictures at once, and a managed copy of each decoded buffer would be
    /// garbage enough to collect several times per frame.
    /// </summary>
    public static unsafe Image? Decode(byte[]? data)
    {
        if (data is null || data.Length == 0) return null;
        int w, h, sourceComponents;
        byte* decoded;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            decoded = StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(stream), &w, &h, &sourceComponents, 4);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
        if (decoded is null) return null;
        try
        {
            if (w <= 0 || h <= 0) return null;
            // Four bytes a pixel, R G B A as in Color32, alpha 255 where the picture has none.
            var source = new ReadOnlySpan<Color32>(decoded, checked(w * h));
            var pixels = PixelPool.Rent(w * h);
            for (int row = 0; row < h; row++) source.Slice((h - 1 - row) * w, w).CopyTo(pixels.AsSpan(row * w, w));
            bool hasAlpha = sourceComponents is 2 or 4;
            return new Image(w, h, hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, pixels);
        }
        finally
        {
            // The decoder allocates its buffers with AllocHGlobal.
            Marshal.FreeHGlobal((IntPtr)decoded);
        }
    }

    public static byte[] EncodePng(Color32[] pixels, int width, int height, TextureFormat format)
    {
        int channels = format.Channels();
        var bytes = new byte[width * height * channels];
        for (int row = 0; row < height; row++)
        {
            int from = (height - 1 - row) * width;
            int to = row * width * channels;
            for (int x = 0; x < width; x++)
            {
                var p = pixels[from + x];
                int o = to + x * channels;
                bytes[o] = p.R;
                bytes[o + 1] = p.G;
                bytes[o + 2] = p.B;
                if (channels == 4) bytes[o + 3] = p.A;
            }
        }
        using var stream = new MemoryStream();
        var components = channels == 4 ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue;
        new ImageWriter().WritePng(bytes, width, height, components, stream);
        return stream.ToArray();
    }
}
