using System.Diagnostics;
using Vantle.Engine;

namespace Vantle.App;

/// <summary>Runs frames with the fixed frame time, paced to the wall clock, until the app quits or <c>stop</c> says so.</summary>
public static class HeadlessLoop
{
    public static void Run(Runtime runtime, Func<bool> stop)
    {
        var frameTime = TimeSpan.FromSeconds(runtime.Options.FixedFrameTime ?? 1.0 / 60.0);
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!runtime.Application.QuitRequested && !stop())
        {
            runtime.Step();
            next += frameTime;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = clock.Elapsed;
        }
    }
}
