/*
 * Exercises the HTTP content server over real loopback sockets, against a temporary folder with
 * one 100-byte clip and two symbolic links that lead to a second folder outside it. xUnit builds a
 * new instance for each test case, so the folders and the shared server start afresh each time.
 * Ordinary requests go through HttpClient; requests that it would tidy up or refuse to send are
 * written as raw bytes, mostly through Exchange. Tests that need their own limits, accept function
 * or log capture start a further server on the same folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Vantle.DevHost.Content;
using Vantle.Engine;

namespace Vantle.DevHost.Tests;

public sealed class ContentServerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vantle-content-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("vantle-outside-").FullName;
    private readonly ContentServer _server;
    private readonly HttpClient _http = new();

    public ContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Samples", "Videos"));
        // The byte at offset i has the value i, so the first byte of a range tells where the range
        // began.
        File.WriteAllBytes(Path.Combine(_root, "Samples", "Videos", "clip one.mp4"), Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        // This link and the next sit inside the served folder but lead to secret.txt outside it,
        // one directly and one through a directory.
        File.CreateSymbolicLink(Path.Combine(_root, "link.txt"), Path.Combine(_outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "elsewhere"), _outside);
        _server = new ContentServer(_root);
    }

    public void Dispose()
    {
        _server.Dispose();
        _http.Dispose();
        // A recursive delete removes the directory link itself and does not follow it, so the
        // outside folder is still there for its own delete.
        Directory.Delete(_root, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    [Fact]
    public async Task A_file_is_served_whole_and_in_byte_ranges_with_its_type()
    {
        var link = _server.Link("Samples/Videos/clip one.mp4");
        // The space is escaped as %20 while the slashes stay as separators.
        Assert.Equal(_server.BaseUrl + "Samples/Videos/clip%20one.mp4", link);
        using var whole = await _http.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal("video/mp4", whole.Content.Headers.ContentType!.MediaType);
        Assert.Equal(100, (await whole.Content.ReadAsByteArrayAsync()).Length);
        Assert.Contains("bytes", whole.Headers.AcceptRanges);

        // An open end runs to the last byte (90- gives 90 to 99), a missing start counts from the
        // end (-5 gives 95 to 99), and an end past the file is cut (95-500 gives 95 to 99, five
        // bytes).
        foreach (var (from, to, first, count) in new (long?, long?, byte, int)[] { (10, 19, 10, 10), (90, null, 90, 10), (null, 5, 95, 5), (95, 500, 95, 5) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, link);
            request.Headers.Range = new RangeHeaderValue(from, to);
            using var part = await _http.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            var bytes = await part.Content.ReadAsByteArrayAsync();
            Assert.Equal((first, count), (bytes[0], bytes.Length));
            // The length in Content-Range is that of the whole file, not of the part sent.
            Assert.Equal(100, part.Content.Headers.ContentRange!.Length);
        }

        // The last offset is 99, so a range starting at 100 holds no byte of the file and must be
        // refused instead of cut.
        using var beyond = new HttpRequestMessage(HttpMethod.Get, link);
        beyond.Headers.Range = new RangeHeaderValue(100, 200);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await _http.SendAsync(beyond)).StatusCode);
    }

    /// <summary>
    /// Plain and escaped dot segments, links leading out, a folder and a missing name must all look
    /// the same to the client: a 404.
    /// </summary>
    [Theory]
    [InlineData("/../" + "x")]
    [InlineData("/%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("/Samples/..%2f..%2fetc/passwd")]
    [InlineData("/link.txt")]
    [InlineData("/elsewhere/secret.txt")]
    [InlineData("/Samples/Videos")]
    [InlineData("/missing.mp4")]
    public async Task Nothing_outside_the_folder_is_served(string path)
    {
        // A raw socket sends the path as written; HttpClient would collapse "/../x" to "/x" before
        // sending it.
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        // Reading to the end returns because the request asks the server to close the connection
        // after its answer.
        var answer = await new StreamReader(stream).ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 404", answer);
        // One requested path has this word in it, so the check also fails if the 404 repeats the
        // path.
        Assert.DoesNotContain("secret", answer);
    }

    /// <summary>
    /// These paths are already unescaped. The second would lead back to the existing clip once
    /// normalised, and is refused all the same for its dot segment.
    /// </summary>
    [Theory]
    [InlineData("Samples/Videos/clip one.mp4", true)]
    [InlineData("Samples/../Samples/Videos/clip one.mp4", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Samples\\Videos\\clip one.mp4", false)]
    [InlineData("link.txt", false)]
    public void Paths_resolve_only_to_plain_files_inside_the_folder(string relative, bool served) =>
        Assert.Equal(served, FolderFiles.Resolve(_root, relative) is not null);

    /// <summary>Sends raw bytes and reads the answer until the server closes; fails when it has not closed within the deadline.</summary>
    private static async Task<string> Exchange(int port, byte[] sent, TimeSpan? deadline = null)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        await stream.WriteAsync(sent);
        // When the deadline passes, the token makes the pending read throw, so a connection left
        // open fails the test instead of hanging it. Latin-1 maps each byte to one character, so
        // any answer can be decoded.
        using var patience = new CancellationTokenSource(deadline ?? TimeSpan.FromSeconds(20));
        return await new StreamReader(stream, Encoding.Latin1).ReadToEndAsync(patience.Token);
    }

    [Fact]
    public async Task It_keeps_serving_after_accepting_fails_and_logs_the_shortage()
    {
        using var log = new AllLines();
        int accepts = 0;
        // The first three accepts fail as if sockets had run out and the fourth reaches the real
        // listener, so the download below succeeds if the accept loop outlives the failures.
        using var server = new ContentServer(_root, new ContentServerLimits(), (listener, token) =>
            Interlocked.Increment(ref accepts) <= 3
                ? ValueTask.FromException<Socket>(new SocketException((int)SocketError.TooManyOpenSockets))
                : listener.AcceptAsync(token));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        Assert.Equal(100, (await http.GetByteArrayAsync(server.Link("Samples/Videos/clip one.mp4"))).Length);
        // Filtering by this server's address keeps out lines that other servers in the process may
        // log.
        Assert.Contains(log.Lines(server.BaseUrl), e => e.Contains("cannot accept", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second request lacks the blank line that ends a request head, so the server is left
    /// waiting for more.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("GET /Samples/Videos/clip%20one.mp4 HTTP/1.1\r\nHost: x")]
    public async Task A_client_that_sends_nothing_or_half_a_request_is_closed(string sent)
    {
        // 300 ms is far below the 20 s that Exchange waits, so the server's own timeout is what
        // ends the exchange.
        using var server = new ContentServer(_root, new ContentServerLimits { HeadTimeout = TimeSpan.FromMilliseconds(300) });
        var answer = await Exchange(server.Port, Encoding.ASCII.GetBytes(sent));
        Assert.True(answer.Length == 0 || answer.StartsWith("HTTP/1.1 408", StringComparison.Ordinal), answer);
    }

    [Fact]
    public async Task Beyond_its_connection_limit_a_client_is_answered_503_and_the_others_are_served()
    {
        using var server = new ContentServer(_root, new ContentServerLimits { MaxConnections = 2 });
        using var first = new TcpClient();
        using var second = new TcpClient();
        await first.ConnectAsync(IPAddress.Loopback, server.Port);
        await second.ConnectAsync(IPAddress.Loopback, server.Port);
        // One deadline covers both waiting loops, so the second gets the time the first left over.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        string answer;
        // The two idle connections are counted once the server has taken them.
        while ((answer = await Exchange(server.Port, "GET /Samples/Videos/clip%20one.mp4 HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"u8.ToArray())).StartsWith("HTTP/1.1 200", StringComparison.Ordinal) &&
               DateTime.UtcNow < deadline)
            await Task.Delay(20);
        // The loop ends at the first answer other than 200, or at the deadline with a 200 still in
        // hand, which fails here.
        Assert.StartsWith("HTTP/1.1 503", answer);
        first.Close();
        second.Close();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        // The server may notice the closed connections a little later, so 503 answers are
        // tolerated until the deadline.
        while (DateTime.UtcNow < deadline)
        {
            using var response = await http.GetAsync(server.Link("Samples/Videos/clip one.mp4"));
            if (response.StatusCode == HttpStatusCode.OK) return;
            await Task.Delay(20);
        }
        Assert.Fail("the server did not serve again once the idle connections had gone");
    }

    /// <summary>Every log line of the process, for lines written on threads that do not carry the test's flow (the server's own).</summary>
    private sealed class AllLines : ILogSink, IDisposable
    {
        private readonly List<LogEntry> _entries = new();

        public AllLines() => Log.AddSink(this);

        public List<string> Lines(string containing)
        {
            // ToList runs the query inside the lock; a lazy result would read the list later,
            // while another thread may be adding to it.
            lock (_entries) return _entries.Select(e => e.Message).Where(m => m.Contains(containing, StringComparison.Ordinal)).ToList();
        }

        public void Write(LogEntry entry)
        {
            lock (_entries) _entries.Add(entry);
        }

        public void Dispose() => Log.RemoveSink(this);
    }

    [Fact]
    public async Task Request_targets_are_logged_with_their_control_characters_escaped_and_the_port_is_logged()
    {
        // This capture takes lines written in the test's own flow, such as the address logged on
        // construction, while the second sink takes those of the server's threads. Both must exist
        // before the server does.
        using var log = Log.Capture();
        using var every = new AllLines();
        using var server = new ContentServer(_root);
        // Raw control characters do not make a request line at all; escaped ones reach the folder filter, and its log.
        Assert.StartsWith("HTTP/1.1 400", await Exchange(server.Port, Encoding.Latin1.GetBytes("GET /a\0b\u001b[2J\rc\u0085 HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n")));
        // The escapes stand for bell, escape, carriage return and, as the UTF-8 pair c2 85,
        // U+0085, which char.IsControl also counts as a control character.
        var answer = await Exchange(server.Port, Encoding.Latin1.GetBytes("GET /a%07b%1b[2J%0dc%c2%85 HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 404", answer);
        Assert.Contains(log.Entries, e => e.Message.Contains(server.BaseUrl, StringComparison.Ordinal));
        // The root folder is unique to this test case, so refusals logged by other servers do not
        // match. Single also shows that the malformed request above left no such line.
        var refused = Assert.Single(every.Lines(server.Root), e => e.Contains("refused", StringComparison.Ordinal));
        Assert.DoesNotContain(refused, char.IsControl);
        Assert.Contains("\\u001b", refused);
    }

    [Fact]
    public async Task Oversized_headers_are_answered_431()
    {
        // Apart from the 20,000-character filler the request is valid and names an existing file,
        // so its size is what earns the 431.
        var head = "GET /Samples/Videos/clip%20one.mp4 HTTP/1.1\r\nHost: x\r\nConnection: close\r\nX-Filler: " + new string('a', 20_000) + "\r\n\r\n";
        Assert.StartsWith("HTTP/1.1 431", await Exchange(_server.Port, Encoding.ASCII.GetBytes(head)));
    }

    [Fact]
    public async Task A_file_carries_an_ETag_and_an_unchanged_one_is_answered_304()
    {
        var link = _server.Link("Samples/Videos/clip one.mp4");
        using var first = await _http.GetAsync(link);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        using var again = new HttpRequestMessage(HttpMethod.Get, link);
        again.Headers.IfNoneMatch.Add(tag);
        using var unchanged = await _http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
        Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());

        // Content and length both change, from 100 bytes to 7, so the old tag must no longer match
        // and the answer must carry the new bytes.
        File.WriteAllBytes(Path.Combine(_root, "Samples", "Videos", "clip one.mp4"), new byte[7]);
        using var later = new HttpRequestMessage(HttpMethod.Get, link);
        later.Headers.IfNoneMatch.Add(tag);
        using var changed = await _http.SendAsync(later);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.Equal(7, (await changed.Content.ReadAsByteArrayAsync()).Length);
    }
}
