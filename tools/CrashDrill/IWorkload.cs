namespace Vantle.CrashDrill;

/// <summary>One kind of store that a child process writes to without end, and how to check what it left.</summary>
public interface IWorkload
{
    string Kind { get; }

    /// <summary>Writes and deletes records in <paramref name="folder"/> until the process is killed; calls <paramref name="ready"/> after the first write.</summary>
    void Run(string folder, int seed, Action ready);

    /// <summary>Reads everything the killed child left; answers how many records were read and every fault found.</summary>
    (int Records, int LeftoverTemporaries, IReadOnlyList<string> Faults) Verify(string folder);

    /// <summary>Readies what the children write to, before the first; the folder is theirs already.</summary>
    void Prepare(string folder)
    {
    }

    /// <summary>Removes what <see cref="Prepare"/> made outside the folder.</summary>
    void Clean(string folder)
    {
    }
}
