using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>The list of desktop controls, shown over the view while F1 is toggled on.</summary>
internal static class HelpOverlay
{
    private static readonly (string Input, string Effect)[] Lines =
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
        ("F11", "full screen"),
        ("F12", "screenshot to the data folder"),
        ("F1", "show or hide these controls"),
    };

    public static void Draw(in ViewportLayout layout)
    {
        // The widest line, measured at a reference size, sets the size that fits the view.
        const int reference = 20;
        int widest = Lines.Max(l => Raylib.MeasureText(l.Input, reference)) + reference + Lines.Max(l => Raylib.MeasureText(l.Effect, reference));
        int size = Math.Clamp(reference * layout.Width * 10 / (12 * widest), 8, 26);
        int margin = size;
        int line = size + size / 2;
        int column = Lines.Max(l => Raylib.MeasureText(l.Input, size)) + size;
        Raylib.DrawRectangle(layout.X, layout.Y, layout.Width, layout.Height, new Raylib_cs.Color(0, 0, 0, 190));
        int y = layout.Y + margin;
        foreach (var (input, effect) in Lines)
        {
            bool heading = effect.Length == 0;
            if (heading && y > layout.Y + margin) y += line / 2;
            Raylib.DrawText(input, layout.X + margin, y, size, heading ? new Raylib_cs.Color(255, 210, 90, 255) : Raylib_cs.Color.White);
            if (!heading) Raylib.DrawText(effect, layout.X + margin + column, y, size, new Raylib_cs.Color(200, 200, 200, 255));
            y += line;
        }
    }
}
