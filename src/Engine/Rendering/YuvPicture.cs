using System.Numerics;

namespace Vantle.Engine;

/// <summary>How a picture's luma and colour differences map to red, green and blue.</summary>
public enum YuvMatrix
{
    /// <summary>Standard-definition video's weights.</summary>
    Bt601,

    /// <summary>High-definition video's weights.</summary>
    Bt709,
}

/// <summary>
/// A picture as a video decoder gives it: a luma plane of the full size and two colour
/// difference planes (U, then V) of half the width and half the height, rounded up, each one
/// byte a sample, rows from the top, packed one after another in one pinned array without gaps
/// between rows. <see cref="ToRgba"/> turns it into the engine's pixels.
/// </summary>
public sealed class YuvPicture
{
    public YuvPicture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture size must be positive");
        Width = width;
        Height = height;
        Data = GC.AllocateArray<byte>(width * height + 2 * ChromaWidth * ChromaHeight, pinned: true);
    }

    public int Width { get; }

    public int Height { get; }

    public int ChromaWidth => (Width + 1) / 2;

    public int ChromaHeight => (Height + 1) / 2;

    /// <summary>The three planes: Y at 0, U at <see cref="UOffset"/>, V at <see cref="VOffset"/>.</summary>
    public byte[] Data { get; }

    public int UOffset => Width * Height;

    public int VOffset => UOffset + ChromaWidth * ChromaHeight;

    public YuvMatrix Matrix { get; set; }

    /// <summary>Whether luma runs over all of 0 to 255 rather than 16 to 235 (and colour differences 16 to 240).</summary>
    public bool FullRange { get; set; }

    /// <summary>The weights that take (Y, U, V) less <see cref="Offsets"/> to red, green and blue: for each colour, its factors of Y, U and V.</summary>
    public (Vector3 R, Vector3 G, Vector3 B) Weights
    {
        get
        {
            var (kr, kb) = Matrix == YuvMatrix.Bt709 ? (0.2126f, 0.0722f) : (0.299f, 0.114f);
            float kg = 1f - kr - kb;
            float y = FullRange ? 1f : 255f / 219f;
            float c = FullRange ? 1f : 255f / 224f;
            return (new Vector3(y, 0f, 2f * (1f - kr) * c),
                new Vector3(y, -2f * (1f - kb) * kb / kg * c, -2f * (1f - kr) * kr / kg * c),
                new Vector3(y, 2f * (1f - kb) * c, 0f));
        }
    }

    /// <summary>What is taken from each sample (in 0 to 255) before <see cref="Weights"/> apply.</summary>
    public (float Y, float Chroma) Offsets => (FullRange ? 0f : 16f, 128f);

    /// <summary>
    /// Writes the picture as opaque pixels, rows from the bottom, as a texture keeps them; each
    /// 2 × 2 block of pixels takes the colour differences of its one sample.
    /// </summary>
    public void ToRgba(Span<Color32> into)
    {
        if (into.Length != Width * Height) throw new ArgumentException("pixel count does not match the picture size", nameof(into));
        var w = Weights;
        var (yOffset, chromaOffset) = Offsets;
        // Fixed point with 16 fraction bits: the sums stay well inside an int.
        const float One = 1 << 16;
        int ky = (int)MathF.Round(w.R.X * One);
        int rv = (int)MathF.Round(w.R.Z * One), gu = (int)MathF.Round(w.G.Y * One), gv = (int)MathF.Round(w.G.Z * One), bu = (int)MathF.Round(w.B.Y * One);
        int y0 = (int)yOffset, c0 = (int)chromaOffset;
        var data = Data.AsSpan();
        int cw = ChromaWidth;
        for (int row = 0; row < Height; row++)
        {
            var luma = data.Slice(row * Width, Width);
            var u = data.Slice(UOffset + row / 2 * cw, cw);
            var v = data.Slice(VOffset + row / 2 * cw, cw);
            var pixels = into.Slice((Height - 1 - row) * Width, Width);
            for (int x = 0; x < Width; x++)
            {
                int l = (luma[x] - y0) * ky + (1 << 15);
                int cu = u[x >> 1] - c0, cv = v[x >> 1] - c0;
                pixels[x] = new Color32(Clamp(l + rv * cv), Clamp(l + gu * cu + gv * cv), Clamp(l + bu * cu), 255);
            }
        }
    }

    private static byte Clamp(int fixedPoint) => (byte)Math.Clamp(fixedPoint >> 16, 0, 255);
}
