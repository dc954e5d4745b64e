/*
 * Tests the update service, which publishes script versions and application releases under the
 * data folder and serves them over HTTP. Script tests publish version 1.0.7 through
 * StartWithScriptsAsync, then follow a client's path: version file, file list, packages. Fault
 * rules and a byte rate set on the running host make replies fail or slow down in chosen ways. The
 * request log, kept in arrival order, shows what the client really sent, so tests that index it
 * depend on the order of their requests.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Tabrin.LocalServer.Http;
using Tabrin.LocalServer.Update;

namespace Tabrin.LocalServer.Tests;

public class UpdateServerTests
{
    /// <summary>
    /// Fourteen digits, the form the request log is matched against below.
    /// </summary>
    private const string Stamp = "?v=20250101093015";

    /// <summary>
    /// Covers a short text, a patterned file of 70,000 bytes and an empty file, which must still be
    /// listed with a checksum and served.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Packages = new()
    {
        ["lua/lua.tbk"] = Encoding.ASCII.GetBytes("boot package one"),
        ["lua/lua_bootupdate.tbk"] = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray(),
        ["lua/lua_mgr.tbk"] = [],
    };

    private static async Task<TestServer> StartWithScriptsAsync()
    {
        var server = await TestServer.StartAsync();
        server.Host.Update.PublishScriptVersion("1.0.7", Packages);
        return server;
    }

    /// <summary>
    /// Paths are relative to the script folder, whereas the request log and the fault rules name
    /// them with "scripts/" in front.
    /// </summary>
    private static Uri Script(TestServer server, string path) => new(server.Host.Update.ScriptBaseAddress, path);

    [Fact]
    public async Task Serves_the_version_file_the_file_list_and_the_packages_and_records_the_stamp()
    {
        await using var server = await StartWithScriptsAsync();
        var version = await server.Http.GetStringAsync(Script(server, "VerInfo.txt" + Stamp));
        Assert.Equal("1.0.7", version.Split('\n')[0]);

        var list = await server.Http.GetStringAsync(Script(server, "1.0.7/files.txt" + Stamp));
        var lines = list.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The list holds one "name|md5" line per package in ordinal order, so lua/lua.tbk comes
        // before lua/lua_bootupdate.tbk ('.' sorts before '_').
        Assert.Equal(Packages.Keys.Order(StringComparer.Ordinal), lines.Select(l => l.Split('|')[0]));
        foreach (var line in lines)
        {
            var (name, md5) = (line.Split('|')[0], line.Split('|')[1]);
            Assert.Matches("^[0-9a-f]{32}$", md5);
            var bytes = await server.Http.GetByteArrayAsync(Script(server, "1.0.7/" + name + Stamp));
            Assert.Equal(Packages[name], bytes);
            // The checksum in the list must be the lower-case MD5 of the bytes actually sent, not
            // merely well formed.
            Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(bytes)));
        }
        var log = server.Host.Update.Requests.Entries;
        // One version file, one file list and three packages make five requests; entry 1 is
        // therefore the file list.
        Assert.Equal(5, log.Count);
        Assert.All(log, e => Assert.Matches(@"^\?v=\d{14}$", e.Query));
        Assert.Equal("scripts/1.0.7/files.txt", log[1].Path);
    }

    [Fact]
    public async Task Range_requests_give_partial_content_and_the_whole_length()
    {
        await using var server = await StartWithScriptsAsync();
        var uri = Script(server, "1.0.7/lua/lua_bootupdate.tbk");
        var whole = Packages["lua/lua_bootupdate.tbk"];

        using var probe = new HttpRequestMessage(HttpMethod.Get, uri);
        // An open range from 0 covers the whole file but must still give 206, with the total
        // length in Content-Range.
        probe.Headers.Range = new RangeHeaderValue(0, null);
        using (var r = await server.Http.SendAsync(probe))
        {
            Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
            Assert.Equal(whole.Length, r.Content.Headers.ContentLength);
            Assert.Equal(whole.Length, r.Content.Headers.ContentRange!.Length);
        }
        using var part = new HttpRequestMessage(HttpMethod.Get, uri);
        // Both ends of an HTTP range are included, so 100-199 is 100 bytes, the slice [100..200].
        part.Headers.Range = new RangeHeaderValue(100, 199);
        using (var r = await server.Http.SendAsync(part))
        {
            Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
            Assert.Equal(whole[100..200], await r.Content.ReadAsByteArrayAsync());
        }
        Assert.Equal("bytes=100-199", server.Host.Update.Requests.Entries[1].Header("Range"));
    }

    [Fact]
    public async Task Faults_404_truncated_wrong_bytes_and_slow()
    {
        await using var server = await StartWithScriptsAsync();
        // A rule is spent by the request it hits: the truncated package arrives at full length in
        // the next step, and the altered one is intact at the end. Each rule is thus added just
        // before its request.
        var faults = server.Host.Update.Faults;
        var package = "1.0.7/lua/lua_bootupdate.tbk";
        var whole = Packages["lua/lua_bootupdate.tbk"];

        faults.Add(new FaultRule(FaultKind.NotFound, "scripts/1.0.7/files.txt"));
        using (var r = await server.Http.GetAsync(Script(server, "1.0.7/files.txt" + Stamp)))
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);

        faults.Add(new FaultRule(FaultKind.TruncatedBody, "scripts/" + package));
        // The body ends before the announced Content-Length, which HttpClient reports as an
        // HttpRequestException.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => server.Http.GetByteArrayAsync(Script(server, package)));

        faults.Add(new FaultRule(FaultKind.WrongBytes, "scripts/" + package));
        var wrong = await server.Http.GetByteArrayAsync(Script(server, package));
        // Same length but other content, so a client can notice this fault by the checksum and not
        // by the size.
        Assert.Equal(whole.Length, wrong.Length);
        Assert.NotEqual(UpdateFiles.Md5(whole), UpdateFiles.Md5(wrong));

        faults.Add(new FaultRule(FaultKind.Slow, "scripts/" + package) { Delay = TimeSpan.FromSeconds(5) });
        // A separate client with a 300 ms limit gives up well before the 5 s delay; the shared
        // client waits 20 s and would get its answer.
        using (var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) })
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetByteArrayAsync(Script(server, package)));

        // The faults altered replies, not the published file.
        Assert.Equal(whole, await server.Http.GetByteArrayAsync(Script(server, package)));
    }

    /// <summary>
    /// With %2f the slash stays escaped in the client's Uri, so the ".." steps are not collapsed
    /// before sending and reach the server. The last three rows name a dot file, a folder and the
    /// base address itself.
    /// </summary>
    public static TheoryData<string> RefusedPaths => new()
    {
        "scripts/..%2f..%2flocalserver.db",
        "scripts/%2e%2e/%2e%2e/localserver.db",
        "..%2flocalserver.db",
        "scripts/1.0.7/.hidden",
        "scripts/1.0.7",
        "",
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public async Task Names_leaving_the_folder_or_naming_folders_are_not_served(string path)
    {
        await using var server = await StartWithScriptsAsync();
        // The file really exists, so the 404 for it comes from its name and not from its absence.
        File.WriteAllText(Path.Combine(server.Host.Update.Root, "scripts", "1.0.7", ".hidden"), "x");
        using var r = await server.Http.GetAsync(server.Host.Update.BaseAddress + path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public void Publishing_refuses_unsafe_names()
    {
        var root = Path.Combine(Path.GetTempPath(), "tabrin-ls-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Publishing works on the disk alone, so the service is used here without starting a
            // host.
            var service = new UpdateService(new LocalServerSettings { DataFolder = root });
            // These are a parent step, an absolute path, an empty segment, a backslash, a leading
            // dot, an inner parent step, and the name that the version's own file list occupies.
            foreach (var bad in new[] { "../x", "/abs", "a//b", "a\\b", ".x", "a/../b", "files.txt" })
                Assert.ThrowsAny<ArgumentException>(() => service.PublishScriptVersion("1", [new(bad, [1])]));
            // The version becomes a folder name, so it is checked too, even with no packages to
            // write.
            Assert.ThrowsAny<ArgumentException>(() => service.PublishScriptVersion("../1", []));
            Assert.False(File.Exists(Path.Combine(root, "x")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task An_application_release_names_this_server_and_is_rewritten_after_a_restart()
    {
        await using var server = await TestServer.StartAsync();
        // 1 << 20 bytes is exactly one MiB, which gives the "1.00MB" expected below.
        var package = Enumerable.Range(0, 1 << 20).Select(i => (byte)i).ToArray();
        var release = new AppRelease("tabrin", "Android", "official", "1.2.10") { Package = package, Notes = "新版本" };
        server.Host.Update.PublishApplication(release);

        // The release is published once. Round two runs after a restart on new ports, so it passes
        // only if the stored files were rewritten with the new address; every address is therefore
        // read again from Host inside the loop.
        for (int round = 0; round < 2; round++)
        {
            var baseUri = server.Host.Update.AppUpdateAddress("tabrin", "Android", "official");
            Assert.StartsWith(server.Host.Update.AppServerRootAddress + "/", baseUri.ToString());
            var info = (await server.Http.GetStringAsync(new Uri(baseUri, "VerInfo.txt?12"))).Split('\n');
            Assert.Equal("1.2.10", info[0]);
            // The second line of VerInfo.txt does not point at the package but at a small locator
            // file, whose text is the package address fetched further down.
            Assert.Equal(new Uri(baseUri, UpdateService.LocatorFileName).ToString(), info[1]);
            Assert.Equal("1.00MB", info[2]);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(package)), info[3]);
            Assert.Equal("0", await server.Http.GetStringAsync(new Uri(baseUri, "VerUpdateModel.txt?12")));
            Assert.Equal("新版本", await server.Http.GetStringAsync(new Uri(baseUri, "VerDesc.txt?12")));
            var packageAddress = await server.Http.GetStringAsync(info[1]);
            Assert.Equal(server.Host.Update.AppPackageAddress(release).ToString(), packageAddress);
            Assert.Equal(package, await server.Http.GetByteArrayAsync(packageAddress));
            await server.RestartAsync();
        }
    }

    /// <summary>The package as each way of sending it delivers it: status, Content-Range, Content-Length and
    /// how many body bytes arrive before the end or the cut.</summary>
    public static TheoryData<string, string?, int, string?, long?, long> Sending => new()
    {
        { "throttled whole", null, 200, null, 300_000, 300_000 },
        { "throttled range", "bytes=100000-", 206, "bytes 100000-299999/300000", 200_000, 200_000 },
        { "close after", null, 200, null, 300_000, 50_000 },
        { "close after, range", "bytes=250000-", 206, "bytes 250000-299999/300000", 50_000, 50_000 },
        { "no length", null, 200, null, null, 300_000 },
    };

    [Theory]
    [MemberData(nameof(Sending))]
    public async Task Packages_are_sent_with_ranges_paced_cut_or_without_length(string name, string? range, int status,
        string? contentRange, long? length, long bodyBytes)
    {
        await using var server = await TestServer.StartAsync();
        // The pattern repeats every 256 bytes and neither range start is a multiple of 256, so
        // data sent from offset 0 by mistake would differ.
        var package = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 13)).ToArray();
        var release = new AppRelease("tabrin", "Android", "official", "1.2.10") { Package = package };
        server.Host.Update.PublishApplication(release);
        // Fault rules match paths without the leading slash.
        var path = server.Host.Update.AppPackageAddress(release).AbsolutePath.TrimStart('/');
        if (name.StartsWith("throttled")) server.Host.Update.PackageBytesPerSecond = 1_000_000;
        // The count starts at the first byte sent, not at the start of the file: from 250,000 the
        // remaining 50,000 bytes fit exactly and the reply is complete, while the whole file is
        // cut at 50,000 of 300,000.
        if (name.StartsWith("close")) server.Host.Update.Faults.Add(new FaultRule(FaultKind.CloseAfterBytes, path) { ByteCount = 50_000 });
        if (name == "no length") server.Host.Update.Faults.Add(new FaultRule(FaultKind.NoContentLength, path));

        var request = new HttpRequestMessage(HttpMethod.Get, server.Host.Update.AppPackageAddress(release));
        if (range != null) request.Headers.TryAddWithoutValidation("Range", range);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Returning at the headers matters: with buffering, a cut body would throw here before any
        // check, and a missing Content-Length would be filled in from the buffer.
        using var response = await server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(length, response.Content.Headers.ContentLength);
        var body = new MemoryStream();
        // What arrived before the cut stays in the stream, so its length and content can still be
        // compared.
        try { await (await response.Content.ReadAsStreamAsync()).CopyToAsync(body); }
        catch (Exception e) when (e is IOException or HttpRequestException) { } // the cut
        Assert.Equal(bodyBytes, body.Length);
        // Strips "bytes=" and the final dash, so "bytes=100000-" gives 100000; it handles
        // open-ended ranges only.
        long from = range == null ? 0 : long.Parse(range["bytes=".Length..^1]);
        Assert.Equal(package.AsSpan((int)from, (int)bodyBytes).ToArray(), body.ToArray());
        // Allows 20% slack: 300,000 bytes at 1,000,000 per second must take at least 0.24 s, and
        // 200,000 at least 0.16 s.
        if (name.StartsWith("throttled")) Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(bodyBytes / 1_000_000.0 * 0.8), $"{clock.Elapsed} is too fast");
    }
}
