using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Ar.CameraImage;

/// <summary>
/// The look of each surface as a brightness factor (0 black to 255 full) over one square tile of
/// <see cref="SurfaceTexture.Size"/> texels, which repeats: every lattice the patterns use divides
/// the tile, so its edges meet without a seam. All of it follows the seed alone.
/// </summary>
internal static class SurfacePatterns
{
    private const int Size = SurfaceTexture.Size;

    public static byte[] Tile(Surface surface, int seed)
    {
        var tile = new byte[Size * Size];
        if (surface == Surface.Books) return Spines(tile, seed);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                tile[y * Size + x] = (byte)Math.Clamp((int)MathF.Round(Value(surface, x, y, seed)), 0, 255);
        return tile;
    }

    private static float Value(Surface surface, int x, int y, int seed) => surface switch
    {
        Surface.Wood => Wood(x, y, seed),
        Surface.Fabric => Fabric(x, y, seed),
        Surface.Plaster => 232f + 16f * (Smooth(x, y, 16, seed) - 0.5f) + 8f * (Smooth(x, y, 64, seed + 1) - 0.5f) + 10f * (Hash(x, y, seed + 2) - 0.5f),
        Surface.Grass => 178f + 70f * (Hash(x, y, seed) - 0.5f) + 40f * (Smooth(x, y, 32, seed + 1) - 0.5f) + 30f * (Smooth(x, y, 128, seed + 2) - 0.5f),
        Surface.Asphalt => Asphalt(x, y, seed),
        Surface.Paving => Paving(x, y, seed),
        Surface.Leaves => Leaves(x, y, seed),
        _ => 255f,
    };

    /// <summary>Boards 32 texels wide along x, their ends staggered, each of its own tone, with grain running along them.</summary>
    private static float Wood(int x, int y, int seed)
    {
        const int width = 32, length = 256;
        int board = y / width;
        int along = x + (int)(Hash(board, 0, seed) * length);
        int piece = along / length % (Size / length);
        if (y % width == 0 || along % length == 0) return 120f;
        float tone = 196f + 44f * (Hash(board, piece, seed + 1) - 0.5f);
        // Grain: bands across the board that wander along it.
        float across = (y % width) / (float)width;
        float wander = Smooth(x, board * 7, 64, seed + 2);
        float band = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (3f * across + 2.5f * wander + piece));
        return tone - 34f * band * band + 8f * (Hash(x, y, seed + 3) - 0.5f);
    }

    /// <summary>A plain weave of threads two texels wide, a little worn in patches.</summary>
    private static float Fabric(int x, int y, int seed)
    {
        bool across = (((x >> 1) + (y >> 1)) & 1) == 0;
        float thread = across ? ((y & 1) == 0 ? 12f : -10f) : ((x & 1) == 0 ? 12f : -10f);
        return 206f + thread + 22f * (Smooth(x, y, 32, seed) - 0.5f) + 12f * (Hash(x, y, seed + 1) - 0.5f);
    }

    /// <summary>Fine grey grit with a few light stones and dark pits, and stains.</summary>
    private static float Asphalt(int x, int y, int seed)
    {
        float grit = Hash(x, y, seed);
        float stain = 24f * (Smooth(x, y, 64, seed + 1) - 0.5f);
        if (grit > 0.95f) return 250f + stain;
        if (grit < 0.04f) return 130f + stain;
        return 200f + 40f * (grit - 0.5f) + stain;
    }

    /// <summary>Stone slabs 128 texels square laid in a running bond, each of its own tone, with dark joints.</summary>
    private static float Paving(int x, int y, int seed)
    {
        const int slab = 128;
        int row = y / slab;
        // Joints a quarter slab in from the tile's edge, so that the edge runs through slabs.
        int shifted = x + slab * 3 / 4 + (row & 1) * slab / 2;
        if (y % slab < 2 || shifted % slab < 2) return 125f;
        int column = shifted / slab % (Size / slab);
        return 200f + 36f * (Hash(row, column, seed) - 0.5f) + 16f * (Smooth(x, y, 32, seed + 1) - 0.5f) + 18f * (Hash(x, y, seed + 2) - 0.5f);
    }

    /// <summary>Clumps of leaves with dark gaps between them.</summary>
    private static float Leaves(int x, int y, int seed)
    {
        float clumps = 0.65f * Smooth(x, y, 16, seed) + 0.35f * Smooth(x, y, 8, seed + 1);
        float shade = clumps < 0.42f ? 0.55f : 1f;
        return shade * (150f + 150f * (clumps - 0.5f)) + 40f * (Hash(x, y, seed + 2) - 0.5f);
    }

    /// <summary>Book spines side by side along x, 6 to 13 texels wide, each of its own tone, with dark gaps between them.</summary>
    private static byte[] Spines(byte[] tile, int seed)
    {
        var tone = new float[Size];
        for (int x = 0, book = 0; x < Size; book++)
        {
            int width = 6 + (int)(Hash(book, 0, seed) * 8f);
            float shade = 150f + 100f * Hash(book, 1, seed);
            for (int i = 0; i < width && x < Size; i++, x++) tone[x] = i == 0 ? 70f : shade;
        }
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                tile[y * Size + x] = (byte)Math.Clamp((int)MathF.Round(tone[x] + 10f * (Hash(x, y, seed + 2) - 0.5f)), 0, 255);
        return tile;
    }

    /// <summary>Value noise over a lattice of <paramref name="period"/> texels (dividing the tile), eased between its points: 0 to 1.</summary>
    private static float Smooth(int x, int y, int period, int seed)
    {
        int cells = Size / period;
        int cx = x / period, cy = y / period;
        float fx = Ease((x % period) / (float)period), fy = Ease((y % period) / (float)period);
        float a = Hash(cx % cells, cy % cells, seed), b = Hash((cx + 1) % cells, cy % cells, seed);
        float c = Hash(cx % cells, (cy + 1) % cells, seed), d = Hash((cx + 1) % cells, (cy + 1) % cells, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A value from 0 to 1 fixed by the point and the seed.</summary>
    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) / 16777216f;
    }
}
