namespace Vantle.Engine;

/// <summary>
/// What a routine may yield. <c>null</c> waits for the next frame; a nested
/// <see cref="System.Collections.IEnumerator"/> runs to its end first; a <see cref="Task"/> or a
/// <see cref="Routine"/> waits until it completes.
/// </summary>
public abstract class Wait
{
    public static Wait Frames(int count) => new WaitFrames(count);

    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, realtime: false);

    public static Wait SecondsRealtime(float seconds) => new WaitSeconds(seconds, realtime: true);

    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, until: true);

    public static Wait While(Func<bool> condition) => new WaitCondition(condition, until: false);

    /// <summary>Resumes after this frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
}

/// <summary>Waits the given number of frames, at least one.</summary>
public sealed class WaitFrames : Wait
{
    public WaitFrames(int count) => Count = Math.Max(1, count);

    public int Count { get; }
}

/// <summary>Waits the given seconds of the runtime's clock, or of the wall clock when <see cref="Realtime"/>.</summary>
public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds, bool realtime)
    {
        Duration = seconds;
        Realtime = realtime;
    }

    public float Duration { get; }

    public bool Realtime { get; }
}

/// <summary>Waits, looking once a frame, until the condition has the value that ends the wait.</summary>
public sealed class WaitCondition : Wait
{
    public WaitCondition(Func<bool> condition, bool until)
    {
        Condition = condition;
        ResumeWhen = until;
    }

    public Func<bool> Condition { get; }

    /// <summary>The value of the condition that ends the wait.</summary>
    public bool ResumeWhen { get; }

    internal bool Done => Condition() == ResumeWhen;
}

/// <summary>Waits until the frame has been drawn (<see cref="Wait.EndOfFrame"/>).</summary>
public sealed class WaitEndOfFrame : Wait
{
}
