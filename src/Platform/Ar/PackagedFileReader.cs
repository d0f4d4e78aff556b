using Vantle.Engine;
using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Ar;

/// <summary>Reads packaged files on the worker thread and answers on the main thread at the start of a later frame.</summary>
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
        _thread.Enqueue(() =>
        {
            byte[]? bytes = null;
            string error = "";
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            runtime.Post(() =>
            {
                if (bytes is not null) loaded(bytes);
                else
                {
                    Log.Warning($"packaged file \"{relativePath}\" could not be read: {error}");
                    failed?.Invoke(error);
                }
            });
        });
    }
}
