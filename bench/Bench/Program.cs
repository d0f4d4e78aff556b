using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains;
using BenchmarkDotNet.Toolchains.CsProj;
using BenchmarkDotNet.Toolchains.DotNetCli;
using Vantle.Bench.Ar;
using Vantle.Bench.Media;
using Vantle.Bench.Models;
using Vantle.Bench.Recording;
using Vantle.Bench.Sessions;
using Vantle.Bench.Window;

namespace Vantle.Bench;

public static class Program
{
    /// <summary>
    /// "device", "video-capacity [counts…]", "video-cpu [counts…]", "recording [window]", "session [recording|replay]",
    /// "inspector", "scene-frame-times [frames] [file]", "panel-cost [rounds]", "texture-uploads [frames]", "startup [runs] [app minimal-window]", "model-frames [lit]" and "scale [records]" run their own
    /// measurements; anything else goes to BenchmarkDotNet.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args is ["device", .. var rest]) DeviceReport.Run(oneThread: rest is ["--one-thread"]);
        else if (args is ["video-capacity", ..]) VideoCapacity.Run(args[1..]);
        else if (args is ["video-cpu", ..]) VideoCpu.Run(args[1..]);
        else if (args is ["recording", ..]) RecordingOverhead.Run(args[1..]);
        else if (args is ["session", ..]) SessionBench.Run(args[1..]);
        else if (args is ["inspector"]) InspectorOverhead.Run();
        else if (args is ["scene-frame-times", ..]) SceneFrameTimes.Run(args[1..]);
        else if (args is ["panel-cost", ..]) PanelCost.Run(args[1..]);
        else if (args is ["scale", ..]) Scale.ScaleReport.Run(args[1..]);
        else if (args is ["texture-uploads", ..]) TextureUploads.Run(args[1..]);
        else if (args is ["startup", ..]) StartupTime.Run(args[1..]);
        else if (args is ["model-frames"]) ModelFrames.Run();
        else if (args is ["model-frames", "lit"]) ModelFrames.Run(litOnly: true);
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
        var toolchain = new Toolchain($"own projects ({run})", new RunProjects(framework, run), new DotNetCliBuilder(framework), new DotNetCliExecutor(customDotNetCliPath: null!));
        return DefaultConfig.Instance
            .WithArtifactsPath(Path.Combine(DefaultConfig.Instance.ArtifactsPath, run))
            .AddJob(Job.Default.WithToolchain(toolchain).AsMutator())
            .AddExporter(new PlotExporter());
    }

    /// <summary>The usual generated projects, in folders named after the run (null: BenchmarkDotNet's default for the setting).</summary>
    private sealed class RunProjects(string framework, string run) : CsProjGenerator(framework, cliPath: null!, packagesPath: null!, runtimeFrameworkVersion: null!)
    {
        protected override string GetBuildArtifactsDirectoryPath(BenchmarkDotNet.Running.BuildPartition buildPartition, string programName) =>
            base.GetBuildArtifactsDirectoryPath(buildPartition, programName) + "-" + run;
    }
}
