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

        // A tap shorter than a frame is over before the keys are read; the window's queue of presses still has it.
        var pressed = new HashSet<Key>();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyMap.FromWindow.TryGetValue((KeyboardKey)k, out var key)) pressed.Add(key);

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
            KeysPressed = pressed,
            TouchPoints = points,
            Text = text.ToString(),
        };
    }
}
