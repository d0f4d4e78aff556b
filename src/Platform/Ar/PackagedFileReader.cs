using Vantle.Engine;
using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Ar;

/// <summary>
/// Reads packaged files on the worker thread. The answer comes on the main thread at the start
/// of the next frame (waiting for the read if it is still running), so it lands in the same
/// frame on every machine.
/// </summary>
public sealed class PackagedFileReader : IPackagedFileReader
{
    private readonly SharedWorkerThread _thread;

    public PackagedFileReader(SharedWorkerThread thread) => _thread = thread;

    public void ReadPackagedFile(string relativePath, Action<byte[]> loaded, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        var runtime = Runtime.Current;
        if (relativePath is null || !Resources.IsSafeRelative(relativePath))
        {
            Log.Error($"refused to read packaged file \"{relativePath}\": the path must stay inside the packaged-assets folder");
            runtime.Post(() => failed?.Invoke("invalid packaged file path"));
            return;
        }
        var file = Path.Combine(runtime.Application.AssetsPath, relativePath);
        var read = _thread.Run(() => File.ReadAllBytes(file));
        runtime.Post(() =>
        {
            byte[] bytes;
            try
            {
                bytes = read.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"packaged file \"{relativePath}\" could not be read: {e.Message}");
                failed?.Invoke(e.Message);
                return;
            }
            loaded(bytes);
        });
    }
}
