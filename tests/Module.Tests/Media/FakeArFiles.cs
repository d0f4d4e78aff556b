using Vantle.Module.Platform.Ar;

namespace Vantle.Module.Tests.Media;

/// <summary>The AR device's packaged files and worker thread, answering only when a test lets them.</summary>
internal sealed class FakeArFiles : IPackagedFileReader, IWorkerThread
{
    private readonly Queue<Action> _jobs = new();
    private readonly List<(string Path, Action<byte[]> Loaded)> _reads = new();

    public List<string> Reads { get; } = new();

    public int PendingJobs => _jobs.Count;

    public void ReadPackagedFile(string relativePath, Action<byte[]> loaded, Action<string>? failed = null)
    {
        Reads.Add(relativePath);
        _reads.Add((relativePath, loaded));
    }

    public void Enqueue(Action job) => _jobs.Enqueue(job);

    /// <summary>Delivers every pending read with these bytes, as the reader would on the main thread.</summary>
    public void DeliverReads(byte[] bytes)
    {
        var reads = _reads.ToList();
        _reads.Clear();
        foreach (var (_, loaded) in reads) loaded(bytes);
    }

    /// <summary>Runs the queued jobs on a thread of their own, as the worker would, and waits for them.</summary>
    public void RunJobs()
    {
        while (_jobs.TryDequeue(out var job))
        {
            var thread = new Thread(() => job());
            thread.Start();
            thread.Join();
        }
    }
}
