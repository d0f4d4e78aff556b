/*
 * Wraps Raylib's one global window, so Open must succeed before any drawing and Close comes last.
 */
using Raylib_cs;

namespace Vantle.Bench;

/// <summary>The window the raw-loop benchmarks draw into: phone-sized, unthrottled.</summary>
internal static class BenchWindow
{
    public const int Width = 450;
    public const int Height = 800;

    public static void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "VantleAR bench");
        // InitWindow returns nothing, so a missing display shows only here.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window: run the benchmarks under a display (xvfb-run)");
        // Zero means no frame cap, so EndDrawing adds no wait to measured times.
        Raylib.SetTargetFPS(0);
    }

    public static void Close() => Raylib.CloseWindow();
}
