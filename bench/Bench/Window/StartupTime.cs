using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vantle.Engine.Desktop;

namespace Vantle.Bench.Window;

/// <summary>
/// "startup [runs] [app.dll]": how long the app takes from its process's start to its first
/// frame shown, beside the floor: a minimal window of the window library in a process of its own
/// (open the window, clear it, show it). Each run starts both, taking turns, after one warm-up
/// run of each (so that both find their files in the disk cache); the time is from starting the
/// process to reading its line that the first frame is shown. The app runs as scripts/run.sh
/// starts it (its build's assembly through the dotnet host), on a fresh data folder, with the
/// development host; another build of the app (a published one, say) can be given instead.
/// Goal: the app's median at most 1.5 × the minimal window's. Run it under a display (xvfb-run).
/// </summary>
internal static class StartupTime
{
    public const string MinimalWindowMode = "startup-minimal-window";
    private const string FirstFrame = "first frame shown";
    private const double Goal = 1.5;

    public static void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var app = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(AppContext.BaseDirectory, "Vantle.App.dll");
        var bench = Path.Combine(AppContext.BaseDirectory, "Vantle.Bench.dll");
        var minimal = new List<double>();
        var full = new List<double>();
        for (int i = -1; i < runs; i++)
        {
            double m = Time(bench, [MinimalWindowMode], null);
            var data = Directory.CreateTempSubdirectory("vantle-startup-").FullName;
            double a;
            try
            {
                a = Time(app, ["--data-dir", data], data);
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
            if (i < 0) continue;
            minimal.Add(m);
            full.Add(a);
            Console.WriteLine($"run {i + 1}: minimal window {m:0} ms, app {a:0} ms");
        }
        double minimalMedian = Median(minimal), appMedian = Median(full);
        Console.WriteLine($"load average {SceneFrameTimes.LoadAverage()}");
        Console.WriteLine($"minimal window (baseline): median {minimalMedian:0} ms, fastest {minimal.Min():0} ms");
        Console.WriteLine($"app to its first frame: median {appMedian:0} ms, fastest {full.Min():0} ms");
        Console.WriteLine($"ratio (medians): {appMedian / minimalMedian:0.00} (goal at most {Goal}: {(appMedian / minimalMedian <= Goal ? "met" : "missed")})");
    }

    /// <summary>The child process of the baseline: a window opened, cleared and shown once.</summary>
    public static void MinimalWindow()
    {
        var options = new DesktopOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Console.Error.WriteLine(FirstFrame);
        Raylib.CloseWindow();
    }

    /// <summary>Milliseconds from starting the assembly's process to its line that the first frame is shown; the process is then ended.</summary>
    private static double Time(string assembly, string[] args, string? workingFolder)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, WorkingDirectory = workingFolder ?? AppContext.BaseDirectory };
        start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{assembly} did not start");
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        try
        {
            while (process.StandardError.ReadLine() is { } line)
                if (line.Contains(FirstFrame, StringComparison.Ordinal)) return clock.Elapsed.TotalMilliseconds;
            throw new InvalidOperationException($"{Path.GetFileName(assembly)} ended without showing a frame (exit code {process.ExitCode})");
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
