using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains;
using BenchmarkDotNet.Toolchains.CsProj;
using BenchmarkDotNet.Toolchains.DotNetCli;
using Vantle.Bench.Ar;
using Vantle.Bench.Media;
using Vantle.Bench.Recording;
using Vantle.Bench.Sessions;
using Vantle.Bench.Window;

namespace Vantle.Bench;

public static class Program
{
    /// <summary>
    /// "device", "video-capacity [counts…]", "recording [window]", "session [recording|replay]",
    /// "inspector", "scene-frame-times [frames] [file]" and "panel-cost [rounds]" run their own
    /// measurements; anything else goes to BenchmarkDotNet.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args is ["device", .. var rest]) DeviceReport.Run(oneThread: rest is ["--one-thread"]);
        else if (args is ["video-capacity", ..]) VideoCapacity.Run(args[1..]);
        else if (args is ["recording", ..]) RecordingOverhead.Run(args[1..]);
        else if (args is ["session", ..]) SessionBench.Run(args[1..]);
        else if (args is ["inspector"]) InspectorOverhead.Run();
        else if (args is ["scene-frame-times", ..]) SceneFrameTimes.Run(args[1..]);
        else if (args is ["panel-cost", ..]) PanelCost.Run(args[1..]);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, OwnRun());
    }

    /// <summary>
    /// Every run gets its own artifacts folder and its own generated projects (their folders carry
    /// the run's name), so two runs from one checkout at once neither build into nor clean up
    /// each other's projects.
    /// </summary>
    private static IConfig OwnRun()
    {
        var run = $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}";
        const string framework = "net10.0";
        var toolchain = new Toolchain($"own projects ({run})", new RunProjects(framework, run), new DotNetCliBuilder(framework), new DotNetCliExecutor(null!));
        return DefaultConfig.Instance
            .WithArtifactsPath(Path.Combine(DefaultConfig.Instance.ArtifactsPath, run))
            .AddJob(Job.Default.WithToolchain(toolchain).AsMutator());
    }

    /// <summary>The usual generated projects, in folders named after the run.</summary>
    private sealed class RunProjects(string framework, string run) : CsProjGenerator(framework, null!, null!, null!)
    {
        protected override string GetBuildArtifactsDirectoryPath(BenchmarkDotNet.Running.BuildPartition buildPartition, string programName) =>
            base.GetBuildArtifactsDirectoryPath(buildPartition, programName) + "-" + run;
    }
}
