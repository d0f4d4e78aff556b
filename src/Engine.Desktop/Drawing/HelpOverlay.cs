using System.Numerics;
using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>
/// The desktop controls, in the app's font over the dimmed view while F1 is toggled on, and the
/// hint that names F1 for the first seconds of each window.
/// </summary>
internal static class HelpOverlay
{
    public const string Hint = "F1: controls";

    /// <summary>Seconds the hint stays after the window opens.</summary>
    public const double HintSeconds = 6;

    /// <summary>The window's own controls; a host adds its keys to <see cref="DesktopHost.Controls"/>.</summary>
    public static readonly (string Input, string Effect)[] Defaults =
    {
        ("Mouse", ""),
        ("Left button", "one finger"),
        ("Right button", "two fingers mirrored: pinch, twist"),
        ("Shift + left", "two fingers side by side: drag, push, pull"),
        ("Middle click", "two-finger tap"),
        ("Keys", ""),
        ("W / S", "phone forward / back"),
        ("A / D", "phone left / right"),
        ("Q / E", "phone down / up"),
        ("Arrow keys", "turn the phone"),
        ("R", "phone back to its start"),
        ("O", "next orientation"),
        ("Esc", "the phone's back key"),
        ("F11", "full screen"),
        ("F12", "screenshot to the data folder"),
        ("F1", "show or hide these controls"),
        ("In a text field", "keys type; Ctrl+A, C, X, V edit"),
    };

    private static readonly Raylib_cs.Color Heading = new(255, 210, 90, 255);
    private static readonly Raylib_cs.Color Effect = new(205, 208, 216, 255);

    public static void Draw(in ViewportLayout layout, GlyphAtlas glyphs, IReadOnlyList<(string Input, string Effect)> lines)
    {
        // The widest line, measured at a reference size, sets the size that fits the view.
        const float reference = 20f;
        float widest = lines.Max(l => glyphs.MeasureWidth(l.Input, reference)) + reference + lines.Max(l => glyphs.MeasureWidth(l.Effect, reference));
        float size = Math.Clamp(reference * layout.Width * 0.85f / widest, 10f, 26f);
        size = MathF.Min(size, layout.Height * 0.9f / (lines.Count * 1.5f + 1f));
        float margin = size, line = size * 1.5f;
        float column = lines.Max(l => glyphs.MeasureWidth(l.Input, size)) + size;
        Raylib.DrawRectangle(layout.X, layout.Y, layout.Width, layout.Height, new Raylib_cs.Color(0, 0, 0, 200));
        float y = layout.Y + margin;
        foreach (var (input, effect) in lines)
        {
            bool heading = effect.Length == 0;
            if (heading && y > layout.Y + margin) y += line / 2;
            glyphs.Draw(input, new Vector2(layout.X + margin, y), size, glyphs.LineHeight(size), heading ? Heading : Raylib_cs.Color.White);
            if (!heading) glyphs.Draw(effect, new Vector2(layout.X + margin + column, y), size, glyphs.LineHeight(size), Effect);
            y += line;
        }
    }

    /// <summary>A tab across the top of the camera picture, below the view's top bar, naming the key that shows the controls.</summary>
    public static void DrawHint(in ViewportLayout layout, GlyphAtlas glyphs)
    {
        float size = Math.Clamp(layout.Height / 30f, 14f, 22f);
        float w = glyphs.MeasureWidth(Hint, size) + size * 1.4f, h = glyphs.LineHeight(size) + size * 0.8f;
        var box = new Rectangle(layout.X + (layout.Width - w) / 2, layout.Y + layout.Height * 0.3f, w, h);
        Raylib.DrawRectangleRounded(box, 0.4f, 6, new Raylib_cs.Color(0, 0, 0, 170));
        glyphs.Draw(Hint, new Vector2(box.X + size * 0.7f, box.Y + size * 0.4f), size, glyphs.LineHeight(size), Raylib_cs.Color.White);
    }
}
