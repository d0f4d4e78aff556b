/*
 * Times flat textured quads drawn over the window by direct calls and by the desktop host.
 * OpenWindow makes one texture and one seeded array of quads, and registers that array with the
 * host through FixedQuads. HandWrittenLoop walks the same array itself and converts each rectangle
 * to window coordinates, while HostFrame lets the host ask for the quads.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vantle.Engine;
using Vantle.Engine.Desktop;

namespace Vantle.Bench;

/// <summary>
/// One window frame of 1,000 textured quads flat over the view: a hand-written loop of the
/// window library's calls against a whole frame of the desktop host (input, the runtime's step,
/// the draw list and the texture cache) drawing the same quads.
/// </summary>
[MemoryDiagnoser]
public class ScreenQuadFrameBenchmarks
{
    private const int QuadCount = 1000;

    private Runtime _runtime = null!;
    private DesktopHost _host = null!;
    private Engine.Texture2D _picture = null!;
    private ScreenQuad[] _quads = Array.Empty<ScreenQuad>();

    [GlobalSetup]
    public void OpenWindow()
    {
        _runtime = new Runtime(new RuntimeOptions { FixedFrameTime = null });
        _host = new DesktopHost(_runtime, new DesktopOptions { WindowWidth = BenchWindow.Width, WindowHeight = BenchWindow.Height, TargetFps = 0 });
        _picture = new Engine.Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                _picture.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Color32(250, 160, 20) : new Color32(20, 40, 120));
        _picture.Apply();
        var random = new Random(5);
        // Seed 5 repeats the same layout in every run. Corners fall at x 0 to 400 and y 0 to 760,
        // and each quad is 40 by 30.
        _quads = Enumerable.Range(0, QuadCount).Select(_ => new ScreenQuad(_picture,
            new Rect(random.NextSingle() * 400f, random.NextSingle() * 760f, 40f, 30f), Engine.Color.White)).ToArray();
        _host.DrawSources.Add(new FixedQuads(_quads));
    }

    [Benchmark(Baseline = true, Description = "hand-written window loop")]
    public void HandWrittenLoop()
    {
        var layout = _host.Layout;
        var texture = _host.Textures.Get(_picture)!.Value;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var q in _quads)
        {
            // Quad y runs up from the bottom of the layout while window y runs down, so the top
            // edge is the height less YMax. In a layout 800 high, a quad at y 100 has YMax 130 and
            // starts 670 below the layout's top.
            var dest = new Rectangle(layout.X + q.Rect.X, layout.Y + layout.Height - q.Rect.YMax, q.Rect.Width, q.Rect.Height);
            // The negative source height flips the picture vertically.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 64, -64), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "desktop host frame")]
    public void HostFrame() => _host.RunFrame();

    [GlobalCleanup]
    public void CloseWindow() => _host.Dispose();

    /// <summary>
    /// Adds the same array to the draw list at each call, so the quads are not rebuilt between
    /// frames.
    /// </summary>
    private sealed class FixedQuads(ScreenQuad[] quads) : IDrawListSource
    {
        public void Fill(DrawList list)
        {
            foreach (var q in quads) list.Add(q);
        }
    }
}
