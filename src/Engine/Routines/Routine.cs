using System.Collections;

namespace Vantle.Engine;

/// <summary>A cooperative per-frame step sequence owned by a behaviour.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        Stack.Push(steps);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal Stack<IEnumerator> Stack { get; } = new(2);

    /// <summary>What the routine waits for before its next step; see <see cref="RoutineScheduler"/>.</summary>
    internal RoutineWait Wait { get; set; }

    /// <summary>The frame in which the wait began.</summary>
    internal int WaitFrame { get; set; }

    /// <summary>The frame count or time at which a wait for frames or seconds is over.</summary>
    internal double WaitUntil { get; set; }

    /// <summary>The condition, task or routine waited for.</summary>
    internal object? Awaited { get; set; }

    internal bool AtEndOfFrame { get; set; }

    /// <summary>A step of the routine is running.</summary>
    internal bool Stepping { get; set; }
}

/// <summary>What a routine waits for: kept as data, so that waiting allocates nothing.</summary>
internal enum RoutineWait
{
    None,
    NextFrame,
    Frames,
    Seconds,
    RealtimeSeconds,
    Condition,
    Task,
    Routine,
}
