using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vantle.Engine;

namespace Vantle.DevHost.Content;

/// <summary>
/// Serves one folder over HTTP on 127.0.0.1 at a free port, with Kestrel's static files: GET and
/// HEAD, byte ranges, an ETag for each version of a file (If-None-Match is answered 304),
/// keep-alive, and the content type of each kind of media. A path that leaves the folder, or
/// passes through a link, is refused before the static files see it; nothing outside the folder
/// is ever read. Clients are not trusted: the head of a request must come within a time limit,
/// an idle kept-alive connection is closed, a client that stops reading is dropped, a head over
/// 16 KiB is answered 431, and beyond a number of connections at once the next is answered 503.
/// When accepting fails (no file descriptors left, say) the server logs it and tries again, so it
/// serves again once the shortage is over.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private const int MaxHead = 16 * 1024;
    private static readonly byte[] Busy = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 20\r\nRetry-After: 1\r\nConnection: close\r\n\r\nService Unavailable\n");
    private readonly WebApplication _app;
    private readonly ContentServerLimits _limits;
    private readonly RetryingListenerFactory _listening;
    private int _connections;
    private int _refused;

    public ContentServer(string root) : this(root, new ContentServerLimits())
    {
    }

    internal ContentServer(string root, ContentServerLimits limits, Func<Socket, CancellationToken, ValueTask<Socket>>? accept = null)
    {
        Root = Path.GetFullPath(root);
        _limits = limits;
        // The port is known from the moment the socket is bound, so a failed first accept already logs the right address.
        _listening = new RetryingListenerFactory(accept ?? ((listener, token) => listener.AcceptAsync(token)), () => BaseUrl, Refused);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Root, Args = [] });
        // Nothing from the environment or from files in the served folder may add endpoints or change limits.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IConnectionListenerFactory>(_listening);
        // The process's signals (Ctrl-C, SIGTERM) belong to the program that hosts this server, not to the server.
        builder.Services.AddSingleton<IHostLifetime, ProcessOwnsSignals>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.RequestHeadersTimeout = limits.HeadTimeout;
            kestrel.Limits.KeepAliveTimeout = limits.HeadTimeout;
            kestrel.Limits.MaxRequestHeadersTotalSize = MaxHead;
            kestrel.Limits.MaxRequestLineSize = MaxHead;
            kestrel.Limits.MaxRequestBodySize = 0;
            // A client that takes the answer slower than this, after a grace of the write timeout, is dropped.
            kestrel.Limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: limits.WriteTimeout);
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.Use(next => connection => Counted(next, connection)));
        });
        _app = builder.Build();
        _app.Use(Filter);
        _app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Root),
            ContentTypeProvider = new FileExtensionContentTypeProvider(ContentTypes()),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        _app.Run(context =>
        {
            context.Response.StatusCode = context.Request.Method is "GET" or "HEAD" ? 404 : 405;
            if (context.Response.StatusCode == 405) context.Response.Headers.Allow = "GET, HEAD";
            return Task.CompletedTask;
        });
        _app.StartAsync().GetAwaiter().GetResult();
        Log.Info($"content server: serving {Root} at {BaseUrl}");
    }

    public string Root { get; }

    public int Port => _listening.Port;

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>The link of a file under the folder, by its path there ("Samples/Videos/landscape.mp4").</summary>
    public string Link(string assetPath) => BaseUrl + string.Join('/', assetPath.Split('/').Select(Uri.EscapeDataString));

    /// <summary>The folder path a link of this server names, or null when it is not one.</summary>
    public string? AssetPathOf(string link) =>
        link.StartsWith(BaseUrl, StringComparison.Ordinal) && Uri.TryCreate(link, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')) : null;

    // A table of its own for each server: the provider hands its mappings out to be changed.
    private static Dictionary<string, string> ContentTypes() => new(StringComparer.OrdinalIgnoreCase)
    {
        [".mp4"] = "video/mp4",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".png"] = "image/png",
        [".glb"] = "model/gltf-binary",
        [".gltf"] = "model/gltf+json",
        [".zip"] = "application/zip",
        [".json"] = "application/json",
        [".txt"] = "text/plain; charset=utf-8",
    };

    public void Dispose()
    {
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2))) _app.StopAsync(patience.Token).GetAwaiter().GetResult();
        ((IAsyncDisposable)_app).DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Only GET and HEAD of a plain file inside the folder, reached through no link, go on to the static files.</summary>
    private async Task Filter(HttpContext context, Func<Task> next)
    {
        var request = context.Request;
        if (request.Method is not ("GET" or "HEAD"))
        {
            context.Response.StatusCode = 405;
            context.Response.Headers.Allow = "GET, HEAD";
            return;
        }
        var raw = request.Path.Value ?? "";
        if (!raw.StartsWith('/') || FolderFiles.Resolve(Root, Uri.UnescapeDataString(raw[1..])) is null)
        {
            Log.Warning($"content server: {request.Method} {LogText.Escape(raw)} refused: not a file of {Root}");
            context.Response.StatusCode = 404;
            return;
        }
        await next();
    }

    private sealed class ProcessOwnsSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Answers 503 on the bare socket and closes it when the server is full; false when there is room.</summary>
    private bool Refused(Socket client)
    {
        if (Volatile.Read(ref _connections) < _limits.MaxConnections) return false;
        using (client)
        {
            // One line when the limit is reached, and one when it is left, however many are refused between.
            if (Interlocked.Increment(ref _refused) == 1) Log.Warning($"content server: more than {_limits.MaxConnections} connections at once; more are answered 503");
            try
            {
                // A fresh socket's send buffer takes the few bytes at once; a client that reads nothing cannot hold this up.
                client.Blocking = false;
                client.Send(Busy, SocketFlags.None, out _);
                client.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The client has gone already.
            }
        }
        return true;
    }

    private async Task Counted(ConnectionDelegate next, ConnectionContext connection)
    {
        Interlocked.Increment(ref _connections);
        try
        {
            await next(connection);
        }
        finally
        {
            if (Interlocked.Decrement(ref _connections) < _limits.MaxConnections && Interlocked.Exchange(ref _refused, 0) is var refused and > 0)
                Log.Info($"content server: below {_limits.MaxConnections} connections again; {refused} were answered 503");
        }
    }
}
