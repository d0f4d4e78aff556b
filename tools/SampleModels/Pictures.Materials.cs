using System.Numerics;

namespace Vantle.SampleModels;

/// <summary>The maps of the metal-and-roughness samples: roughness and metal, bumps, glow, and a leaf with holes.</summary>
public static partial class Pictures
{
    private const int Cells = 8;

    /// <summary>Metal plates (blue 1) with rough seams between them (green 0.9) and a polished middle (green 0.25).</summary>
    public static byte[] PlatesMetalRough() => Paint((x, y) =>
    {
        bool seam = x % (Size / Cells) < 2 || y % (Size / Cells) < 2;
        float rough = seam ? 0.9f : 0.25f + 0.2f * Noise(x / (Size / Cells), y / (Size / Cells));
        return (0f, rough, seam ? 0f : 1f);
    });

    /// <summary>Each plate bulges like a cushion and the seams sink: a tangent-space normal map of that height.</summary>
    public static byte[] PlatesNormal() => Paint((x, y) =>
    {
        static float Height(float x, float y)
        {
            float cell = Size / (float)Cells;
            float u = x % cell / cell - 0.5f, v = y % cell / cell - 0.5f;
            return MathF.Cos(u * MathF.PI) * MathF.Cos(v * MathF.PI);
        }
        // Picture rows run down while the map's +y points up the picture.
        float dx = Height(x + 1, y) - Height(x - 1, y), dy = Height(x, y - 1) - Height(x, y + 1);
        var n = Vector3.Normalize(new Vector3(-dx * 2f, -dy * 2f, 1f));
        return (n.X * 0.5f + 0.5f, n.Y * 0.5f + 0.5f, n.Z * 0.5f + 0.5f);
    });

    /// <summary>Glowing lines along the seams of every other row of plates, dark elsewhere.</summary>
    public static byte[] PlatesGlow() => Paint((x, y) =>
    {
        int cell = Size / Cells;
        bool line = (y / cell) % 2 == 0 && y % cell is >= 2 and < 4;
        return line ? (1f, 1f, 1f) : (0f, 0f, 0f);
    });

    /// <summary>A fern frond: a stem up the middle and leaflets off it; transparent around them.</summary>
    public static byte[] Frond() => PaintRgba((x, y) =>
    {
        float u = (x + 0.5f) / Size * 2f - 1f, v = 1f - (y + 0.5f) / Size;
        float width = 0.9f * MathF.Sin(MathF.PI * Math.Clamp(v, 0f, 1f)) * (1f - 0.5f * v);
        float leaflet = MathF.Abs(MathF.Sin(v * 28f));
        bool stem = MathF.Abs(u) < 0.04f;
        bool leaf = MathF.Abs(u) < width * (0.35f + 0.65f * leaflet);
        float shade = 0.75f + 0.25f * leaflet;
        return stem ? (0.25f, 0.45f, 0.15f, 1f) : leaf ? (0.18f * shade, 0.55f * shade, 0.2f * shade, 1f) : (0.2f, 0.5f, 0.2f, 0f);
    });
}
