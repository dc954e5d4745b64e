/*
 * Checks that AssetBundleSetBuilder writes a set of bundles together with a manifest bundle, and
 * that it refuses bad sets. The first test builds four bundles, loads the manifest back and
 * compares its names, dependencies and hashes with the files on disk. The second collects sets and
 * names that must throw, and checks that the failed builds leave no file behind.
 */
using Tabrin.Engine.Assets;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Tests.Storage;

namespace Tabrin.Engine.Tests.Bundles;

public class AssetBundleManifestTests
{
    [Fact]
    public void TheSetIsWrittenWithAManifestBundleListingDependenciesAndHashes()
    {
        using var dir = new TempFolder();
        // Bundles are identified by content hash, so a fresh tag in each text keeps these apart
        // from bundles loaded by other tests.
        var tag = Guid.NewGuid().ToString("N");
        var d = new AssetBundleBuilder("d" + AssetBundle.Extension).AddText("d.txt", tag);
        var c = new AssetBundleBuilder("c" + AssetBundle.Extension).AddText("c.txt", tag);
        var a = new AssetBundleBuilder("ui/a" + AssetBundle.Extension).AddText("a.txt", tag);
        var b = new AssetBundleBuilder("b" + AssetBundle.Extension).AddText("b.txt", tag);
        // The dependencies form a diamond: ui/a needs c and b, and both need d. ui/a is added
        // before b, so a dependency may be named before its bundle joins the set.
        var set = new AssetBundleSetBuilder()
            .Add(d)
            .Add(c, "d.tbundle")
            .Add(a, "c.tbundle", "b.tbundle")
            .Add(b, "d.tbundle");
        var written = set.Build(dir.Path, "Part1");

        // The manifest bundle takes the name given to Build as it is, without the bundle
        // extension.
        var manifestBundle = AssetBundle.LoadFromFile(dir.File("Part1"))!;
        var loaded = new List<AssetBundle>();
        try
        {
            var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
            Assert.Equal(["d.tbundle", "c.tbundle", "ui/a.tbundle", "b.tbundle"], manifest.GetAllAssetBundles());
            Assert.Equal(["c.tbundle", "b.tbundle"], manifest.GetDirectDependencies("ui/a.tbundle"));
            // Every dependency once, each after its own dependencies.
            Assert.Equal(["d.tbundle", "c.tbundle", "b.tbundle"], manifest.GetAllDependencies("ui/a.tbundle"));
            Assert.Empty(manifest.GetAllDependencies("d.tbundle"));
            Assert.Empty(manifest.GetAllDependencies("nope"));
            Assert.Equal("", manifest.GetAssetBundleHash("nope"));
            foreach (var name in manifest.GetAllAssetBundles())
            {
                var bundle = AssetBundle.LoadFromFile(Path.Combine(dir.Path, name))!;
                // Recorded before the asserts, so that the finally block unloads it even when one
                // of them fails.
                loaded.Add(bundle);
                Assert.Equal(bundle.ContentHash, manifest.GetAssetBundleHash(name));
                Assert.Equal(written.GetAssetBundleHash(name), manifest.GetAssetBundleHash(name));
            }
            // Index 2 is ui/a, because the loop loads in manifest order: d, c, ui/a, b.
            Assert.Equal(tag, loaded[2].LoadAsset<TextAsset>("a")!.Text);
        }
        finally
        {
            manifestBundle.Unload(true);
            foreach (var bundle in loaded) bundle.Unload(true);
        }
    }

    [Fact]
    public void UnknownDependenciesCyclesAndUnsafeNamesAreRefusedBeforeWriting()
    {
        using var dir = new TempFolder();
        AssetBundleBuilder B(string n) => new AssetBundleBuilder(n).AddText("x.txt", "x");

        var unknown = new AssetBundleSetBuilder().Add(B("a.tbundle"), "ghost.tbundle");
        Assert.Contains("ghost.tbundle", Assert.Throws<ArgumentException>(() => unknown.Build(dir.Path, "m")).Message);

        // a needs b, b needs c and c needs a, so no order puts each bundle after its dependencies.
        var cycle = new AssetBundleSetBuilder().Add(B("a.tbundle"), "b.tbundle").Add(B("b.tbundle"), "c.tbundle").Add(B("c.tbundle"), "a.tbundle");
        Assert.Contains("cycle", Assert.Throws<ArgumentException>(() => cycle.Build(dir.Path, "m")).Message);
        // Covers both failed builds above: the set is checked before the first file is written.
        Assert.Empty(Directory.GetFiles(dir.Path));

        Assert.Throws<ArgumentException>(() => new AssetBundleSetBuilder().Add(B("../escape.tbundle")));
        Assert.Throws<ArgumentException>(() => new AssetBundleSetBuilder().Add(B("/abs.tbundle")));
        Assert.Throws<ArgumentException>(() => new AssetBundleSetBuilder().Add(B("a.tbundle")).Add(B("a.tbundle")));
        // The bundle and the manifest would both be written to the path m.
        Assert.Throws<ArgumentException>(() => new AssetBundleSetBuilder().Add(B("m")).Build(dir.Path, "m"));
    }
}
