/*
 * Answers HTTP requests for the files of one folder. The constructor starts the listener and a
 * background accept loop, which gives each connection its own task. There Answer reads the head,
 * and Respond checks the request line, finds the file with Resolve, turns a Range header into
 * offsets with ParseRange and writes headers and bytes. A connection carries one request and is
 * then closed. Dispose ends the accept loop, while answers already running go on to their end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantle.Engine;

namespace Vantle.DevHost.Content;

/// <summary>
/// Serves one folder over HTTP/1.1 on 127.0.0.1 at a free port: GET and HEAD, byte ranges, the
/// content type of each kind of media. A path that leaves the folder, or passes through a link,
/// is refused; nothing outside the folder is ever read.
/// </summary>
public sealed class ContentServer : IDisposable
{
    /// <summary>
    /// ReadHead gives up at this many bytes, so a client that never sends the blank line cannot
    /// grow the buffer without end.
    /// </summary>
    private const int MaxHead = 16 * 1024;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public ContentServer(string root)
    {
        Root = Path.GetFullPath(root);
        _listener.Start();
        // Port 0 asks the system for a free port, so the real number can be read only after Start
        // has bound the socket.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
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

    /// <summary>
    /// The file a request path names inside <paramref name="root"/>, or null when the path is not a
    /// plain relative path, leaves the folder or goes through a symbolic link.
    /// </summary>
    public static string? Resolve(string root, string relative)
    {
        root = Path.GetFullPath(root);
        // An empty path, as from a request for "/", names no file. A backslash would separate
        // folders on Windows without being seen by the split on '/' below.
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0') || relative.StartsWith('/')) return null;
        var parts = relative.Split('/');
        // Refuses "a//b" and "a/" for their empty part, and "../x" before any path is built.
        if (parts.Any(p => p is "" or "." or "..")) return null;
        var path = root;
        foreach (var part in parts)
        {
            path = Path.Combine(path, part);
            var info = new FileInfo(path);
            // Each step on the way down is checked: for "a/b/c.mp4" that is a, then a/b, then the
            // file, so a linked folder in the middle is caught too. The root itself is not
            // checked.
            if (info.LinkTarget is not null) return null;
        }
        var full = Path.GetFullPath(path);
        // The separator after the root keeps a sibling such as "/media2" from passing as inside
        // "/media". File.Exists is false for a folder, so a folder gives null as well.
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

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
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Not awaited, so a long download does not hold up the next connection.
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                stream.ReadTimeout = 10_000;
                var head = await ReadHead(stream);
                if (head is null) return;
                await Respond(stream, head);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The player closed the connection early, as players do when they seek.
            }
        }
    }

    private async Task Respond(NetworkStream stream, string head)
    {
        var lines = head.Split("\r\n");
        var request = lines[0].Split(' ');
        if (request.Length != 3 || !request[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await Status(stream, 400, "Bad Request");
            return;
        }
        var (method, target) = (request[0], request[1]);
        if (method is not ("GET" or "HEAD"))
        {
            await Status(stream, 405, "Method Not Allowed", "Allow: GET, HEAD\r\n");
            return;
        }
        // The query is cut off before unescaping, so an escaped "%3F" stays part of the file name.
        // Unescaping comes before Resolve, so "%2e%2e" is judged as "..".
        var path = target.Split('?', 2)[0];
        var file = path.StartsWith('/') ? Resolve(Root, Uri.UnescapeDataString(path[1..])) : null;
        if (file is null)
        {
            Log.Warning($"content server: {method} {target} refused: not a file of {Root}");
            await Status(stream, 404, "Not Found");
            return;
        }
        await using var content = File.OpenRead(file);
        long length = content.Length;
        var range = lines.Skip(1).FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim();
        // Both offsets are inclusive. An empty file gives to = -1, and so a Content-Length of 0
        // below.
        long from = 0, to = length - 1;
        int status = 200;
        if (range is not null)
        {
            // Null is answered with 416; a negative From means the header is ignored and the whole
            // file goes out with 200; anything else becomes a 206.
            var parsed = ParseRange(range, length);
            if (parsed is null)
            {
                await Status(stream, 416, "Range Not Satisfiable", $"Content-Range: bytes */{length}\r\n");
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
            .Append("Accept-Ranges: bytes\r\n");
        if (status == 206) header.Append($"Content-Range: bytes {from}-{to}/{length}\r\n");
        header.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header.ToString()));
        if (method == "HEAD" || length == 0) return;
        content.Position = from;
        var buffer = new byte[64 * 1024];
        for (long left = to - from + 1; left > 0;)
        {
            // Asks for no more than is left, so a range stops at its last byte. A read of 0 means
            // the file ended sooner than its length said.
            int n = await content.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)));
            if (n == 0) break;
            await stream.WriteAsync(buffer.AsMemory(0, n));
            left -= n;
        }
    }

    /// <summary>
    /// One "bytes=" range clipped to the file: (from, to) inclusive; (-1, -1) to serve the whole
    /// file (a form this server does not take, such as several ranges); null when unsatisfiable.
    /// </summary>
    public static (long From, long To)? ParseRange(string header, long length)
    {
        // For a file of 1000 bytes, "bytes=200-299" gives (200, 299), "bytes=900-5000" gives (900,
        // 999), "bytes=-300" gives (700, 999) and "bytes=1000-" gives null.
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
        // With no end given, to stays at the last byte. This test comes before the one against the
        // length, so "bytes=2000-1500" serves the whole file even when that has just 1000 bytes.
        if (b.Length > 0 && (!long.TryParse(b, out to) || to < from)) return whole;
        if (from >= length) return null;
        return (from, Math.Min(to, length - 1));
    }

    /// <summary>
    /// Reads one byte at a time up to the blank line and returns the text before it, or null when
    /// the client closes first or the size limit is reached.
    /// </summary>
    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>(512);
        var one = new byte[1];
        while (bytes.Count < MaxHead)
        {
            if (await stream.ReadAsync(one) != 1) return null;
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.ASCII.GetString(bytes.ToArray(), 0, n - 4);
        }
        return null;
    }

    /// <summary>
    /// The extra text must be complete header lines, each ending in a line break, since it is put
    /// in directly before the Connection header.
    /// </summary>
    private static Task Status(NetworkStream stream, int code, string reason, string extra = "")
    {
        var body = Encoding.UTF8.GetBytes(reason + "\n");
        var header = $"HTTP/1.1 {code} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\n{extra}Connection: close\r\n\r\n";
        return stream.WriteAsync(Encoding.ASCII.GetBytes(header).Concat(body).ToArray()).AsTask();
    }
}
