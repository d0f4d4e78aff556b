using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vantle.App.Panel;
using Vantle.Engine.Desktop;
using Vantle.Module.Common;
using Vantle.Module.Scenes;
using Vantle.Module.Viewer;
using Vantle.Platform.Gltf;
using Vantle.Platform.Media;
using Vantle.Platform.Recording;

namespace Vantle.Bench.Window;

/// <summary>
/// "panel-cost [rounds]": the viewer scene in the window with the development host, its side
/// panel (on each of its tabs in turn) and, alternating with it in blocks of 60 frames (each
/// round beginning with the next of the three), two empty panels of the same width: one that fills its background every frame, and one that
/// keeps it in a retained region of the window, as the host's panel does (the baseline), after
/// a warm-up of all three. Prints the median window frame with each, the panel's share of the
/// frame against each empty one, and the bytes the main thread allocates a frame with each
/// (with the viewer's position poll stopped, which is no panel's).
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
        StopPositionPoll(app.Runtime);
        string[] tabs = { "Host", "Content", "Calls", "Console" };
        // The host's panel, the kept empty panel, the filled empty panel; each round starts with the next
        // of them, so that none always follows the same one.
        ISidePanel[] panels = { panel, kept, empty };
        var times = new[] { new List<double>(), new List<double>(), new List<double>() };
        var bytes = new long[3];
        var cpu = new double[3];
        for (int round = -2; round < rounds; round++)
        {
            panel.Tab = tabs[(round + 2) % tabs.Length];
            for (int k = 0; k < panels.Length; k++)
            {
                int which = (round + 2 + k) % panels.Length;
                var (blockTimes, allocated, processor) = Frames(window, panels[which]);
                if (round < 0) continue;
                times[which].AddRange(blockTimes);
                bytes[which] += allocated;
                cpu[which] += processor;
            }
        }
        var (with, without, filled) = (times[0], times[1], times[2]);
        var (bytesWith, bytesWithout, bytesFilled) = (bytes[0], bytes[1], bytes[2]);
        var (cpuWith, cpuWithout, cpuFilled) = (cpu[0], cpu[1], cpu[2]);
        double medianWith = Median(with), medianWithout = Median(without), medianFilled = Median(filled);
        int frames = rounds * Block;
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; {frames} frames each");
        Console.WriteLine($"| empty panel, kept (baseline) | {medianWithout:0.000} ms | {bytesWithout / (double)frames:0} B a frame |");
        Console.WriteLine($"| empty panel, filled every frame | {medianFilled:0.000} ms | {bytesFilled / (double)frames:0} B a frame |");
        Console.WriteLine($"| development host's panel | {medianWith:0.000} ms | {bytesWith / (double)frames:0} B a frame |");
        Console.WriteLine($"panel share of the frame: {(medianWith - medianWithout) / medianWith:P1} against the kept empty panel, {(medianWith - medianFilled) / medianWith:P1} against the filled one; extra bytes a frame: {(bytesWith - bytesWithout) / (double)frames:0.0}");
        Console.WriteLine($"processor time per frame, all threads: kept empty {cpuWithout / frames:0.00} ms, filled empty {cpuFilled / frames:0.00} ms, host's panel {cpuWith / frames:0.00} ms ({cpuWith / cpuWithout:0.000} and {cpuWith / cpuFilled:0.000} of the empty ones)");
        Console.WriteLine($"the panel was drawn afresh {panel.Drawings} times in {(rounds + 2) * (Block + 1)} frames");
        (panel as IDisposable)?.Dispose();
    }

    /// <summary>
    /// The viewer asks the host for its position every 10 s of game time (600 frames) until it
    /// takes one, at most five times: a host call of some kilobytes on the main thread, falling in
    /// whichever panel's block runs then. It stops as though it had taken a position, so that
    /// what a block allocates is the frame's and the panel's own.
    /// </summary>
    private static void StopPositionPoll(Vantle.Engine.Runtime runtime)
    {
        using var ambient = runtime.Enter();
        var viewer = Vantle.Engine.SceneObject.FindObjectOfType<HelloARVideo>() ?? throw new InvalidOperationException("the viewer scene has no viewer");
        viewer.countRefresh = HelloARVideo.PollLimit;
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
