using System.Diagnostics;

namespace Vantle.Bench.Sessions;

/// <summary>Frame times and allocations of stretches of frames run one after another as fast as they go.</summary>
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

    public string Row(string name) => $"{name} | {Median:0.000} | {Mean:0.000} | {BytesPerFrame:0} | {Frames}";

    public const string Header = "frames | median ms | mean ms | bytes per frame | frames measured";
}
