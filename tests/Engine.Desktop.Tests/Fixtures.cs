/*
 * Shared colours, textures and small stand-alone sources for the window tests. The textures are
 * filled pixel by pixel and then applied, and Near compares what was read back with the colours
 * they were made from.
 */
using Vantle.Engine;
using Vantle.Engine.Desktop;

namespace Vantle.Engine.Desktop.Tests;

internal static class Fixtures
{
    /// <summary>
    /// The four colours differ from one another by far more than the tolerance in Near, so a wrong
    /// quadrant cannot pass for the right one.
    /// </summary>
    public static readonly Color32 Red = new(220, 30, 30);
    public static readonly Color32 Green = new(30, 200, 60);
    public static readonly Color32 Blue = new(40, 60, 230);
    public static readonly Color32 Yellow = new(240, 220, 20);

    /// <summary>A square texture in four colours: red lower-left, green lower-right, blue upper-left, yellow upper-right.</summary>
    public static Texture2D Quadrants(int size = 64)
    {
        var t = new Texture2D(size, size);
        // Halves come from integer division, so an odd size gives the extra row and column to the
        // upper and right parts: size 5 splits into 2 and 3.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, (x < size / 2, y < size / 2) switch
                {
                    (true, true) => Red,
                    (false, true) => Green,
                    (true, false) => Blue,
                    _ => Yellow,
                });
        t.Apply();
        return t;
    }

    public static Texture2D Solid(int width, int height, Color32 c)
    {
        var t = new Texture2D(width, height);
        Array.Fill(t.Pixels, c);
        // The fill writes straight into the pixel array, so Apply has to follow it.
        t.Apply();
        return t;
    }

    /// <summary>True when the channels are within a step or two, as filtering and blending leave them.</summary>
    public static bool Near(Color32 a, Color32 b, int tolerance = 3) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public sealed class Quads(params ScreenQuad[] quads) : IDrawListSource
    {
        /// <summary>
        /// A list of its own, which a test can change between frames; Fill adds the quads in list
        /// order.
        /// </summary>
        public List<ScreenQuad> Items { get; } = quads.ToList();

        public void Fill(DrawList list)
        {
            foreach (var q in Items) list.Add(q);
        }
    }

    public sealed class StillImage(Texture? image) : IBackgroundImageProvider
    {
        public Texture? CurrentImage { get; set; } = image;
    }
}
