/*
 * Converts engine colours to the window library's type, Color passing through Color32 for its
 * channels.
 */
namespace Vantle.Engine.Desktop;

internal static class ColorConversion
{
    public static Raylib_cs.Color ToWindow(this Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }

    public static Raylib_cs.Color ToWindow(this Color32 c) => new(c.R, c.G, c.B, c.A);
}
