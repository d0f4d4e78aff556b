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

    public static Image? Decode(byte[]? data)
    {
        if (data is null || data.Length == 0) return null;
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
        if (result is null || result.Width <= 0 || result.Height <= 0 || result.Data.Length < result.Width * result.Height * 4) return null;

        bool hasAlpha = result.SourceComp is StbImageSharp.ColorComponents.GreyAlpha or StbImageSharp.ColorComponents.RedGreenBlueAlpha;
        var format = hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        int w = result.Width, h = result.Height;
        var pixels = new Color32[w * h];
        var bytes = result.Data;
        for (int row = 0; row < h; row++)
        {
            int from = (h - 1 - row) * w * 4;
            for (int x = 0; x < w; x++)
            {
                int i = from + x * 4;
                pixels[row * w + x] = new Color32(bytes[i], bytes[i + 1], bytes[i + 2], hasAlpha ? bytes[i + 3] : (byte)255);
            }
        }
        return new Image(w, h, format, pixels);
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
