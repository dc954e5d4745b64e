/*
 * Checks AssetBundleCache.Fetch, which gets a bundle by address and expected content hash, against
 * a loopback HTTP server and against local files. Done waits for a fetch to finish, after which
 * either AssetBundle or Error tells the outcome. Bundles are unloaded between fetches, because a
 * bundle with the same content is refused while it is loaded.
 */
using Tabrin.Engine.Assets;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Tests.Storage;
using Tabrin.Engine.Tests.Web;
using Response = Tabrin.Engine.Tests.Web.LoopbackHttpServer.Response;

namespace Tabrin.Engine.Tests.Bundles;

public class AssetBundleCacheTests
{
    /// <summary>
    /// Polls for up to 15 seconds, so a fetch that hangs fails the test instead of blocking it.
    /// </summary>
    private static AssetBundleFetch Done(AssetBundleFetch f)
    {
        Assert.True(SpinWait.SpinUntil(() => f.IsDone, 15_000));
        return f;
    }

    [Fact]
    public void DownloadsOncePerHashAndRefusesABundleTheManifestDidNotList()
    {
        using var dir = new TempFolder();
        var v1 = AssetBundleTests.NewBuilder("ui").AddText("a.txt", "v1").ToBytes();
        var v2 = AssetBundleTests.NewBuilder("ui").AddText("a.txt", "v2").ToBytes();
        // The server lambda captures this variable, so assigning v2 later changes what the same
        // address returns.
        var served = v1;
        var hits = 0;
        using var server = new LoopbackHttpServer((req, _) =>
        {
            // This returns before the counter, so hits counts bundle downloads only.
            if (req.Path == "/gone.tbundle") return Task.FromResult(Response.Text(404, "gone"));
            Interlocked.Increment(ref hits);
            return Task.FromResult(new Response(200, served));
        });
        var cache = new AssetBundleCache(dir.File("cache"));
        var url = server.Url("/Part1/ui.tbundle");
        // The hash is read from a loaded bundle, which is unloaded at once so that the fetch can
        // load the same content later.
        string Hash(byte[] b) { var x = AssetBundle.LoadFromMemory(b)!; x.Unload(true); return x.ContentHash; }
        var h1 = Hash(v1);
        var h2 = Hash(v2);

        var first = Done(cache.Fetch(url + "?v=1", h1));
        Assert.Null(first.Error);
        Assert.Equal("v1", first.AssetBundle!.LoadAsset<TextAsset>("a")!.Text);
        first.AssetBundle.Unload(true);
        Assert.Equal(1, hits);

        // The first fetch had "?v=1" on the address and this one does not, yet hits stays 1: the
        // query plays no part in finding the cached file.
        var again = Done(cache.Fetch(url, h1)); // same address and hash: from the cache folder
        Assert.Null(again.Error);
        Assert.Equal(1, hits);
        again.AssetBundle!.Unload(true);

        var wrong = Done(cache.Fetch(url, h2)); // the server still has v1
        Assert.Null(wrong.AssetBundle);
        Assert.StartsWith("content hash mismatch", wrong.Error);

        served = v2;
        // The same address and hash failed just before, so this also shows that a mismatch does
        // not block a later try.
        var newer = Done(cache.Fetch(url, h2));
        Assert.Equal("v2", newer.AssetBundle!.LoadAsset<TextAsset>("a")!.Text);
        newer.AssetBundle.Unload(true);
        var kept = Directory.GetFiles(dir.File("cache"), "*" + AssetBundle.Extension, SearchOption.AllDirectories);
        Assert.Equal(h2 + AssetBundle.Extension, Path.GetFileName(Assert.Single(kept))); // v1 replaced

        Assert.Equal("HTTP 404 Not Found", Done(cache.Fetch(server.Url("/gone.tbundle"), h1)).Error);

    }

    [Fact]
    public void LocalFilesLoadInPlaceAndAreCheckedAgainstTheHash()
    {
        using var dir = new TempFolder();
        var builder = AssetBundleTests.NewBuilder("local").AddText("a.txt", "here");
        var path = dir.File("local.tbundle");
        var hash = builder.WriteToFile(path);
        var cache = new AssetBundleCache(dir.File("cache"));

        Assert.StartsWith("content hash mismatch", Done(cache.Fetch("file://" + path, new string('0', 64))).Error);
        // The hash is upper-cased to show that letter case does not matter in the comparison.
        var ok = Done(cache.Fetch("file://" + path, hash.ToUpperInvariant()));
        Assert.Equal("here", ok.AssetBundle!.LoadAsset<TextAsset>("a")!.Text);
        ok.AssetBundle.Unload(true);
        // Local files are not copied, so the cache folder was not even created.
        Assert.False(Directory.Exists(dir.File("cache")));

        Assert.Equal("file not found", Done(cache.Fetch(dir.File("missing.tbundle"), hash)).Error);
    }
}
