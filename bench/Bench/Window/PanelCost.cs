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
/// panel (on each of its tabs in turn) and, alternating with it in blocks of 60 frames, an
/// empty panel of the same width (the baseline), after a warm-up of both. Prints the median
/// window frame with each, the panel's share of the frame, and the bytes the main thread
/// allocates a frame with each. Goal: the panel at most 5 % of the frame and no bytes a frame.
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
        var empty = new EmptyPanel();
        using var media = new LibVlcMediaPlayers(audio: false);
        ModuleScenes.Register(new ModuleServices(app.Calls, app.Ar, media, new GltfImporters(), new FfmpegScreenRecording()));
        app.Runtime.Scenes.LoadNow(SceneNames.Viewer);
        string[] tabs = { "Host", "Content", "Calls", "Console" };
        var with = new List<double>();
        var without = new List<double>();
        long bytesWith = 0, bytesWithout = 0;
        for (int round = -2; round < rounds; round++)
        {
            panel.Tab = tabs[(round + 2) % tabs.Length];
            var (timesWith, allocatedWith) = Frames(window, panel);
            var (timesWithout, allocatedWithout) = Frames(window, empty);
            if (round < 0) continue;
            with.AddRange(timesWith);
            without.AddRange(timesWithout);
            bytesWith += allocatedWith;
            bytesWithout += allocatedWithout;
        }
        double medianWith = Median(with), medianWithout = Median(without);
        int frames = rounds * Block;
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; {frames} frames each");
        Console.WriteLine($"| empty panel (baseline) | {medianWithout:0.000} ms | {bytesWithout / (double)frames:0} B a frame |");
        Console.WriteLine($"| development host's panel | {medianWith:0.000} ms | {bytesWith / (double)frames:0} B a frame |");
        Console.WriteLine($"panel share of the frame: {(medianWith - medianWithout) / medianWith:P1}; extra bytes a frame: {(bytesWith - bytesWithout) / (double)frames:0}");
        Console.WriteLine($"the panel was drawn afresh {panel.Drawings} times in {(rounds + 2) * (Block + 1)} frames");
        (panel as IDisposable)?.Dispose();
    }

    private static (List<double> Times, long Bytes) Frames(DesktopHost window, ISidePanel panel)
    {
        window.SidePanel = panel;
        window.RunFrame();
        var times = new List<double>(Block);
        var clock = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Block; i++)
        {
            clock.Restart();
            window.RunFrame();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return (times, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>A panel of the same width that draws only its background.</summary>
    private sealed class EmptyPanel : ISidePanel
    {
        public void Draw(Rectangle area) => Raylib.DrawRectangleRec(area, Raylib_cs.Color.DarkGray);
    }
}
