/*
 * Serves a temporary folder through a ContentServer on loopback and checks what it hands out and
 * what it refuses. The constructor builds the served folder with a 100-byte clip and two symbolic
 * links into a second folder, and Dispose removes both. Whole files and ranges are asked for with
 * HttpClient, refused paths over a raw socket, and the path rule alone through the static Resolve.
 */
using System.Net;
using System.Net.Http.Headers;
using Vantle.DevHost.Content;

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
        // Byte i holds the value i, so the first byte of an answer tells the offset it was read
        // from. The space in the name makes the link need escaping.
        File.WriteAllBytes(Path.Combine(_root, "Samples", "Videos", "clip one.mp4"), Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        // Both links lead to something that exists, so a refusal can't come from a missing target.
        File.CreateSymbolicLink(Path.Combine(_root, "link.txt"), Path.Combine(_outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "elsewhere"), _outside);
        _server = new ContentServer(_root);
    }

    public void Dispose()
    {
        // The server stops before its folder goes.
        _server.Dispose();
        _http.Dispose();
        Directory.Delete(_root, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    [Fact]
    public async Task A_file_is_served_whole_and_in_byte_ranges_with_its_type()
    {
        var link = _server.Link("Samples/Videos/clip one.mp4");
        Assert.Equal(_server.BaseUrl + "Samples/Videos/clip%20one.mp4", link);
        using var whole = await _http.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal("video/mp4", whole.Content.Headers.ContentType!.MediaType);
        Assert.Equal(100, (await whole.Content.ReadAsByteArrayAsync()).Length);
        Assert.Contains("bytes", whole.Headers.AcceptRanges);

        // Ends are inclusive: 10-19 is ten bytes, 90 with no end runs to byte 99, a lone 5 means
        // the last five, and 95-500 is cut at byte 99.
        foreach (var (from, to, first, count) in new (long?, long?, byte, int)[] { (10, 19, 10, 10), (90, null, 90, 10), (null, 5, 95, 5), (95, 500, 95, 5) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, link);
            request.Headers.Range = new RangeHeaderValue(from, to);
            using var part = await _http.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            var bytes = await part.Content.ReadAsByteArrayAsync();
            Assert.Equal((first, count), (bytes[0], bytes.Length));
            Assert.Equal(100, part.Content.Headers.ContentRange!.Length);
        }

        // The last offset is 99, so a range starting at 100 has no byte to give.
        using var beyond = new HttpRequestMessage(HttpMethod.Get, link);
        beyond.Headers.Range = new RangeHeaderValue(100, 200);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await _http.SendAsync(beyond)).StatusCode);
    }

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
        // A raw socket sends the path as written; HttpClient's Uri would fold the dot segments
        // away first.
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\n\r\n"));
        // This returns only once the server closes the connection.
        var answer = await new StreamReader(stream).ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 404", answer);
        // One of the paths contains this word, so the answer may not echo the path either.
        Assert.DoesNotContain("secret", answer);
    }

    /// <summary>
    /// The second row would land on the real clip, yet dot segments alone get it refused.
    /// </summary>
    [Theory]
    [InlineData("Samples/Videos/clip one.mp4", true)]
    [InlineData("Samples/../Samples/Videos/clip one.mp4", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Samples\\Videos\\clip one.mp4", false)]
    [InlineData("link.txt", false)]
    public void Paths_resolve_only_to_plain_files_inside_the_folder(string relative, bool served) =>
        Assert.Equal(served, ContentServer.Resolve(_root, relative) is not null);
}
