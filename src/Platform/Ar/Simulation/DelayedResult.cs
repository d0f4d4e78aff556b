using Vantle.Engine;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// Work done off the main thread whose answer is due at a given engine time. In real time (the
/// window) the main thread takes the answer in the first frame at or after that time in which
/// the work has finished, and never waits for it: on a machine that keeps up that is the due
/// frame. With a fixed frame time (headless and scripted runs, where engine time runs apart
/// from real time), or while a session is recorded or replayed, it waits at the due frame, so that a run gets the same frames on every
/// machine. Work that throws answers what <c>failed</c> makes of its exception, so every
/// request ends in one answer.
/// </summary>
internal sealed class DelayedResult<T>
{
    private readonly Task<T> _work;
    private readonly Func<Exception, T> _failed;

    public DelayedResult(Task<T> work, double due, Func<Exception, T> failed)
    {
        _work = work;
        Due = due;
        _failed = failed;
    }

    public double Due { get; }

    public bool TryTake(double now, out T result)
    {
        if (now < Due || (!_work.IsCompleted && !Reproducible))
        {
            result = default!;
            return false;
        }
        Task.WaitAny(_work);
        result = _work.IsCompletedSuccessfully ? _work.Result : _failed(Unwrap(_work.Exception));
        return true;
    }

    /// <summary>Whether answers wait for their work: in runs with a fixed frame time, and in runs whose arrivals are recorded or replayed.</summary>
    public static bool Reproducible => Runtime.Ambient.Time.FixedFrameTime is not null || Runtime.Ambient.Arrivals is not null;

    private static Exception Unwrap(AggregateException? e) =>
        e is null ? new OperationCanceledException("the work was cancelled") : e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e;
}
