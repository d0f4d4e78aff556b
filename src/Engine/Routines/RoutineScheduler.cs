using System.Collections;

namespace Vantle.Engine;

/// <summary>
/// Runs routines: the first step inside the start call, later steps after every behaviour's
/// per-frame step, end-of-frame steps after drawing. A routine ends with its owner's object
/// being deactivated, and with its owner or its object being destroyed (from the moment of the
/// destroy, not at the end of the frame), but not with its owner being disabled. A routine
/// that ends before its last step is unwound: its pending finally blocks run, innermost first,
/// so that whatever it holds (a download, a picture) is let go.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private bool _walking;
    private bool _hasStopped;

    // Waits are given as floats; a wait of exactly n frames' time must not slip a frame on rounding.
    private const double SecondsTolerance = 1e-5;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>How many routines are running.</summary>
    public int Count
    {
        get
        {
            int running = 0;
            foreach (var r in _routines)
                if (r.IsRunning) running++;
            return running;
        }
    }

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
        owner.SceneObject.RunningRoutines++;
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine? routine)
    {
        if (routine is null) return;
        Halt(routine);
        DropStopped();
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) Halt(r);
        DropStopped();
    }

    internal void StopAllOn(SceneObject obj)
    {
        if (obj.RunningRoutines == 0) return;
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner.SceneObject, obj)) Halt(r);
        DropStopped();
    }

    private void Halt(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Awaited = null;
        r.Owner.SceneObject.RunningRoutines--;
        _hasStopped = true;
        // A routine that halts itself in the middle of a step is unwound once the step returns.
        if (!r.Stepping) Unwind(r);
    }

    private static void Unwind(Routine r)
    {
        while (r.Stack.TryPop(out var steps))
        {
            try
            {
                (steps as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"{r.Owner}: routine clean-up failed: {e}");
            }
        }
    }

    internal void RunFrameStep() => RunWhere(endOfFrame: false);

    internal void RunEndOfFrame() => RunWhere(endOfFrame: true);

    private void RunWhere(bool endOfFrame)
    {
        // Routines started meanwhile are appended and wait for the next pass; stopped ones stay
        // in place, not running, until the pass is over.
        _walking = true;
        try
        {
            int count = _routines.Count;
            for (int i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (!r.IsRunning || r.AtEndOfFrame != endOfFrame) continue;
                if (!r.Owner.IsAlive)
                {
                    Stop(r);
                    continue;
                }
                bool ready;
                try
                {
                    ready = IsReady(r);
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
        finally
        {
            _walking = false;
            DropStopped();
        }
    }

    private void DropStopped()
    {
        if (_walking || !_hasStopped) return;
        _routines.RemoveAll(static r => !r.IsRunning);
        _hasStopped = false;
    }

    private bool IsReady(Routine r)
    {
        var time = _runtime.Time;
        bool nextFrame = time.FrameCount > r.WaitFrame;
        return r.Wait switch
        {
            RoutineWait.None => true,
            RoutineWait.NextFrame => nextFrame,
            RoutineWait.Frames => time.FrameCount >= r.WaitUntil,
            RoutineWait.Seconds => nextFrame && time.TimeAsDouble >= r.WaitUntil - SecondsTolerance,
            RoutineWait.RealtimeSeconds => nextFrame && time.RealtimeSinceStartup >= r.WaitUntil - SecondsTolerance,
            RoutineWait.Condition => nextFrame && ((WaitCondition)r.Awaited!).Done,
            RoutineWait.Task => nextFrame && ((Task)r.Awaited!).IsCompleted,
            RoutineWait.Routine => !((Routine)r.Awaited!).IsRunning,
            _ => true,
        };
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            // A step that destroyed the owner is its last: nothing nested in it runs on.
            if (!r.Owner.IsAlive)
            {
                Stop(r);
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            r.Stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                r.Stepping = false;
                Log.Error($"{r.Owner}: routine failed: {e}");
                Stop(r);
                return;
            }
            r.Stepping = false;
            if (!r.IsRunning)
            {
                Unwind(r);
                return;
            }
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
        r.WaitFrame = time.FrameCount;
        r.AtEndOfFrame = false;
        r.Awaited = null;
        switch (yielded)
        {
            case null:
                r.Wait = RoutineWait.NextFrame;
                break;
            case WaitFrames w:
                r.Wait = RoutineWait.Frames;
                r.WaitUntil = (double)time.FrameCount + w.Count;
                break;
            case WaitSeconds { Realtime: false } w:
                r.Wait = RoutineWait.Seconds;
                r.WaitUntil = time.TimeAsDouble + w.Duration;
                break;
            case WaitSeconds w:
                r.Wait = RoutineWait.RealtimeSeconds;
                r.WaitUntil = time.RealtimeSinceStartup + w.Duration;
                break;
            case WaitCondition w:
                r.Wait = RoutineWait.Condition;
                r.Awaited = w;
                break;
            case WaitEndOfFrame:
                r.AtEndOfFrame = true;
                // Yielded during the end of a frame, it waits for the end of the next one.
                r.Wait = _runtime.Phase == FramePhase.EndOfFrame ? RoutineWait.NextFrame : RoutineWait.None;
                break;
            case Task task:
                r.Wait = RoutineWait.Task;
                r.Awaited = task;
                break;
            case Routine other:
                r.Wait = RoutineWait.Routine;
                r.Awaited = other;
                break;
            default:
                Log.Warning($"{r.Owner}: a routine yielded {yielded.GetType().Name}; waiting one frame");
                r.Wait = RoutineWait.NextFrame;
                break;
        }
    }
}
