using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Vantle.Bench.Ar;
using Vantle.Bench.Media;
using Vantle.Bench.Recording;
using Vantle.Bench.Window;

namespace Vantle.Bench;

public static class Program
{
    /// <summary>
    /// "device", "video-capacity [counts…]", "recording [window]" and "scene-frame-times [frames]
    /// [file]" run their own measurements; anything else goes to BenchmarkDotNet.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args is ["device", .. var rest]) DeviceReport.Run(oneThread: rest is ["--one-thread"]);
        else if (args is ["video-capacity", ..]) VideoCapacity.Run(args[1..]);
        else if (args is ["recording", ..]) RecordingOverhead.Run(args[1..]);
        else if (args is ["scene-frame-times", ..]) SceneFrameTimes.Run(args[1..]);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, OwnRun());
    }

    /// <summary>
    /// Every run gets its own artifacts folder and its own generated projects: the jobs carry the
    /// run's name, which their folder names follow, so two runs from one checkout at once neither
    /// build into nor clean up each other's projects.
    /// </summary>
    private static IConfig OwnRun()
    {
        var run = $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}";
        return DefaultConfig.Instance
            .WithArtifactsPath(Path.Combine(DefaultConfig.Instance.ArtifactsPath, run))
            .AddJob(Job.Default.WithEnvironmentVariable("VANTLE_BENCH_RUN", run).AsMutator());
    }
}
