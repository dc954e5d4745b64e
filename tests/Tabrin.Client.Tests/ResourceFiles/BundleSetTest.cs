using System.Diagnostics;
using Tabrin.Client.Tests.Components;
using Tabrin.Engine.Bundles;

namespace Tabrin.Client.Tests.ResourceFiles;

/// <summary>A Lua host test with bundle sets written by the engine's builder into the local data directory,
/// and the resource manager reached from scripts as "rm".</summary>
public abstract class BundleSetTest : LuaComponentTest
{
    protected readonly ResourceManager Rm;

    protected BundleSetTest()
    {
        Rm = ResourceManager.Instance;
        Lua("rm = ResourceManager.Instance");
    }

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    protected void Lua(string code) => Host_.State!.DoString(code);

    /// <summary>Writes a set under the data directory's <paramref name="folder"/>: each bundle "name.tbundle"
    /// with a text entry and what <paramref name="fill"/> adds, depending on the named bundles.</summary>
    protected string WriteSet(string folder, string manifest, params (string name, string[] deps)[] bundles) =>
        WriteSet(folder, manifest, (_, _) => { }, bundles);

    protected string WriteSet(string folder, string manifest, Action<string, AssetBundleBuilder> fill, params (string name, string[] deps)[] bundles)
    {
        var set = new AssetBundleSetBuilder();
        foreach (var (name, deps) in bundles)
        {
            var b = new AssetBundleBuilder(name + AssetBundle.Extension).AddText("about.txt", "bundle " + name);
            fill(name, b);
            set.Add(b, deps.Select(d => d + AssetBundle.Extension).ToArray());
        }
        var dir = Path.Combine(DataDir, folder);
        Directory.CreateDirectory(dir);
        set.Build(dir, manifest);
        return dir;
    }

    protected string Key(string folder, string bundle) => LocalPaths.DataAddress + folder + "/" + bundle + AssetBundle.Extension;

    /// <summary>Use counts of the loaded bundles of a folder, by bundle name, in name order.</summary>
    protected string Counts(string folder)
    {
        var prefix = LocalPaths.DataAddress + folder + "/";
        return string.Join(" ", Rm.m_LoadedAssetBundles
            .Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal))
            .Select(kv => kv.Key[prefix.Length..].Replace(AssetBundle.Extension, "") + "=" + kv.Value.m_ReferencedCount)
            .Order(StringComparer.Ordinal));
    }

    /// <summary>Runs frames until no fetch is in flight and no list load runs (fetches finish on the thread pool).</summary>
    protected void Settle()
    {
        var clock = Stopwatch.StartNew();
        do
        {
            Host.RunFrames(1);
            if (Rm.m_DownloadingAssetBundles.Count == 0 && Rm.m_LoadedAssetBundleManifest.Values.All(m => m.m_LoadedBundle >= m.m_BundleNum)) return;
            Thread.Sleep(1);
        } while (clock.Elapsed < TimeSpan.FromSeconds(10));
        throw new TimeoutException("bundle loads did not settle");
    }
}
