using Vantle.Engine;
using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// Reads packaged files on the worker thread. The answer comes on the main thread at the start
/// of the next frame; in real time, of the first frame after the read has finished, as the main
/// thread never waits for it there (see <see cref="DelayedResult{T}"/>). Exactly one callback
/// runs, whatever the read meets.
/// </summary>
public sealed class PackagedFileReader : IPackagedFileReader
{
    private readonly SharedWorkerThread _thread;

    public PackagedFileReader(SharedWorkerThread thread) => _thread = thread;

    public void ReadPackagedFile(string relativePath, Action<byte[]> loaded, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        var runtime = Runtime.Ambient;
        if (relativePath is null || relativePath.Contains('\0') || !Resources.IsSafeRelative(relativePath))
        {
            Log.Error($"refused to read packaged file \"{relativePath?.Replace('\0', '?')}\": the path must stay inside the packaged-assets folder");
            runtime.Post(() => failed?.Invoke("invalid packaged file path"));
            return;
        }
        var file = Path.Combine(runtime.Application.AssetsPath, relativePath);
        var read = _thread.Run(() => File.ReadAllBytes(file));

        void Deliver()
        {
            if (!read.IsCompleted && !DelayedResult<byte[]>.Reproducible)
            {
                runtime.Post(Deliver);
                return;
            }
            Task.WaitAny(read);
            if (read.IsCompletedSuccessfully)
            {
                loaded(read.Result);
                return;
            }
            var error = read.Exception?.InnerException?.Message ?? "the read was cancelled";
            Log.Warning($"packaged file \"{relativePath}\" could not be read: {error}");
            failed?.Invoke(error);
        }

        runtime.Post(Deliver);
    }
}
