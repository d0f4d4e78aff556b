/*
 * Drives WebRequest end to end against a LocalHttpServer, a closed loopback port and temporary
 * files, checking result kinds, retries, the size cap, abandonment and the reuse of cached
 * answers. The usual path is Fetch, which makes a runtime, starts a Downloader routine and steps
 * frames until that routine has seen its request end. Tests that act on a request in flight, or
 * set its limits, call Send themselves and await Completion. The server counts how often a path
 * was asked for and how often it answered "unchanged", which tells a retry or a reused copy from a
 * fresh download.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class WebRequestTests
{
    /// <summary>Downloads a picture from a routine, as the module's cover and icon downloads do.</summary>
    private sealed class Downloader : Behaviour
    {
        public WebRequest? Request;
        public bool Finished;

        /// <summary>
        /// Request is set before the first yield and Finished only after the send has been waited
        /// for, so once Finished is true Fetch can return the request without a null check.
        /// </summary>
        public IEnumerator Download(string url)
        {
            Request = WebRequest.GetTexture(url);
            yield return Request.Send();
            Finished = true;
        }
    }

    /// <summary>Runs frames until the routine has finished; the request itself runs on a worker thread.</summary>
    private static WebRequest Fetch(string url, WebCache? cache = null)
    {
        // A runtime is made per call and a cache is registered only when the caller passes one;
        // the cache test relies on this to compare fetches with and without it.
        var runtime = new Runtime();
        // Registered before the routine starts, so that the cache is in place when the request is
        // created and sent.
        if (cache is not null) runtime.Services.Set(cache);
        var downloader = new SceneObject("downloader").AddComponent<Downloader>();
        downloader.StartRoutine(downloader.Download(url));
        var clock = Stopwatch.StartNew();
        // The 20 second limit keeps a request that never ends from hanging the test run; the
        // assertion below the loop then names the URL.
        while (!downloader.Finished && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            runtime.Step();
            // The routine only moves on when a frame is stepped, while the worker thread needs
            // time between frames, so the loop sleeps briefly instead of spinning.
            Thread.Sleep(2);
        }
        Assert.True(downloader.Finished, $"the download of {url} did not finish");
        return downloader.Request!;
    }

    [Fact]
    public void Pictures_download_over_HTTP_as_readable_textures()
    {
        using var server = new LocalHttpServer();
        var picture = TextureTests.Pattern(6, 4, TextureFormat.RGBA32);
        server.Serve("/covers/pic.png", 200, "image/png", picture.EncodeToPNG());

        var request = Fetch(server.Url("/covers/pic.png"));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.False(request.IsNetworkError);
        Assert.Equal(200, request.ResponseCode);
        // PNG is lossless, so the pixels can be compared exactly.
        Assert.Equal(picture.GetPixels32(), request.Texture!.GetPixels32());
        // The texture is named after the last part of the URL without its extension:
        // /covers/pic.png gives "pic".
        Assert.Equal("pic", request.Texture.Name);
    }

    /// <summary>
    /// Covers both orders: abandoned after decoding, the existing texture is released and dropped;
    /// abandoned before the answer, the request ends without ever holding one.
    /// </summary>
    [Fact]
    public async Task An_abandoned_picture_is_released_whether_it_was_decoded_before_or_after()
    {
        using var server = new LocalHttpServer();
        var png = TextureTests.Pattern(6, 4, TextureFormat.RGBA32).EncodeToPNG();
        server.Serve("/now.png", 200, "image/png", png);
        var decoded = Fetch(server.Url("/now.png"));
        var picture = decoded.Texture!;
        decoded.Abandon();
        Assert.True(picture.IsReleased);
        Assert.Null(decoded.Texture);

        var answer = new TaskCompletionSource();
        // The answer hangs on a task that is still open, so Abandon is sure to come while the
        // download is under way.
        server.Serve("/later.png", 200, "image/png", png, answer.Task);
        // This runtime is never stepped, so the late request has to complete without the help of
        // frames.
        var runtime = new Runtime();
        var late = WebRequest.GetTexture(server.Url("/later.png"));
        late.Send();
        // Counted while the request is in flight and compared at the end, so a texture created
        // late and left behind would show up as a difference.
        int live = runtime.LiveTextures;
        late.Abandon();
        // The download itself is given up: it ends without waiting for the answer it no longer wants.
        await late.Completion.WaitAsync(TimeSpan.FromSeconds(20));
        // Completed only after the request has ended, which shows that the request did not need
        // the answer.
        answer.SetResult();
        Assert.NotEqual(WebRequestResult.Success, late.Result);
        Assert.Null(late.Texture);
        Assert.Equal(live, runtime.LiveTextures);
    }

    [Fact]
    public void Passing_failures_are_tried_again_and_a_lasting_one_is_not()
    {
        using var server = new LocalHttpServer();
        server.Serve("/flaky.png", 200, "image/png", TextureTests.Pattern(2, 2, TextureFormat.RGBA32).EncodeToPNG());
        // Two failures come before the served picture, so success takes three requests: 503, 502,
        // then 200.
        server.FailFirst("/flaky.png", 503, 502);
        var flaky = Fetch(server.Url("/flaky.png"));
        Assert.Equal(WebRequestResult.Success, flaky.Result);
        Assert.Equal(3, server.Asked("/flaky.png"));

        // Nothing is served at this path, so it answers 404, which counts as lasting: one request
        // and no retry.
        Assert.Equal(404, Fetch(server.Url("/gone.png")).ResponseCode);
        Assert.Equal(1, server.Asked("/gone.png"));

        // Six failures are queued but at most five tries are accepted below. As nothing is served
        // here, running past the queue would end in 404, so a final 503 shows that the request
        // gave up while the failures lasted.
        server.FailFirst("/down.png", 503, 503, 503, 503, 503, 503);
        var down = Fetch(server.Url("/down.png"));
        Assert.Equal(503, down.ResponseCode);
        // The range demands at least one retry without fixing the exact number of tries.
        Assert.InRange(server.Asked("/down.png"), 2, 5);
    }

    [Fact]
    public async Task An_answer_larger_than_the_cap_is_refused_and_not_kept()
    {
        using var server = new LocalHttpServer();
        server.Serve("/big.bin", 200, "application/octet-stream", new byte[3 * 1024 * 1024]);
        var request = WebRequest.Get(server.Url("/big.bin"));
        // The cap is set before Send. The body is 3,145,728 bytes against a cap of 1,048,576, and
        // no part of it may remain in Bytes.
        request.MaxBytes = 1024 * 1024;
        request.Send();
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.Null(request.Bytes);
        Assert.Contains("larger than", request.Error);
    }

    [Fact]
    public void An_HTTP_error_status_is_reported_and_is_not_a_network_error()
    {
        using var server = new LocalHttpServer();
        var request = Fetch(server.Url("/missing.png"));
        Assert.False(request.IsNetworkError);
        Assert.True(request.IsHttpError);
        Assert.Equal(404, request.ResponseCode);
        // The body of an error answer stays readable as text even though the request was made for
        // a texture.
        Assert.Equal("not found", request.Text);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error_without_a_status()
    {
        // Port 0 lets the system pick a free port. Stopping the listener afterwards leaves a port
        // number with nothing listening behind it, so the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var request = Fetch($"http://127.0.0.1:{port}/pic.png");
        Assert.True(request.IsNetworkError);
        // No answer arrived, so the code stays 0; this sets the case apart from an HTTP error.
        Assert.Equal(0, request.ResponseCode);
        Assert.NotNull(request.Error);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void A_body_that_is_not_a_picture_is_a_processing_error()
    {
        using var server = new LocalHttpServer();
        server.Serve("/page", 200, "text/html", "<html></html>"u8.ToArray());
        var request = Fetch(server.Url("/page"));
        // The transfer itself worked, hence status 200 and no network error; only turning the body
        // into a picture failed.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.False(request.IsNetworkError);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void Pictures_load_from_file_URLs_and_a_missing_file_is_a_network_error()
    {
        var folder = Directory.CreateTempSubdirectory("vantle web ");
        try
        {
            // The space in the folder name and the # in the file name both need escaping in a URL;
            // a bare # would start a fragment and cut the path short.
            var path = Path.Combine(folder.FullName, "cover #1.png");
            var picture = TextureTests.Pattern(3, 5, TextureFormat.RGB24);
            File.WriteAllBytes(path, picture.EncodeToPNG());
            var url = WebRequest.FileUrl(path);
            Assert.StartsWith("file:///", url);

            var request = Fetch(url);
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(picture.GetPixels32(), request.Texture!.GetPixels32());
            // The name comes back unescaped, as "cover #1".
            Assert.Equal("cover #1", request.Texture.Name);

            var missing = Fetch(WebRequest.FileUrl(Path.Combine(folder.FullName, "none.png")));
            Assert.True(missing.IsNetworkError);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// An empty string, text without a scheme and an unsupported scheme. The failure must arrive
    /// through the request, because Fetch also fails if the routine never finishes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/pic.png")]
    public void Unusable_URLs_fail_as_network_errors(string url) => Assert.True(Fetch(url).IsNetworkError);

    [Fact]
    public void A_cached_answer_is_asked_for_again_with_its_tag_and_reused_while_unchanged()
    {
        using var server = new LocalHttpServer();
        var folder = Directory.CreateTempSubdirectory("vantle-cache-").FullName;
        try
        {
            var cache = new WebCache(folder);
            var first = TextureTests.Pattern(4, 4, TextureFormat.RGBA32).EncodeToPNG();
            server.Serve("/pic.png", 200, "image/png", first);
            Assert.Equal(first, Fetch(server.Url("/pic.png"), cache).Bytes);

            // The server only confirms that the copy is unchanged, yet the caller sees status 200
            // and the whole body, now taken from the cache.
            var again = Fetch(server.Url("/pic.png"), cache);
            Assert.Equal((WebRequestResult.Success, 200L), (again.Result, again.ResponseCode));
            Assert.Equal(first, again.Bytes);
            Assert.NotNull(again.Texture);
            Assert.Equal(1, server.Unchanged("/pic.png"));

            var second = TextureTests.Pattern(2, 3, TextureFormat.RGBA32).EncodeToPNG();
            server.Serve("/pic.png", 200, "image/png", second);
            Assert.Equal(second, Fetch(server.Url("/pic.png"), cache).Bytes);
            // The picture was replaced, so the server sent it whole and the count of unchanged
            // answers stays at 1.
            Assert.Equal(1, server.Unchanged("/pic.png"));

            // A damaged copy is never handed out: it is fetched whole again.
            foreach (var file in Directory.GetFiles(folder)) File.WriteAllBytes(file, "damaged"u8.ToArray());
            Assert.Equal(second, Fetch(server.Url("/pic.png"), cache).Bytes);
            Assert.Equal(1, server.Unchanged("/pic.png"));
            // The fetch before this one replaced the damaged copy, so the new copy can be
            // confirmed again and the count rises to 2.
            Assert.Equal(second, Fetch(server.Url("/pic.png"), cache).Bytes);
            Assert.Equal(2, server.Unchanged("/pic.png"));

            // Without a cache there is nothing to confirm: the picture is downloaded plainly and
            // the count stays at 2.
            Assert.Equal(second, Fetch(server.Url("/pic.png")).Bytes);
            Assert.Equal(2, server.Unchanged("/pic.png"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
