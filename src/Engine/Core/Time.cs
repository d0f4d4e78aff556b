using System.Diagnostics;

namespace Vantle.Engine;

/// <summary>
/// Frame time and time since start-up. A fixed-step runtime advances both by the fixed frame
/// time, so headless runs see the same clock on every machine.
/// </summary>
public sealed class TimeState
{
    private readonly Stopwatch? _wall;
    private double _fixedElapsed;

    internal TimeState(double? fixedFrameTime)
    {
        FixedFrameTime = fixedFrameTime;
        if (fixedFrameTime is null) _wall = Stopwatch.StartNew();
    }

    /// <summary>The fixed frame time of a headless runtime; null when frames follow the wall clock.</summary>
    public double? FixedFrameTime { get; }

    /// <summary>Frames begun since the runtime started.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Seconds from the start of the previous frame to the start of this one.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since start-up at the start of this frame.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Seconds of the runtime's clock at the start of this frame.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Seconds since start-up now (advances between frames on the wall clock, by frame in fixed mode or while <see cref="RealtimeByFrame"/>).</summary>
    public float RealtimeSinceStartup => (float)(_wall is null ? _fixedElapsed : RealtimeByFrame ? TimeAsDouble : _wall.Elapsed.TotalSeconds);

    /// <summary>
    /// When set, a wall-clock runtime's real time reads the start of the frame, as a fixed-step
    /// one's does: for a run whose frames are recorded, so that a replay, which runs on the
    /// recorded frame times, sees the same real time where the frame reads it.
    /// </summary>
    public bool RealtimeByFrame { get; set; }

    internal void BeginFrame(double? frameTime)
    {
        double now;
        if (_wall is not null) now = _wall.Elapsed.TotalSeconds;
        else
        {
            _fixedElapsed += frameTime ?? FixedFrameTime!.Value;
            now = _fixedElapsed;
        }
        DeltaTime = FrameCount == 0 && _wall is not null ? 0f : (float)(now - TimeAsDouble);
        TimeAsDouble = now;
        FrameCount++;
    }
}

/// <summary>The current runtime's clock.</summary>
public static class Time
{
    /// <summary>Seconds from the last frame to this one, on the ambient runtime's clock.</summary>
    public static float DeltaTime => Runtime.Ambient.Time.DeltaTime;

    /// <summary>Seconds of the ambient runtime's clock at the start of this frame.</summary>
    public static float TimeSinceStart => Runtime.Ambient.Time.Time;

    /// <inheritdoc cref="TimeSinceStart"/>
    public static double TimeAsDouble => Runtime.Ambient.Time.TimeAsDouble;

    /// <summary>Frames the ambient runtime has begun.</summary>
    public static int FrameCount => Runtime.Ambient.Time.FrameCount;

    /// <summary>Wall-clock seconds since the ambient runtime started (fixed-step runtimes count their steps instead).</summary>
    public static float RealtimeSinceStartup => Runtime.Ambient.Time.RealtimeSinceStartup;
}
