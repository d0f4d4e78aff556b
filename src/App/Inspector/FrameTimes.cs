using System.Diagnostics;
using Vantle.Engine;

namespace Vantle.App.Inspector;

/// <summary>How long each of the last <see cref="Count"/> frames of the runtime took, from its start to its end (milliseconds).</summary>
internal sealed class FrameTimes
{
    public const int Count = 300;

    private readonly double[] _ms = new double[Count];
    private long _started;

    public FrameTimes(Runtime runtime)
    {
        runtime.FrameStarting += () => _started = Stopwatch.GetTimestamp();
        runtime.FrameEnded += () =>
        {
            _ms[Next % Count] = Stopwatch.GetElapsedTime(_started).TotalMilliseconds;
            Next++;
        };
    }

    /// <summary>Frames measured so far.</summary>
    public long Next { get; private set; }

    /// <summary>The <paramref name="i"/>-th of the kept frames, oldest first.</summary>
    public double this[int i] => _ms[(Math.Max(0, Next - Kept) + i) % Count];

    public int Kept => (int)Math.Min(Next, Count);
}
