using System.Diagnostics;
using System.Globalization;
using Vantle.StartupWindow;

namespace Vantle.Bench.Window;

/// <summary>
/// "startup [runs] [app minimal-window]": how long the app takes from its process's start to its
/// first frame shown, beside the floor: a minimal window of the window library in a program of its
/// own (bench/StartupWindow: open the window, clear it, show it). Each run starts both, taking
/// turns, after one warm-up run of each (so that both find their files in the disk cache); the
/// time is from starting the process to reading its line that the first frame is shown. The app
/// runs on a fresh data folder, with the development host. Without paths both are this build's
/// (their assemblies through the dotnet host); with paths, both are given, built the same way:
/// as scripts/run.sh does, `scripts/publish.sh src/App/Vantle.App.csproj A` and
/// `scripts/publish.sh bench/StartupWindow/Vantle.StartupWindow.csproj M`, then
/// `startup 6 A/Vantle.App M/Vantle.StartupWindow`. A path ending in .dll runs through the
/// dotnet host, any other is run as the program itself.
/// Goal: the app's median at most 1.5 × the minimal window's. Run it under a display (xvfb-run).
/// </summary>
internal static class StartupTime
{
    private const double Goal = 1.5;

    public static void Run(string[] args)
    {
        if (args.Length is not (0 or 1 or 3)) throw new ArgumentException("startup [runs] [app minimal-window]: give both programs or neither");
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var app = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(AppContext.BaseDirectory, "Vantle.App.dll");
        var window = args.Length > 2 ? Path.GetFullPath(args[2]) : Path.Combine(AppContext.BaseDirectory, "Vantle.StartupWindow.dll");
        Console.WriteLine($"app: {app}");
        Console.WriteLine($"minimal window: {window}");
        var minimal = new List<double>();
        var full = new List<double>();
        for (int i = -1; i < runs; i++)
        {
            double m = Time(window, [], null);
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

    /// <summary>Milliseconds from starting the program's process to its line that the first frame is shown; the process is then ended.</summary>
    private static double Time(string program, string[] args, string? workingFolder)
    {
        bool throughHost = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(throughHost ? "dotnet" : program) { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, WorkingDirectory = workingFolder ?? AppContext.BaseDirectory };
        if (throughHost) start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        try
        {
            while (process.StandardError.ReadLine() is { } line)
                if (line.Contains(MinimalWindow.FirstFrame, StringComparison.Ordinal)) return clock.Elapsed.TotalMilliseconds;
            throw new InvalidOperationException($"{Path.GetFileName(program)} ended without showing a frame (exit code {process.ExitCode})");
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
