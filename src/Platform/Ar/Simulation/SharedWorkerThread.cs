using System.Collections.Concurrent;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>One background thread that runs queued jobs in order; a job that throws is logged and the next one runs.</summary>
public sealed class SharedWorkerThread : IWorkerThread, IDisposable
{
    private readonly BlockingCollection<Action> _jobs = new();
    private readonly Thread _thread;

    public SharedWorkerThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "AR worker" };
        _thread.Start();
    }

    public void Enqueue(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        _jobs.Add(job);
    }

    /// <summary>Runs <paramref name="work"/> on the thread; the task carries its result or its exception.</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    private void Run()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            try
            {
                job();
            }
            catch (Exception e)
            {
                Log.Error($"a job on the AR worker thread failed: {e.Message}");
            }
        }
    }

    /// <summary>Lets the queued jobs finish, then ends the thread.</summary>
    public void Dispose()
    {
        _jobs.CompleteAdding();
        _thread.Join();
        _jobs.Dispose();
    }
}
