using BenchmarkDotNet.Running;
using Vantle.Bench.Ar;

namespace Vantle.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["device"]) DeviceReport.Run();
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
