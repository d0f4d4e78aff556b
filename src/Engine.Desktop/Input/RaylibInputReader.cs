using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>Reads the window's mouse, keys, typed text and touch points into a raw sample in viewport pixels.</summary>
internal static class RaylibInputReader
{
    public static RawInputSample Read(ViewportLayout layout)
    {
        var keys = new HashSet<Key>();
        foreach (var (key, windowKey) in KeyMap.Pairs)
            if (Raylib.IsKeyDown(windowKey)) keys.Add(key);

        var text = new StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) text.Append(new Rune(c).ToString());

        int count = Raylib.GetTouchPointCount();
        var points = new RawTouchPoint[count];
        for (int i = 0; i < count; i++)
            points[i] = new RawTouchPoint(Raylib.GetTouchPointId(i), layout.WindowToViewport(Raylib.GetTouchPosition(i)));

        return new RawInputSample
        {
            ViewportSize = new Vector2(layout.Width, layout.Height),
            Mouse = layout.WindowToViewport(Raylib.GetMousePosition()),
            Left = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
            Right = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right),
            Middle = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle),
            Scroll = Raylib.GetMouseWheelMoveV(),
            Keys = keys,
            TouchPoints = points,
            Text = text.ToString(),
        };
    }
}
