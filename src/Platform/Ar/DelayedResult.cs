namespace Vantle.Platform.Ar;

/// <summary>
/// Work done on the worker thread whose answer is due at a given engine time. The main thread
/// takes the answer in the first frame at or after that time, waiting for the work if it is
/// still running, so answers land in the same frame on every machine.
/// </summary>
internal sealed class DelayedResult<T>
{
    private readonly Task<T> _work;

    public DelayedResult(Task<T> work, double due)
    {
        _work = work;
        Due = due;
    }

    public double Due { get; }

    public bool TryTake(double now, out T result)
    {
        if (now < Due)
        {
            result = default!;
            return false;
        }
        result = _work.GetAwaiter().GetResult();
        return true;
    }
}
