using System.Diagnostics;

namespace Vantle.Bench;

/// <summary>Frame times and the main thread's allocations of stretches of frames, as fast as they go or paced.</summary>
internal sealed class Stretches
{
    private readonly List<double> _ms = new();
    private long _bytes;

    public int Frames => _ms.Count;

    public double Median => _ms.Order().ElementAt(_ms.Count / 2);

    public double Mean => _ms.Average();

    public double BytesPerFrame => _bytes / (double)Frames;

    public void Run(Action step, int frames)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            _ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        _bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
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
            step();
            _ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            frames++;
            var wait = frames / hz - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        _bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    public string Row(string name) => $"{name} | {Median:0.000} | {Mean:0.000} | {BytesPerFrame:0} | {Frames}";

    public const string Header = "frames | median ms | mean ms | bytes per frame | frames measured";
}
