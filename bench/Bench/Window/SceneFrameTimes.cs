using System.Diagnostics;
using System.Globalization;
using Vantle.App.Panel;
using Vantle.Module.Common;
using Vantle.Module.Scenes;
using Vantle.Platform.Gltf;
using Vantle.Platform.Media;
using Vantle.Platform.Recording;

namespace Vantle.Bench.Window;

/// <summary>
/// "scene-frame-times [frames] [file]": the app as a person runs it (the window, the development
/// host and its side panel, the simulated device, libVLC, glTF import and the recorder), every
/// scene of the module opened in turn from a fresh data folder and stepped for a warm-up and then
/// for the frames asked (600 by default), each whole window frame timed. Writes a table of each
/// scene's median, 99th percentile and slowest frame to the file (default
/// "scene-frame-times.md") and to the console, and the frame-time distributions as a picture beside
/// it (the same name ending in ".png"). Run it under a display (xvfb-run).
/// </summary>
internal static class SceneFrameTimes
{
    private const int WarmUp = 120;

    private static readonly string[] Scenes = { SceneNames.Start, SceneNames.SpatialMap, SceneNames.Viewer, SceneNames.ModelPreview, SceneNames.MapViewer };

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        string file = args.Length > 1 ? args[1] : "scene-frame-times.md";
        var rows = new List<string>
        {
            $"Frame times in the window, {frames} frames a scene after {WarmUp} of warm-up; load average {LoadAverage()}.",
            "",
            "| scene | median | p99 | maximum |",
            "|---|---:|---:|---:|",
        };
        var measured = new List<(string, double[])>();
        foreach (var scene in Scenes)
        {
            var times = Measure(scene, frames);
            measured.Add((scene, times));
            Array.Sort(times);
            rows.Add($"| {scene} | {Ms(times[times.Length / 2])} | {Ms(times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)])} | {Ms(times[^1])} |");
            Console.WriteLine(rows[^1]);
        }
        rows.Add("");
        rows.Add($"Load average at the end: {LoadAverage()}.");
        File.WriteAllLines(file, rows);
        Console.WriteLine($"written to {Path.GetFullPath(file)}");
        Console.WriteLine("plotted in " + Plots.Distributions(Path.ChangeExtension(file, ".png"), $"Window frame times, {frames} frames a scene", measured));
    }

    private static double[] Measure(string scene, int frames)
    {
        using var app = new WindowApp("frame-times");
        var window = app.Window;
        app.Ar.AddKeyboardControl();
        app.Ar.AddMessageCaption();
        window.SidePanel = new DevHostPanel(app.DevHost, app.Calls, window);
        using var media = new LibVlcMediaPlayers(audio: false);
        ModuleScenes.Register(new ModuleServices(app.Calls, app.Ar, media, new GltfImporters(), new FfmpegScreenRecording()));
        app.Runtime.Scenes.LoadNow(scene);
        for (int i = 0; i < WarmUp; i++) window.RunFrame();
        var times = new double[frames];
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            clock.Restart();
            window.RunFrame();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        return times;
    }

    private static string Ms(double ms) => ms.ToString("0.00", CultureInfo.InvariantCulture) + " ms";

    internal static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
