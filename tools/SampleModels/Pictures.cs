/*
 * Paints square pictures from formulas and encodes them as PNG. Each painter passes a function of
 * pixel x and y to Paint, for opaque pictures, or to PaintRgba, which runs it over the grid and
 * writes the bytes. Variation comes from Noise, a hash of its arguments with no stored state, so
 * results repeat.
 */
using StbImageWriteSharp;

namespace Vantle.SampleModels;

/// <summary>Small procedural pictures for the models' surfaces, as PNG bytes; the same every run.</summary>
public static partial class Pictures
{
    private const int Size = 128;

    /// <summary>
    /// Brightness t stays between 0.30 and 0.85; the inner sine bends the grain lines sideways as y
    /// grows.
    /// </summary>
    public static byte[] Wood() => Paint((x, y) =>
    {
        float grain = MathF.Sin((x + 6f * MathF.Sin(y * 0.09f)) * 0.35f) * 0.5f + 0.5f;
        float streak = Noise(x / 4, y / 16) * 0.25f;
        float t = 0.55f + 0.3f * grain - streak;
        return (0.62f * t, 0.40f * t, 0.22f * t);
    });

    public static byte[] Brick() => Paint((x, y) =>
    {
        // Odd rows shift by 16, half of a 32-pixel brick. Both 16 and 32 divide 128, so the joints
        // line up when the picture repeats.
        int row = y / 16, offset = row % 2 == 0 ? 0 : 16;
        bool mortar = y % 16 < 2 || (x + offset) % 32 < 2;
        if (mortar) return (0.85f, 0.83f, 0.78f);
        float n = 0.85f + 0.15f * Noise((x + offset) / 32 + row * 7, row);
        return (0.72f * n, 0.30f * n, 0.22f * n);
    });

    public static byte[] Planks() => Paint((x, y) =>
    {
        int plank = x / 32;
        bool gap = x % 32 < 2;
        float t = gap ? 0.35f : 0.75f + 0.2f * Noise(plank, 3) + 0.05f * MathF.Sin(y * 0.4f + plank);
        return (0.55f * t, 0.36f * t, 0.2f * t);
    });

    public static byte[] Roof() => Paint((x, y) =>
    {
        int row = y / 12;
        int local = y % 12, offset = row % 2 == 0 ? 0 : 8;
        bool edge = local < 2 || (x + offset) % 16 < 1;
        float t = edge ? 0.55f : 0.85f + 0.15f * Noise((x + offset) / 16, row);
        return (0.70f * t, 0.18f * t, 0.14f * t);
    });

    public static byte[] Leaf() => Paint((x, y) =>
    {
        float vein = MathF.Abs(MathF.Sin(x * 0.2f + y * 0.05f));
        float t = 0.75f + 0.25f * vein;
        return (0.20f * t, 0.55f * t, 0.22f * t);
    });

    /// <summary>
    /// The products are meant to wrap, hence unchecked. The low 16 bits divided by 65535 give a
    /// value from 0 to 1, both included.
    /// </summary>
    private static float Noise(int a, int b)
    {
        unchecked
        {
            uint h = (uint)(a * 374761393 + b * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            return (h & 0xFFFF) / 65535f;
        }
    }

    /// <summary>
    /// Alpha is filled in only to fit the shared signature; three-channel output drops it.
    /// </summary>
    private static byte[] Paint(Func<int, int, (float R, float G, float B)> colour) =>
        PaintRgba((x, y) => { var (r, g, b) = colour(x, y); return (r, g, b, 1f); }, ColorComponents.RedGreenBlue);

    private static byte[] PaintRgba(Func<int, int, (float R, float G, float B, float A)> colour, ColorComponents components = ColorComponents.RedGreenBlueAlpha)
    {
        int channels = components == ColorComponents.RedGreenBlueAlpha ? 4 : 3;
        var pixels = new byte[Size * Size * channels];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var (r, g, b, a) = colour(x, y);
                // Rows run from the top down, with channels interleaved.
                int i = (y * Size + x) * channels;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
                if (channels == 4) pixels[i + 3] = ToByte(a);
            }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, Size, Size, components, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Clamping after rounding stops overflow from wrapping: 1.2 gives 306, stored as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
