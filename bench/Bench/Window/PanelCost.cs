using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vantle.App.Panel;
using Vantle.Engine.Desktop;
using Vantle.Module.Common;
using Vantle.Module.Scenes;
using Vantle.Platform.Gltf;
using Vantle.Platform.Media;
using Vantle.Platform.Recording;

namespace Vantle.Bench.Window;

/// <summary>
/// "panel-cost [rounds]": the viewer scene in the window with the development host, its side
/// panel (on each of its tabs in turn) and, alternating with it in blocks of 60 frames, two
/// empty panels of the same width: one that fills its background every frame, and one that
/// keeps it in a retained region of the window, as the host's panel does (the baseline), after
/// a warm-up of all three. Prints the median window frame with each, the panel's share of the
/// frame against each empty one, and the bytes the main thread allocates a frame with each.
/// Goal: the panel at most 5 % of the frame and no bytes a frame.
/// Run it under a display (xvfb-run).
/// </summary>
internal static class PanelCost
{
    private const int Block = 60;

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 8;
        using var app = new WindowApp("panel-cost");
        var window = app.Window;
        var panel = new DevHostPanel(app.DevHost, app.Calls, window);
        var empty = new EmptyPanel(null);
        var kept = new EmptyPanel(window);
        using var media = new LibVlcMediaPlayers(audio: false);
        ModuleScenes.Register(new ModuleServices(app.Calls, app.Ar, media, new GltfImporters(), new FfmpegScreenRecording()));
        app.Runtime.Scenes.LoadNow(SceneNames.Viewer);
        string[] tabs = { "Host", "Content", "Calls", "Console" };
        var with = new List<double>();
        var without = new List<double>();
        var filled = new List<double>();
        long bytesWith = 0, bytesWithout = 0, bytesFilled = 0;
        double cpuWith = 0, cpuWithout = 0, cpuFilled = 0;
        for (int round = -2; round < rounds; round++)
        {
            panel.Tab = tabs[(round + 2) % tabs.Length];
            var (timesWith, allocatedWith, processorWith) = Frames(window, panel);
            var (timesWithout, allocatedWithout, processorWithout) = Frames(window, kept);
            var (timesFilled, allocatedFilled, processorFilled) = Frames(window, empty);
            if (round < 0) continue;
            cpuWith += processorWith;
            cpuWithout += processorWithout;
            cpuFilled += processorFilled;
            with.AddRange(timesWith);
            without.AddRange(timesWithout);
            filled.AddRange(timesFilled);
            bytesWith += allocatedWith;
            bytesWithout += allocatedWithout;
            bytesFilled += allocatedFilled;
        }
        double medianWith = Median(with), medianWithout = Median(without), medianFilled = Median(filled);
        int frames = rounds * Block;
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; {frames} frames each");
        Console.WriteLine($"| empty panel, kept (baseline) | {medianWithout:0.000} ms | {bytesWithout / (double)frames:0} B a frame |");
        Console.WriteLine($"| empty panel, filled every frame | {medianFilled:0.000} ms | {bytesFilled / (double)frames:0} B a frame |");
        Console.WriteLine($"| development host's panel | {medianWith:0.000} ms | {bytesWith / (double)frames:0} B a frame |");
        Console.WriteLine($"panel share of the frame: {(medianWith - medianWithout) / medianWith:P1} against the kept empty panel, {(medianWith - medianFilled) / medianWith:P1} against the filled one; extra bytes a frame: {(bytesWith - bytesWithout) / (double)frames:0}");
        Console.WriteLine($"processor time per frame, all threads: kept empty {cpuWithout / frames:0.00} ms, filled empty {cpuFilled / frames:0.00} ms, host's panel {cpuWith / frames:0.00} ms ({cpuWith / cpuWithout:0.000} and {cpuWith / cpuFilled:0.000} of the empty ones)");
        Console.WriteLine($"the panel was drawn afresh {panel.Drawings} times in {(rounds + 2) * (Block + 1)} frames");
        (panel as IDisposable)?.Dispose();
    }

    /// <summary>A block of frames with <paramref name="panel"/>: their times, the main thread's bytes, and the process's processor time over all threads (ms).</summary>
    private static (List<double> Times, long Bytes, double Processor) Frames(DesktopHost window, ISidePanel panel)
    {
        window.SidePanel = panel;
        window.RunFrame();
        var times = new List<double>(Block);
        var clock = new Stopwatch();
        // The software renderer shades on threads of its own, which the main thread's clock does not see.
        using var process = Process.GetCurrentProcess();
        var processor = process.TotalProcessorTime;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Block; i++)
        {
            clock.Restart();
            window.RunFrame();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        process.Refresh();
        return (times, bytes, (process.TotalProcessorTime - processor).TotalMilliseconds);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>A panel of the same width that draws only its background: every frame, or, given the window, into a region the window keeps.</summary>
    private sealed class EmptyPanel : ISidePanel
    {
        private readonly RetainedRegion? _region;
        private readonly Action<Vantle.Engine.RectInt> _fill;
        private Rectangle _area;

        public EmptyPanel(DesktopHost? keptIn)
        {
            _region = keptIn?.Retain(this, layout => ReferenceEquals(keptIn.SidePanel, this) ? new Vantle.Engine.RectInt(layout.PanelX, 0, layout.PanelWidth, layout.WindowHeight) : null);
            _fill = _ => Raylib.DrawRectangleRec(_area, Raylib_cs.Color.DarkGray);
        }

        public void Draw(Rectangle area)
        {
            _area = area;
            if (_region is null) _fill(default);
            else _region.Paint(0, _fill);
        }
    }
}
