using Raylib_cs;
using Vantle.Engine.Desktop;

namespace Vantle.StartupWindow;

/// <summary>
/// The floor of the start-up benchmark: a window of the window library opened at the app's size,
/// cleared and shown once, in a program of its own so that it can be published the same way as
/// the app (scripts/publish.sh) and compared with it fairly.
/// </summary>
public static class MinimalWindow
{
    /// <summary>The line both this window and the app write once their first frame is shown.</summary>
    public const string FirstFrame = "first frame shown";

    public static void Main()
    {
        var options = new DesktopOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.Error.WriteLine(FirstFrame);
        Raylib.CloseWindow();
    }
}
