using BenchmarkDotNet.Running;
using Vantle.Bench.Ar;
using Vantle.Bench.Media;
using Vantle.Bench.Recording;
using Vantle.Bench.Sessions;

namespace Vantle.Bench;

public static class Program
{
    /// <summary>"device", "video-capacity [counts…]", "recording [window]" and "session [recording|replay]" and "inspector" run their own measurements; anything else goes to BenchmarkDotNet.</summary>
    public static void Main(string[] args)
    {
        if (args is ["device", .. var rest]) DeviceReport.Run(oneThread: rest is ["--one-thread"]);
        else if (args is ["video-capacity", ..]) VideoCapacity.Run(args[1..]);
        else if (args is ["recording", ..]) RecordingOverhead.Run(args[1..]);
        else if (args is ["session", ..]) SessionBench.Run(args[1..]);
        else if (args is ["inspector"]) InspectorOverhead.Run();
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
