using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vantle.Bench;

/// <summary>Frame times, the main thread's processor time and its allocations of stretches of frames, as fast as they go or paced.</summary>
internal sealed partial class Stretches
{
    private const int ThreadCpuClock = 3;

    private readonly List<double> _ms = new();
    private readonly List<double> _cpuMs = new();
    private long _bytes;
    private readonly int[] _collections = new int[3];

    public int Frames => _ms.Count;

    public double Median => _ms.Order().ElementAt(_ms.Count / 2);

    public double Mean => _ms.Average();

    /// <summary>The median of the processor time the calling thread spent in a frame (on Linux; elsewhere 0), which waits for other threads do not count in.</summary>
    public double CpuMedian => _cpuMs.Order().ElementAt(_cpuMs.Count / 2);

    public double CpuMean => _cpuMs.Average();

    public double BytesPerFrame => _bytes / (double)Frames;

    /// <summary>The collections of each generation (0, 1, 2) that came while these frames ran, per thousand frames.</summary>
    public string CollectionsPerThousand => string.Join(" / ", _collections.Select(c => (c * 1000.0 / Frames).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The frame time below which <paramref name="share"/> of the frames came in.</summary>
    public double Percentile(double share) => _ms.Order().ElementAt(Math.Min(_ms.Count - 1, (int)(_ms.Count * share)));

    public double Slowest => _ms.Max();

    /// <summary>Takes in the frames of <paramref name="other"/>, to be measured together.</summary>
    public void Add(Stretches other)
    {
        _ms.AddRange(other._ms);
        _cpuMs.AddRange(other._cpuMs);
        _bytes += other._bytes;
        for (int g = 0; g < 3; g++) _collections[g] += other._collections[g];
    }

    /// <summary>Runs <paramref name="frames"/> frames; with <paramref name="processorTime"/> each one's processor time of the calling thread is kept too, at the cost of two clock reads a frame.</summary>
    public void Run(Action step, int frames, bool processorTime = false)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Span<int> before = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        for (int i = 0; i < frames; i++)
        {
            double cpu0 = processorTime ? ThreadCpuMs() : 0;
            long t0 = Stopwatch.GetTimestamp();
            step();
            _ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (processorTime) _cpuMs.Add(ThreadCpuMs() - cpu0);
        }
        _bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        for (int g = 0; g < 3; g++) _collections[g] += GC.CollectionCount(g) - before[g];
    }

    /// <summary>Runs frames for a while at <paramref name="hz"/> frames a second, sleeping out what is left of each.</summary>
    public void RunPaced(Action step, double seconds, double hz)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            double cpu0 = ThreadCpuMs();
            step();
            _ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            _cpuMs.Add(ThreadCpuMs() - cpu0);
            frames++;
            var wait = frames / hz - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        _bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux() || clock_gettime(ThreadCpuClock, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    public string Row(string name) => $"{name} | {Median:0.000} | {Mean:0.000} | {BytesPerFrame:0} | {Frames}";

    public const string Header = "frames | median ms | mean ms | bytes per frame | frames measured";
}
