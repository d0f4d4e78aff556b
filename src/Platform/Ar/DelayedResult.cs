namespace Vantle.Platform.Ar;

/// <summary>
/// Work done off the main thread whose answer is due at a given engine time. The main thread
/// takes the answer in the first frame at or after that time in which the work has finished:
/// on a machine that keeps up, that is the due frame, the same on every machine; on one that
/// does not, a later frame, but the main thread never waits for the work. Work that throws
/// answers what <c>failed</c> makes of its exception, so every request ends in one answer.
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
        if (now < Due || !_work.IsCompleted)
        {
            result = default!;
            return false;
        }
        result = _work.IsCompletedSuccessfully ? _work.Result : _failed(Unwrap(_work.Exception));
        return true;
    }

    private static Exception Unwrap(AggregateException? e) =>
        e is null ? new OperationCanceledException("the work was cancelled") : e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e;
}
