using System.Diagnostics;
using Vantle.Engine;

namespace Vantle.Bench;

/// <summary>The time of one plain copy of a frame, warmed up: the baseline of the measurements that hand frames around.</summary>
internal static class FrameCopy
{
    public static double Milliseconds(int width, int height)
    {
        var source = new Color32[width * height];
        var target = new Color32[width * height];
        for (int i = 0; i < 300; i++) source.AsSpan().CopyTo(target);
        const int runs = 500;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < runs; i++) source.AsSpan().CopyTo(target);
        return (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency / runs;
    }
}
