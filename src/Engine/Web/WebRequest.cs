using System.Net.Http;
using System.Text;

namespace Vantle.Engine;

/// <summary>
/// A GET of an http, https or file URL, run off the main thread. Start it with
/// <see cref="Send"/> and yield what that returns from a routine; read the outcome once
/// <see cref="IsDone"/>. A network failure (<see cref="IsNetworkError"/>) means no answer
/// came; an HTTP status of 400 or more is an answer (<see cref="IsHttpError"/>) whose body is
/// kept and whose status is in <see cref="ResponseCode"/>.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // Pictures decode a few at a time: a feed asks for hundreds at once, and a decoder on every
    // core slows the frame that places the feed by a quarter (measured against the feed benchmark).
    private static readonly SemaphoreSlim Decoders = new(Math.Max(1, Environment.ProcessorCount / 4));

    private readonly bool _wantsTexture;
    // The picture is decoded on a worker thread for the runtime that asked for it.
    private readonly Runtime? _owner;
    private readonly long _number;
    private readonly object _gate = new();
    private volatile bool _done;
    private bool _abandoned;
    private Task? _task;

    private WebRequest(string url, bool wantsTexture)
    {
        Url = url ?? "";
        _wantsTexture = wantsTexture;
        _owner = Runtime.AmbientOrNull;
        _number = _owner?.NextRequest() ?? 0;
    }

    /// <summary>A GET whose body is kept as bytes and text.</summary>
    public static WebRequest Get(string url) => new(url, wantsTexture: false);

    /// <summary>A GET whose body is also decoded as a PNG or JPEG picture into a readable <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, wantsTexture: true);

    public string Url { get; }

    /// <summary>Seconds to wait for the whole answer before giving up with a network error; 0 waits for ever.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Whether the answer is in; with an arrival gate, from the frame the gate lets it arrive in.</summary>
    public bool IsDone => _owner?.Arrivals is { } gate ? gate.Arrived(_number, _done, Finish) : _done;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status of the answer; 200 for a file that was read; 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    public byte[]? Bytes { get; private set; }

    /// <summary>The body read as UTF-8, or null without one.</summary>
    public string? Text => Bytes is null ? null : Encoding.UTF8.GetString(Bytes);

    /// <summary>For <see cref="GetTexture"/>: the picture when the body decoded, otherwise null.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Completes with the request, never faulted; for code that awaits rather than yields.</summary>
    public Task Completion => _task ?? throw new InvalidOperationException("the request was not sent");

    /// <summary>Starts the request (once) and returns a wait that ends when it is done.</summary>
    public Wait Send()
    {
        _task ??= Task.Run(RunAsync);
        return Wait.Until(() => IsDone);
    }

    private void Finish()
    {
        if (_task is null) return;
        _task.Wait();
    }

    /// <summary>
    /// Gives the answer up: a picture already decoded is released, one still on its way is
    /// released as soon as it is made. For a routine that ends before it could hand the
    /// picture on.
    /// </summary>
    public void Abandon()
    {
        lock (_gate)
        {
            _abandoned = true;
            Texture?.Release();
            Texture = null;
        }
    }

    /// <summary>The file URL of a local path, made absolute.</summary>
    public static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Fail(WebRequestResult.ConnectionError, $"not a usable URL: {Url}");
                return;
            }
            if (uri.IsFile) ReadFile(uri);
            else if (uri.Scheme is "http" or "https") await FetchAsync(uri).ConfigureAwait(false);
            else
            {
                Fail(WebRequestResult.ConnectionError, $"unsupported URL scheme \"{uri.Scheme}\"");
                return;
            }
            if (_wantsTexture && Bytes is not null) await DecodeTextureAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(WebRequestResult.ConnectionError, e.Message);
        }
        finally
        {
            _done = true;
        }
    }

    private void ReadFile(Uri uri)
    {
        var path = uri.LocalPath;
        if (!File.Exists(path))
        {
            Fail(WebRequestResult.ConnectionError, $"no such file: {path}");
            return;
        }
        Bytes = File.ReadAllBytes(path);
        ResponseCode = 200;
        Result = WebRequestResult.Success;
    }

    private async Task FetchAsync(Uri uri)
    {
        using var cancel = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            Bytes = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            if (ResponseCode >= 400)
            {
                Result = WebRequestResult.ProtocolError;
                Error = $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}";
            }
            else Result = WebRequestResult.Success;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Fail(WebRequestResult.ConnectionError, $"no answer within {TimeoutSeconds} s");
        }
        catch (HttpRequestException e)
        {
            Fail(WebRequestResult.ConnectionError, e.Message);
        }
    }

    private async Task DecodeTextureAsync()
    {
        await Decoders.WaitAsync().ConfigureAwait(false);
        try
        {
            DecodeTexture();
        }
        finally
        {
            Decoders.Release();
        }
    }

    private void DecodeTexture()
    {
        // An answer given up while it waited for a decoder is not decoded at all.
        lock (_gate)
            if (_abandoned) return;
        var texture = Texture2D.Decode(Bytes!, _owner);
        if (texture is not null)
        {
            texture.Name = Path.GetFileNameWithoutExtension(Uri.UnescapeDataString(new Uri(Url).AbsolutePath));
            lock (_gate)
            {
                if (_abandoned) texture.Release();
                else Texture = texture;
            }
            return;
        }
        // An error page is not a picture either; its status stays the reported failure.
        if (Result == WebRequestResult.Success)
        {
            Result = WebRequestResult.DataProcessingError;
            Error = "the answer is not a PNG or JPEG picture";
        }
    }

    private void Fail(WebRequestResult result, string error)
    {
        Result = result;
        Error = error;
        ResponseCode = 0;
        Bytes = null;
    }
}
