using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using Polly;
using Polly.Retry;

namespace Vantle.Engine;

/// <summary>
/// A GET of an http, https or file URL, run off the main thread. Start it with
/// <see cref="Send"/> and yield what that returns from a routine; read the outcome once
/// <see cref="IsDone"/>. A network failure (<see cref="IsNetworkError"/>) means no answer
/// came; an HTTP status of 400 or more is an answer (<see cref="IsHttpError"/>) whose body is
/// kept and whose status is in <see cref="ResponseCode"/>.
/// </summary>
/// <remarks>
/// The other end is not trusted to be quick or small: a connection must be made within
/// <see cref="ConnectTimeout"/>, the whole answer must come within <see cref="TimeoutSeconds"/>,
/// and an answer longer than <see cref="MaxBytes"/> is refused as soon as it shows. A GET is
/// idempotent, so a failure that may pass (no connection, a reset, 408, 429, a 5xx other than
/// 501) is tried again, twice, after a jittered wait. <see cref="Abandon"/> cancels the download
/// itself, not only its picture. With a <see cref="WebCache"/> in the runtime's services, an
/// answer that names its version is kept, and the next request for it asks whether it changed.
/// </remarks>
public sealed class WebRequest
{
    /// <summary>How long making a connection may take, each attempt.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The time a whole answer may take unless a request sets its own.</summary>
    public const int DefaultTimeoutSeconds = 300;

    /// <summary>The cap of an answer unless a request sets its own: large enough for any model or picture the module shows.</summary>
    public const long DefaultMaxBytes = 512L * 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        ConnectTimeout = ConnectTimeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static readonly ResiliencePipeline<HttpResponseMessage> Retries = new ResiliencePipelineBuilder<HttpResponseMessage>()
        .AddRetry(new RetryStrategyOptions<HttpResponseMessage>
        {
            MaxRetryAttempts = 2,
            BackoffType = DelayBackoffType.Exponential,
            UseJitter = true,
            Delay = TimeSpan.FromMilliseconds(200),
            ShouldHandle = new PredicateBuilder<HttpResponseMessage>().Handle<HttpRequestException>().HandleResult(r => MayPass(r.StatusCode)),
        })
        .Build();

    // Pictures decode a few at a time: a feed asks for hundreds at once, and a decoder on every
    // core slows the frame that places the feed by a quarter (measured against the feed benchmark).
    private static readonly SemaphoreSlim Decoders = new(Math.Max(1, Environment.ProcessorCount / 4));

    private readonly bool _wantsTexture;
    // The picture is decoded on a worker thread for the runtime that asked for it.
    private readonly Runtime? _owner;
    private readonly long _number;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _abandon = new();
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

    /// <summary>Seconds to wait for the whole answer, retries included, before giving up with a network error; 0 takes <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The largest answer kept, in bytes; a longer one fails the request as a processing error.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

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
    /// Gives the answer up: a download still under way is cancelled, a picture already decoded
    /// is released, one still on its way is released as soon as it is made. For a routine that
    /// ends before it could hand the picture on.
    /// </summary>
    public void Abandon()
    {
        lock (_gate)
        {
            _abandoned = true;
            if (!_done) _abandon.Cancel();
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
            lock (_gate) _done = true;
            _abandon.Dispose();
        }
    }

    /// <summary>Statuses of a failure that may pass: the server was busy, overloaded or between two states.</summary>
    private static bool MayPass(HttpStatusCode status) =>
        status is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests || (int)status >= 500 && status != HttpStatusCode.NotImplemented;

    private void ReadFile(Uri uri)
    {
        var path = uri.LocalPath;
        if (!File.Exists(path))
        {
            Fail(WebRequestResult.ConnectionError, $"no such file: {path}");
            return;
        }
        if (new FileInfo(path).Length > MaxBytes)
        {
            Fail(WebRequestResult.DataProcessingError, $"the file is larger than {MaxBytes} bytes");
            return;
        }
        Bytes = File.ReadAllBytes(path);
        ResponseCode = 200;
        Result = WebRequestResult.Success;
    }

    private async Task FetchAsync(Uri uri)
    {
        var limit = TimeSpan.FromSeconds(TimeoutSeconds > 0 ? TimeoutSeconds : DefaultTimeoutSeconds);
        CancellationTokenSource cancel;
        lock (_gate)
        {
            if (_abandoned)
            {
                Fail(WebRequestResult.ConnectionError, "the download was given up");
                return;
            }
            cancel = CancellationTokenSource.CreateLinkedTokenSource(_abandon.Token);
        }
        using (cancel)
        {
            cancel.CancelAfter(limit);
            try
            {
                var cache = _owner?.Services.Find<WebCache>();
                var kept = cache?.Find(Url);
                using var response = await Retries.ExecuteAsync(
                    async token =>
                    {
                        using var request = Ask(uri, kept?.Record);
                        return await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                    },
                    cancel.Token).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.NotModified && kept is { } unchanged)
                {
                    (ResponseCode, Bytes, Result) = (200, unchanged.Body, WebRequestResult.Success);
                    return;
                }
                ResponseCode = (long)response.StatusCode;
                var body = await ReadCapped(response.Content, cancel.Token).ConfigureAwait(false);
                if (body is null)
                {
                    Fail(WebRequestResult.DataProcessingError, $"the answer is larger than {MaxBytes} bytes");
                    return;
                }
                Bytes = body;
                if (ResponseCode >= 400)
                {
                    Result = WebRequestResult.ProtocolError;
                    Error = $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}";
                }
                else
                {
                    Result = WebRequestResult.Success;
                    cache?.Store(Url, body, response.Headers.ETag?.ToString(), response.Content.Headers.LastModified?.ToString("R"));
                }
            }
            catch (OperationCanceledException) when (_abandon.IsCancellationRequested)
            {
                Fail(WebRequestResult.ConnectionError, "the download was given up");
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                Fail(WebRequestResult.ConnectionError, $"no whole answer within {limit.TotalSeconds:0} s");
            }
            catch (HttpRequestException e)
            {
                Fail(WebRequestResult.ConnectionError, e.Message);
            }
        }
    }

    /// <summary>A GET, asking whether the kept copy changed when there is one; made anew for each attempt.</summary>
    private static HttpRequestMessage Ask(Uri uri, WebCache.Record? kept)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (kept?.ETag is { } tag && EntityTagHeaderValue.TryParse(tag, out var parsed)) request.Headers.IfNoneMatch.Add(parsed);
        if (kept?.LastModified is { } when && DateTimeOffset.TryParse(when, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var at))
            request.Headers.IfModifiedSince = at;
        return request;
    }

    /// <summary>The body, or null as soon as it shows to be longer than <see cref="MaxBytes"/>.</summary>
    private async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // A claimed length is only a hint: memory grows with the bytes that really come.
        using var kept = new MemoryStream((int)Math.Min(content.Headers.ContentLength ?? 0, 1024 * 1024));
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + n > MaxBytes) return null;
            kept.Write(buffer, 0, n);
        }
        return kept.ToArray();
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
