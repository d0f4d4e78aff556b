using SharpGLTF.Schema2;
using Vantle.Engine;
using Vantle.Module.Platform.Models;

namespace Vantle.Platform.Gltf;

/// <summary>
/// One glTF or GLB load. The file is fetched off the main thread; with multithreading allowed it
/// is also parsed and converted there, otherwise at attach time on the main thread. The tree is
/// always attached on the main thread, at the start of a frame.
/// </summary>
public sealed class GltfImporter : ModelImporter
{
    /// <summary>How long a model's file may take to arrive before the load gives up.</summary>
    public const int FetchTimeoutSeconds = 120;

    private readonly ModelImportRequest _request;
    private ModelRoot? _document;

    public GltfImporter(ModelImportRequest request) => _request = request;

    public override bool HasLoadedData => _document is not null;

    public override void Cleanup() => _document = null;

    public override Task LoadInto(Transform parent)
    {
        var runtime = parent.Runtime;
        // Continuations run where the result is set, on the main thread.
        var done = new TaskCompletionSource();
        Uri url;
        try
        {
            url = ResolveSource(_request);
        }
        catch (ModelLoadException e)
        {
            Error = e.Message;
            done.SetException(e);
            return done.Task;
        }

        var fetch = WebRequest.Get(url.AbsoluteUri);
        fetch.TimeoutSeconds = FetchTimeoutSeconds;
        fetch.Send();
        fetch.Completion.ContinueWith(_ =>
        {
            try
            {
                if (fetch.Result != WebRequestResult.Success || fetch.Bytes is null)
                    throw new ModelLoadException($"{Describe(url)} could not be read: {fetch.Error}");
                if (_request.Multithreaded)
                {
                    var parsed = Parse(fetch.Bytes, url);
                    runtime.Post(() => Attach(() => parsed, parent, done));
                }
                else runtime.Post(() => Attach(() => Parse(fetch.Bytes, url), parent, done));
            }
            catch (Exception e)
            {
                runtime.Post(() => Fail(e, done));
            }
        }, TaskScheduler.Default);
        return done.Task;
    }

    private (ModelRoot Document, ModelData Data) Parse(byte[] bytes, Uri url)
    {
        var document = GltfReader.Parse(bytes, url);
        var name = Path.GetFileNameWithoutExtension(Uri.UnescapeDataString(url.AbsolutePath));
        return (document, GltfConverter.Convert(document, string.IsNullOrEmpty(name) ? "Model" : name));
    }

    private void Attach(Func<(ModelRoot Document, ModelData Data)> parse, Transform parent, TaskCompletionSource done)
    {
        if (!parent)
        {
            Fail(new ModelLoadException("the model's object was destroyed before the model arrived"), done);
            return;
        }
        try
        {
            var (document, data) = parse();
            _document = document;
            LastLoadedScene = ModelBuilder.Build(data, parent, _request.Colliders, _request.Source);
        }
        catch (Exception e)
        {
            Fail(e, done);
            return;
        }
        done.SetResult();
    }

    private void Fail(Exception e, TaskCompletionSource done)
    {
        Error = e.Message;
        done.SetException(e is ModelLoadException ? e : new ModelLoadException(e.Message, e));
    }

    /// <summary>The URL to read: packaged files stay inside the packaged-assets folder; only http, https and files are fetched.</summary>
    internal static Uri ResolveSource(ModelImportRequest request)
    {
        var source = request.Source?.Trim() ?? "";
        if (source.Length == 0) throw new ModelLoadException("no model source is set");
        try
        {
            if (request.FromPackagedAssets)
            {
                var path = PackagedFiles.PathOf(source)
                    ?? throw new ModelLoadException($"packaged model path refused: {source}");
                return new Uri(Path.GetFullPath(path));
            }
            if (Uri.TryCreate(source, UriKind.Absolute, out var url))
            {
                if (url.IsFile || url.Scheme is "http" or "https") return url;
                throw new ModelLoadException($"model source refused: only http, https and file locations are read, not \"{url.Scheme}\"");
            }
            return new Uri(Path.GetFullPath(source));
        }
        // A text no file system takes as a path (a null character in it, say).
        catch (Exception e) when (e is ArgumentException or UriFormatException or PathTooLongException)
        {
            throw new ModelLoadException($"model source refused: {e.Message}");
        }
    }

    private static string Describe(Uri url) => url.IsFile ? url.LocalPath : url.GetLeftPart(UriPartial.Path);
}
