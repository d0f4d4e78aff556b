using System.Collections;

namespace Vantle.Engine;

/// <summary>
/// Runs routines: the first step inside the start call, later steps after every behaviour's
/// per-frame step, end-of-frame steps after drawing. A routine ends with its owner's object
/// being deactivated or destroyed, but not with its owner being disabled.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();

    // Waits are given as floats; a wait of exactly n frames' time must not slip a frame on rounding.
    private const double SecondsTolerance = 1e-5;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps);
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"{owner}: a routine cannot start while the object is inactive");
            routine.IsRunning = false;
            return routine;
        }
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine? routine)
    {
        if (routine is null) return;
        routine.IsRunning = false;
        _routines.Remove(routine);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines.Where(r => ReferenceEquals(r.Owner, owner)).ToList()) Stop(r);
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines.Where(r => ReferenceEquals(r.Owner.SceneObject, obj)).ToList()) Stop(r);
    }

    internal void RunFrameStep() => RunWhere(endOfFrame: false);

    internal void RunEndOfFrame() => RunWhere(endOfFrame: true);

    private void RunWhere(bool endOfFrame)
    {
        foreach (var r in _routines.ToArray())
        {
            if (!r.IsRunning || r.AtEndOfFrame != endOfFrame) continue;
            bool ready;
            try
            {
                ready = r.Ready?.Invoke() ?? true;
            }
            catch (Exception e)
            {
                Log.Error($"{r.Owner}: routine wait failed: {e}");
                Stop(r);
                continue;
            }
            if (ready) Advance(r);
        }
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"{r.Owner}: routine failed: {e}");
                Stop(r);
                return;
            }
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Stop(r);
                    return;
                }
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            SetWait(r, top.Current);
            return;
        }
    }

    private void SetWait(Routine r, object? yielded)
    {
        var time = _runtime.Time;
        int frame = time.FrameCount;
        r.AtEndOfFrame = false;
        switch (yielded)
        {
            case null:
                r.Ready = () => time.FrameCount > frame;
                break;
            case WaitFrames w:
                r.Ready = () => time.FrameCount >= frame + w.Count;
                break;
            case WaitSeconds { Realtime: false } w:
                {
                    double due = time.TimeAsDouble + w.Duration;
                    r.Ready = () => time.FrameCount > frame && time.TimeAsDouble >= due - SecondsTolerance;
                    break;
                }
            case WaitSeconds w:
                {
                    double due = time.RealtimeSinceStartup + w.Duration;
                    r.Ready = () => time.FrameCount > frame && time.RealtimeSinceStartup >= due - SecondsTolerance;
                    break;
                }
            case WaitCondition w:
                r.Ready = () => time.FrameCount > frame && w.Done;
                break;
            case WaitEndOfFrame:
                r.AtEndOfFrame = true;
                bool inEndPhase = _runtime.Phase == FramePhase.EndOfFrame;
                r.Ready = inEndPhase ? () => time.FrameCount > frame : null;
                break;
            case Task task:
                r.Ready = () => time.FrameCount > frame && task.IsCompleted;
                break;
            case Routine other:
                r.Ready = () => !other.IsRunning;
                break;
            default:
                Log.Warning($"{r.Owner}: a routine yielded {yielded.GetType().Name}; waiting one frame");
                r.Ready = () => time.FrameCount > frame;
                break;
        }
    }
}
