namespace Vantle.Module.Platform.Ar;

/// <summary>The AR device's shared background thread: jobs run there one after another, in queue order.</summary>
public interface IWorkerThread
{
    /// <summary>Queues a job; it must not touch scene objects, and shares with the main thread only what it is given.</summary>
    void Enqueue(Action job);
}
