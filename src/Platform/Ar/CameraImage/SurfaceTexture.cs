using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Ar.CameraImage;

/// <summary>
/// One surface's texture: a tile of brightness factors (<see cref="SurfacePatterns"/>) that
/// repeats every <see cref="TileMetres"/> metres in place space, so it stays on the surface as
/// the camera moves, with smaller copies (each a quarter of the one before) for surfaces far
/// enough away that a pixel covers several texels, so they do not glitter.
/// </summary>
public sealed class SurfaceTexture
{
    /// <summary>Texels along each side of the full-size tile (a power of two).</summary>
    public const int Size = 512;

    /// <summary>Log2 of <see cref="Size"/>.</summary>
    public const int SizeBits = 9;

    /// <summary>Metres per texel of the full-size tile.</summary>
    public const float TexelMetres = 0.004f;

    public const float TileMetres = Size * TexelMetres;

    /// <summary>The full-size tile and its smaller copies.</summary>
    public const int Levels = 4;

    public SurfaceTexture(Surface surface, int seed)
    {
        Surface = surface;
        int total = 0;
        for (int l = 0; l < Levels; l++) total += (Size >> l) * (Size >> l);
        // Four bytes more than the texels: a texel is read as the low byte of four.
        Texels = new byte[total + 4];
        var level = SurfacePatterns.Tile(surface, seed);
        level.CopyTo(Texels, 0);
        int offset = level.Length;
        for (int l = 1; l < Levels; l++)
        {
            int size = Size >> l, larger = size * 2;
            var smaller = new byte[size * size];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    int at = 2 * y * larger + 2 * x;
                    smaller[y * size + x] = (byte)((level[at] + level[at + 1] + level[at + larger] + level[at + larger + 1] + 2) >> 2);
                }
            smaller.CopyTo(Texels, offset);
            Offsets[l] = offset;
            offset += smaller.Length;
            level = smaller;
        }
    }

    public Surface Surface { get; }

    /// <summary>All levels' texels, row by row, the full-size tile first.</summary>
    internal byte[] Texels { get; }

    /// <summary>Where each level starts in <see cref="Texels"/>.</summary>
    internal int[] Offsets { get; } = new int[Levels];

    /// <summary>The brightness factor at texel (<paramref name="x"/>, <paramref name="y"/>) of the full-size tile, repeating.</summary>
    public byte At(int x, int y) => Texels[(y & (Size - 1)) * Size + (x & (Size - 1))];
}
