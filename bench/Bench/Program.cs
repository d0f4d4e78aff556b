using BenchmarkDotNet.Running;
using Vantle.Bench.Ar;
using Vantle.Bench.Media;
using Vantle.Bench.Recording;

namespace Vantle.Bench;

public static class Program
{
    /// <summary>"device", "video-capacity [counts…]" and "recording [window]" run their own measurements; anything else goes to BenchmarkDotNet.</summary>
    public static void Main(string[] args)
    {
        if (args is ["device", .. var rest]) DeviceReport.Run(oneThread: rest is ["--one-thread"]);
        else if (args is ["video-capacity", ..]) VideoCapacity.Run(args[1..]);
        else if (args is ["recording", ..]) RecordingOverhead.Run(args[1..]);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
