using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantle.Engine;

namespace Vantle.DevHost.Content;

/// <summary>
/// Serves one folder over HTTP/1.1 on 127.0.0.1 at a free port: GET and HEAD, byte ranges, the
/// content type of each kind of media, an ETag for each version of a file (If-None-Match is
/// answered 304), and 431 for a head longer than 16 KiB. A path that leaves the folder, or passes through a link,
/// is refused; nothing outside the folder is ever read. Clients are not trusted: each has a time
/// limit for its request and for taking each piece of the answer, and beyond a number of
/// connections at once the next is answered 503. When accepting fails (no file descriptors
/// left, say) the server logs it and tries again, so it serves again once the shortage is over.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private const int MaxHead = 16 * 1024;
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(50), LastRetry = TimeSpan.FromSeconds(1);
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ContentServerLimits _limits;
    private readonly Func<TcpListener, CancellationToken, ValueTask<TcpClient>> _accept;
    private int _connections;
    private int _refused;

    public ContentServer(string root) : this(root, new ContentServerLimits())
    {
    }

    internal ContentServer(string root, ContentServerLimits limits, Func<TcpListener, CancellationToken, ValueTask<TcpClient>>? accept = null)
    {
        Root = Path.GetFullPath(root);
        _limits = limits;
        _accept = accept ?? ((listener, token) => listener.AcceptTcpClientAsync(token));
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Log.Info($"content server: serving {Root} at {BaseUrl}");
        _ = Task.Run(AcceptLoop);
    }

    public string Root { get; }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>The link of a file under the folder, by its path there ("Samples/Videos/landscape.mp4").</summary>
    public string Link(string assetPath) => BaseUrl + string.Join('/', assetPath.Split('/').Select(Uri.EscapeDataString));

    /// <summary>The folder path a link of this server names, or null when it is not one.</summary>
    public string? AssetPathOf(string link) =>
        link.StartsWith(BaseUrl, StringComparison.Ordinal) && Uri.TryCreate(link, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')) : null;

    public static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".mp4" => "video/mp4",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        ".glb" => "model/gltf-binary",
        ".gltf" => "model/gltf+json",
        ".zip" => "application/zip",
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        var retry = FirstRetry;
        bool failing = false;
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _accept(_listener, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException || _stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of file descriptors, or a connection reset while it waited: the listener
                // itself is sound, so wait a little (longer each time) and accept again.
                if (!failing) Log.Error($"content server at {BaseUrl} cannot accept connections: {e.Message} ({e.SocketErrorCode}); trying again");
                failing = true;
                try
                {
                    await Task.Delay(retry, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
                continue;
            }
            if (failing) Log.Info($"content server at {BaseUrl} accepts connections again");
            (failing, retry) = (false, FirstRetry);
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            bool counted = Interlocked.Increment(ref _connections) <= _limits.MaxConnections;
            try
            {
                var stream = client.GetStream();
                if (!counted)
                {
                    // One line when the limit is reached, and one when it is left, however many are refused between.
                    if (Interlocked.Increment(ref _refused) == 1) Log.Warning($"content server: more than {_limits.MaxConnections} connections at once; more are answered 503");
                    await Timed(_limits.WriteTimeout, token => Status(stream, 503, "Service Unavailable", "Retry-After: 1\r\n", token));
                    return;
                }
                (string? Head, bool TooLong) head;
                using (var patience = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
                {
                    patience.CancelAfter(_limits.HeadTimeout);
                    try
                    {
                        head = await ReadHead(stream, patience.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        await Timed(_limits.WriteTimeout, token => Status(stream, 408, "Request Timeout", "", token));
                        return;
                    }
                }
                if (head.TooLong) await Timed(_limits.WriteTimeout, token => Status(stream, 431, "Request Header Fields Too Large", "", token));
                else if (head.Head is not null) await Respond(stream, head.Head);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The player closed the connection early, as players do when they seek, or stopped taking the answer.
            }
            finally
            {
                if (Interlocked.Decrement(ref _connections) < _limits.MaxConnections && counted && Interlocked.Exchange(ref _refused, 0) is var refused and > 0)
                    Log.Info($"content server: below {_limits.MaxConnections} connections again; {refused} were answered 503");
            }
        }
    }

    /// <summary>Runs a write that must finish within <paramref name="limit"/>, or within the server's life.</summary>
    private async Task Timed(TimeSpan limit, Func<CancellationToken, Task> write)
    {
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        patience.CancelAfter(limit);
        await write(patience.Token);
    }

    private async Task Respond(NetworkStream stream, string head)
    {
        var lines = head.Split("\r\n");
        var request = lines[0].Split(' ');
        if (request.Length != 3 || !request[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await Timed(_limits.WriteTimeout, token => Status(stream, 400, "Bad Request", "", token));
            return;
        }
        var (method, target) = (request[0], request[1]);
        if (method is not ("GET" or "HEAD"))
        {
            await Timed(_limits.WriteTimeout, token => Status(stream, 405, "Method Not Allowed", "Allow: GET, HEAD\r\n", token));
            return;
        }
        var path = target.Split('?', 2)[0];
        var file = path.StartsWith('/') ? FolderFiles.Resolve(Root, Uri.UnescapeDataString(path[1..])) : null;
        if (file is null)
        {
            Log.Warning($"content server: {LogText.Escape(method, 16)} {LogText.Escape(target)} refused: not a file of {Root}");
            await Timed(_limits.WriteTimeout, token => Status(stream, 404, "Not Found", "", token));
            return;
        }
        await using var content = File.OpenRead(file);
        long length = content.Length;
        // The length and the time of the last change name this version of the file.
        var tag = $"\"{length:x}-{File.GetLastWriteTimeUtc(file).Ticks:x}\"";
        var asked = Header(lines, "If-None-Match");
        if (asked is not null && asked.Split(',').Any(t => t.Trim() is var one && (one == tag || one == "*" || one == "W/" + tag)))
        {
            await Timed(_limits.WriteTimeout, token => stream.WriteAsync(
                Encoding.ASCII.GetBytes($"HTTP/1.1 304 Not Modified\r\nETag: {tag}\r\nAccept-Ranges: bytes\r\nConnection: close\r\n\r\n"), token).AsTask());
            return;
        }
        var range = Header(lines, "Range");
        long from = 0, to = length - 1;
        int status = 200;
        if (range is not null)
        {
            var parsed = ParseRange(range, length);
            if (parsed is null)
            {
                await Timed(_limits.WriteTimeout, token => Status(stream, 416, "Range Not Satisfiable", $"Content-Range: bytes */{length}\r\n", token));
                return;
            }
            if (parsed is { } r && r.From >= 0)
            {
                (from, to, status) = (r.From, r.To, 206);
            }
        }
        var header = new StringBuilder()
            .Append($"HTTP/1.1 {status} {(status == 206 ? "Partial Content" : "OK")}\r\n")
            .Append($"Content-Type: {ContentType(file)}\r\n")
            .Append($"Content-Length: {to - from + 1}\r\n")
            .Append("Accept-Ranges: bytes\r\n")
            .Append($"ETag: {tag}\r\n");
        if (status == 206) header.Append($"Content-Range: bytes {from}-{to}/{length}\r\n");
        header.Append("Connection: close\r\n\r\n");
        await Timed(_limits.WriteTimeout, token => stream.WriteAsync(Encoding.ASCII.GetBytes(header.ToString()), token).AsTask());
        if (method == "HEAD" || length == 0) return;
        content.Position = from;
        var buffer = new byte[64 * 1024];
        for (long left = to - from + 1; left > 0;)
        {
            int n = await content.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)));
            if (n == 0) break;
            await Timed(_limits.WriteTimeout, token => stream.WriteAsync(buffer.AsMemory(0, n), token).AsTask());
            left -= n;
        }
    }

    private static string? Header(string[] lines, string name) =>
        lines.Skip(1).FirstOrDefault(l => l.Length > name.Length && l[name.Length] == ':' && l.StartsWith(name, StringComparison.OrdinalIgnoreCase))?[(name.Length + 1)..].Trim();

    /// <summary>
    /// One "bytes=" range clipped to the file: (from, to) inclusive; (-1, -1) to serve the whole
    /// file (a form this server does not take, such as several ranges); null when unsatisfiable.
    /// </summary>
    public static (long From, long To)? ParseRange(string header, long length)
    {
        var whole = (-1L, -1L);
        if (!header.StartsWith("bytes=", StringComparison.Ordinal)) return whole;
        var range = header[6..].Trim();
        if (range.Contains(',')) return whole;
        var dash = range.IndexOf('-');
        if (dash < 0) return whole;
        var (a, b) = (range[..dash].Trim(), range[(dash + 1)..].Trim());
        if (a.Length == 0)
        {
            if (!long.TryParse(b, out var suffix) || suffix < 0) return whole;
            if (suffix == 0 || length == 0) return null;
            return (Math.Max(0, length - suffix), length - 1);
        }
        if (!long.TryParse(a, out var from) || from < 0) return whole;
        long to = length - 1;
        if (b.Length > 0 && (!long.TryParse(b, out to) || to < from)) return whole;
        if (from >= length) return null;
        return (from, Math.Min(to, length - 1));
    }

    /// <summary>The request's head, or null when the client closed first; too long when it ran past <see cref="MaxHead"/>.</summary>
    private static async Task<(string? Head, bool TooLong)> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var bytes = new List<byte>(512);
        var one = new byte[1];
        while (true)
        {
            if (bytes.Count == MaxHead) return (null, true);
            if (await stream.ReadAsync(one, token) != 1) return (null, false);
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return (Encoding.ASCII.GetString(bytes.ToArray(), 0, n - 4), false);
        }
    }

    private static Task Status(NetworkStream stream, int code, string reason, string extra, CancellationToken token)
    {
        var body = Encoding.UTF8.GetBytes(reason + "\n");
        var header = $"HTTP/1.1 {code} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\n{extra}Connection: close\r\n\r\n";
        return stream.WriteAsync(Encoding.ASCII.GetBytes(header).Concat(body).ToArray(), token).AsTask();
    }
}
