/*
 * Tests WebRequest over local files, jar addresses and HTTP, including replies that are late,
 * oversized or wrong. Most tests start a request, pass it through Done, which blocks until it has
 * finished, and then read its result or its Error text. HTTP cases run against a
 * LoopbackHttpServer whose handler picks the reply by path; one uses a bare socket for a reply
 * that server can't produce. Failures are expected in Error, not as exceptions.
 */
using System.IO.Compression;
using System.Text;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Tests.Bundles;
using Tabrin.Engine.Tests.Storage;
using Tabrin.Engine.Web;
using Response = Tabrin.Engine.Tests.Web.LoopbackHttpServer.Response;

namespace Tabrin.Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// Longer than the 10 s a handler below may hold its reply, so that its 500 answer arrives
    /// before the wait gives up.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Blocks until the request has ended and returns it for chaining. Ending is not success: a
    /// failed or aborted request passes here too, so callers check Error.
    /// </summary>
    private static WebRequest Done(WebRequest r)
    {
        Assert.True(r.Wait(Patience), $"request {r.Url} did not finish");
        Assert.True(r.IsDone);
        return r;
    }

    [Fact]
    public void FileAddressesAndPlainPathsAreRead()
    {
        using var dir = new TempFolder();
        var path = dir.File("VerInfo #1.txt");
        // Starts with the three-byte UTF-8 mark, which Text must drop and Bytes must keep. The
        // space and the # in the file name test how addresses are decoded.
        File.WriteAllBytes(path, [.. Encoding.UTF8.Preamble, .. "1.0.3\n版本"u8]);

        // AbsoluteUri escapes the # and the space, so the request has to decode them and ignore
        // the query to find the file.
        var byUrl = Done(WebRequest.Get(new Uri(path).AbsoluteUri + "?v=20240101120000"));
        Assert.Null(byUrl.Error);
        Assert.Equal("1.0.3\n版本", byUrl.Text);
        Assert.Equal(0, byUrl.StatusCode);
        Assert.Equal(1f, byUrl.Progress);

        // Here the # stands unescaped and must count as part of the name, not as the start of a
        // fragment.
        var literal = Done(WebRequest.Get("file://" + path)); // as the client builds addresses
        Assert.Equal("1.0.3\n版本", literal.Text);

        var byPath = Done(WebRequest.Get(path));
        Assert.Null(byPath.Error);
        Assert.Equal(File.ReadAllBytes(path), byPath.Bytes);

        // Both ends are inclusive: bytes 3 to 7 are the five of "1.0.3", right after the mark.
        // TotalLength still gives the size of the whole file.
        var part = Done(WebRequest.GetRange(path, 3, 7));
        Assert.Equal("1.0.3", part.Text);
        Assert.Equal(new FileInfo(path).Length, part.TotalLength);

        var missing = Done(WebRequest.Get("file://" + dir.File("nope/files.txt")));
        Assert.Equal("file not found: " + dir.File("nope/files.txt"), missing.Error);
        Assert.Empty(missing.Bytes);

        Assert.StartsWith("not a file", Done(WebRequest.Get(dir.Path)).Error);
    }

    [Fact]
    public void JarAddressesReadFromAPackageFolderOrAZipPackage()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("content/assets/ScriptFramework"));
        File.WriteAllText(dir.File("content/assets/ScriptFramework/files.txt"), "lua/lua.tbundle|0123");
        var fromFolder = Done(WebRequest.Get("jar:file://" + dir.File("content") + "!/assets/ScriptFramework/files.txt"));
        Assert.Null(fromFolder.Error);
        Assert.Equal("lua/lua.tbundle|0123", fromFolder.Text);

        var apk = dir.File("app.apk");
        // Packs the contents without the "content" folder itself, so the entry path after "!/" is
        // the same for the folder and the zip.
        ZipFile.CreateFromDirectory(dir.File("content"), apk);
        var fromZip = Done(WebRequest.Get("jar:file://" + apk + "!/assets/ScriptFramework/files.txt"));
        Assert.Null(fromZip.Error);
        Assert.Equal("lua/lua.tbundle|0123", fromZip.Text);
        Assert.Equal($"file not found: {apk}!/assets/none.txt", Done(WebRequest.Get("jar:file://" + apk + "!/assets/none.txt")).Error);
        Assert.StartsWith("file not found", Done(WebRequest.Get("jar:file://" + dir.File("content") + "!/assets/none.txt")).Error);
        // Names a plain text file as the package, which is neither a folder nor a zip.
        Assert.Contains("not a readable archive",
            Done(WebRequest.Get("jar:file://" + dir.File("content/assets/ScriptFramework/files.txt") + "!/x")).Error);
    }

    /// <summary>
    /// Get doesn't throw for these addresses; the request ends and carries the exact message. The
    /// row with ".." shows that an entry name can't climb out of its package.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com/x", "unsupported address scheme \"ftp\"")]
    [InlineData("jar:http://example.com/app.apk!/assets/x", "a jar address must name a local file")]
    [InlineData("jar:file:///data/app.apk", "malformed jar address (no \"!/\")")]
    [InlineData("jar:file:///data!/assets/../../etc/passwd", "malformed jar entry name")]
    [InlineData("", "empty address")]
    public void UnsupportedAddressesEndWithAnError(string url, string error) =>
        Assert.Equal(error, Done(WebRequest.Get(url)).Error);

    [Fact]
    public void HttpStatusBodyAndTransportFailuresAreReported()
    {
        using var server = new LoopbackHttpServer((req, _) => Task.FromResult(req.Path switch
        {
            "/VerInfo.txt?v=1" => Response.Text(200, "2.0.0"),
            "/gz" => new Response(200, Gzip("compressed body"), new Dictionary<string, string> { ["Content-Encoding"] = "gzip" }),
            _ => Response.Text(404, "no such file"),
        }));

        var ok = Done(WebRequest.Get(server.Url("/VerInfo.txt?v=1")));
        Assert.Null(ok.Error);
        Assert.Equal(200, ok.StatusCode);
        Assert.Equal("2.0.0", ok.Text);
        // The server writes this header with capitals, so the lookup has to ignore case. "2.0.0"
        // is 5 bytes long.
        Assert.Equal("5", ok.ResponseHeaders["content-length"]);

        Assert.Equal("compressed body", Done(WebRequest.Get(server.Url("/gz"))).Text);

        var notFound = Done(WebRequest.Get(server.Url("/missing.txt")));
        Assert.Equal(404, notFound.StatusCode);
        Assert.Equal("HTTP 404 Not Found", notFound.Error);
        Assert.Equal("no such file", notFound.Text); // the body of an error reply is kept

        // No reply came at all, so the status stays 0 and the error names the transport, unlike
        // the 404 above.
        var refused = Done(WebRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.FreeClosedPort()}/x"));
        Assert.Equal(0, refused.StatusCode);
        Assert.StartsWith("transport failure: ", refused.Error);
        Assert.Contains("refused", refused.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(refused.Bytes);
    }

    /// <summary>
    /// Uses a bare listener because LoopbackHttpServer adds a Content-Length when the handler gives
    /// none, and this case needs a reply without one.
    /// </summary>
    [Fact]
    public async Task AnUndeclaredBodyLongerThanTheLimitIsRefusedEvenWhenAReadEndsAtTheLimit()
    {
        // No Content-Length, the body closed by the connection: the first part fills the limit exactly
        // and the rest follows a little later.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var head = new byte[4096];
            var got = 0;
            // Reads until the blank line that ends the request head, as one read may return just a
            // part of it.
            while (!Encoding.ASCII.GetString(head, 0, got).Contains("\r\n\r\n"))
                got += await stream.ReadAsync(head.AsMemory(got));
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            await stream.WriteAsync(new byte[100]);
            await stream.FlushAsync();
            // The pause lets the client take in exactly 100 bytes first. It must then read on to
            // learn whether the body has ended, and the 50 bytes that follow put it over.
            await Task.Delay(300);
            await stream.WriteAsync(new byte[50]);
        });

        var oldLimit = WebRequest.MaxResponseBytes;
        // The limit is static and shared with other requests, so the finally block puts the old
        // value back even when an assertion fails.
        WebRequest.MaxResponseBytes = 100;
        try
        {
            var request = Done(WebRequest.Get($"http://127.0.0.1:{port}/stream"));
            Assert.Contains("larger than the 100-byte limit", request.Error);
        }
        finally
        {
            WebRequest.MaxResponseBytes = oldLimit;
        }
        // Brings out an exception from the server task, which would otherwise go unnoticed, and
        // bounds the wait for it.
        await serve.WaitAsync(Patience);
    }

    [Fact]
    public void TwentyRequestsAreInFlightAtOnce()
    {
        const int count = 20;
        var arrived = 0;
        // Runs continuations asynchronously, so the handler that arrives last doesn't have to run
        // the other nineteen inside its TrySetResult call.
        var allArrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(async (req, ct) =>
        {
            if (Interlocked.Increment(ref arrived) == count) allArrived.TrySetResult();
            // Every reply waits until all requests are at the server: this only ends well when they
            // really run side by side.
            var all = await Task.WhenAny(allArrived.Task, Task.Delay(TimeSpan.FromSeconds(10), ct)) == allArrived.Task;
            return all ? Response.Text(200, req.Path) : Response.Text(500, "not all in flight");
        });

        // ToArray starts all the requests before the first wait. A lazy sequence would create and
        // finish them one by one, and no handler would ever see twenty arrivals.
        var requests = Enumerable.Range(0, count).Select(i => WebRequest.Get(server.Url($"/f{i}"))).ToArray();
        foreach (var r in requests) Done(r);
        Assert.All(requests, (r, i) =>
        {
            Assert.Null(r.Error);
            // Each reply echoes its own path, so a body handed to the wrong request would show.
            Assert.Equal($"/f{i}", r.Text);
        });
    }

    [Fact]
    public void RangePostTimeoutAbortAndALyingLengthAreHandled()
    {
        LoopbackHttpServer.Request? posted = null;
        using var server = new LoopbackHttpServer(async (req, ct) =>
        {
            switch (req.Path)
            {
                case "/pkg.apk":
                    // If this fails, it throws inside the server, which drops the connection; the
                    // test then fails at the probe's assertions instead.
                    Assert.Equal("bytes=0-0", req.Headers["Range"]);
                    return new Response(206, [0x50], new Dictionary<string, string> { ["Content-Range"] = "bytes 0-0/12345" });
                case "/v1/user/loginByGuest":
                    posted = req;
                    return Response.Text(200, "{}");
                case "/huge":
                    // Declares far more than the three bytes it sends, to see whether the client
                    // believes the number.
                    return new Response(200, [1, 2, 3], new Dictionary<string, string> { ["Content-Length"] = "999999999999" });
                default:
                    await Task.Delay(Timeout.Infinite, ct); // never answers
                    return Response.Text(500, "");
            }
        });

        var probe = Done(WebRequest.GetRange(server.Url("/pkg.apk"), 0, 0));
        Assert.Null(probe.Error);
        Assert.Equal(206, probe.StatusCode);
        // Taken from the part after the slash in Content-Range, not from the single byte received.
        // This is how a one-byte probe learns the full size.
        Assert.Equal(12345, probe.TotalLength);
        Assert.Equal(new byte[] { 0x50 }, probe.Bytes);

        var post = Done(WebRequest.Post(server.Url("/v1/user/loginByGuest"), "{\"a\":1}"u8.ToArray(),
            "application/x-www-form-urlencoded; charset=utf-8", new Dictionary<string, string> { ["Cookie"] = "sid=1" }));
        Assert.Null(post.Error);
        Assert.Equal("POST", posted!.Method);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(posted.Body));
        Assert.Equal("application/x-www-form-urlencoded; charset=utf-8", posted.Headers["Content-Type"]);
        Assert.Equal("sid=1", posted.Headers["Cookie"]);

        var injected = Done(WebRequest.Post(server.Url("/v1/user/loginByGuest"), [], "text/plain",
            new Dictionary<string, string> { ["X-Note"] = "a\r\nInjected: 1" }));
        Assert.Equal("header \"X-Note\" refused: its value contains a line break", injected.Error);
        // posted still holds the request before this one; the refused request would have replaced
        // it had it been sent.
        Assert.False(posted.Headers.ContainsKey("Injected"));

        Assert.StartsWith("request failed: ", Done(WebRequest.Post(server.Url("/x"), [], "not a content type")).Error);

        var slow = Done(WebRequest.Get(server.Url("/silent"), TimeSpan.FromMilliseconds(200)));
        Assert.Equal("timed out after 0.2 s", slow.Error);

        var aborted = WebRequest.Get(server.Url("/silent2"));
        // Disposing a request in flight ends it, and it can still be waited on and asked for its
        // error.
        aborted.Dispose();
        Assert.Equal("aborted", Done(aborted).Error);

        // Counts allocations of the whole process, since the transfer may run on other threads.
        // The bound of 64 MiB is far below the declared length, so a buffer of that size would be
        // noticed.
        var before = GC.GetTotalAllocatedBytes(precise: false);
        var lying = Done(WebRequest.Get(server.Url("/huge")));
        Assert.Contains("larger than", lying.Error);
        Assert.True(GC.GetTotalAllocatedBytes(precise: false) - before < 64L << 20);
    }

    [Fact]
    public void AFetchedBundleLoadsFromTheBody()
    {
        var bytes = AssetBundleTests.NewBuilder().AddText("a.txt", "in a fetched bundle").ToBytes();
        using var server = new LoopbackHttpServer((req, _) => Task.FromResult(req.Path == "/launch_scene.tbundle"
            ? new Response(200, bytes) : Response.Text(200, "not a bundle")));

        var fetch = Done(WebRequest.Get(server.Url("/launch_scene.tbundle")));
        var bundle = fetch.AssetBundle!;
        try
        {
            // The bundle is built once: reading the property again gives the same object.
            Assert.Same(bundle, fetch.AssetBundle);
            Assert.Equal("in a fetched bundle", bundle.LoadAsset<TextAsset>("a")!.Text);
            fetch.Release();
            Assert.True(bundle.IsAlive); // the caller owns the bundle
        }
        finally { bundle.Unload(true); }

        using var log = Log.Capture();
        Assert.Null(Done(WebRequest.Get(server.Url("/other?token=secret"))).AssetBundle);
        Assert.True(log.Contains("wrong magic"));
        // The log may say what went wrong, but must not repeat the query string of the address.
        Assert.DoesNotContain("token=secret", log.AllText);
    }

    [Fact]
    public void AFetchedPictureOverThePixelBudgetIsRefusedFromItsHeaderOnce()
    {
        var png = AssetBundleTests.Png(2, 2, 1);
        // The width sits at byte 16, after the 8-byte signature and the chunk's length and type of
        // 4 bytes each, and the height at byte 20. The small picture now claims 8192 x 8192, over
        // 67 million pixels.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 8192); // IHDR width and height
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 8192);
        using var server = new LoopbackHttpServer((req, _) => Task.FromResult(new Response(200, png)));
        var fetch = Done(WebRequest.Get(server.Url("/bomb.png")));

        using var log = Log.Capture();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(fetch.GetTexture());
        Assert.Null(fetch.GetTexture()); // not decoded, nor logged, again
        // Decoding would need many megabytes, so staying under 1 MiB on this thread shows that the
        // size in the header was enough to refuse it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("budget"));
    }

    private static byte[] Gzip(string text)
    {
        using var buffer = new MemoryStream();
        // The inner using must close the gzip stream before the buffer is read, since closing
        // writes the last block and the trailer. ToArray still works on the memory stream this
        // closes.
        using (var gz = new GZipStream(buffer, CompressionLevel.Fastest)) gz.Write(Encoding.UTF8.GetBytes(text));
        return buffer.ToArray();
    }
}
