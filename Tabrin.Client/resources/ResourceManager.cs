using System.Collections;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// Loads the asset bundles the scripts ask for, by manifest: each bundle once, its dependencies first,
/// with a use count per bundle; several requests for a bundle whose fetch runs share that fetch, and each
/// manifest load hears when all its bundles have arrived. Keys are addresses under the local data
/// directory: a manifest folder M gives the folder key R + M + "/" (R alone for an empty M), a bundle's
/// key is the folder key + its name, a manifest's own bundle is kept under M + ":" + its name.
/// Main thread only; the loading routines run on this component.
/// </summary>
public partial class ResourceManager : ISingletonComponent<ResourceManager>
{
    public string m_BaseDownloadingURL = "";
    public List<string>? m_AllManifest;
    public AssetBundleManifest? m_AssetBundleManifest;
    public Dictionary<string, List<string>> m_Dependencies = new();
    public Dictionary<string, AssetBundleManifestInfo> m_LoadedAssetBundleManifest = new();
    public Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new();
    public Dictionary<string, AssetInfo> m_LoadedAsset = new();
    public Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new();
    public Dictionary<string, DownloadingAssetBundleInfo> m_DownloadingAssetBundles = new();
    private int _bundleNum;
    private int _bundleLoaded;
    public Stack<string> pathList = new();
    public int loadAssetNum;
    public Dictionary<string, List<string>>? debugHotResDic;

    /// <summary>Bundles in the current list load, for the scripts' loading bars.</summary>
    public int bundleNum { get => _bundleNum; set => _bundleNum = value; }

    /// <summary>Bundles of the current list load started so far.</summary>
    public int bundleLoaded { get => _bundleLoaded; set => _bundleLoaded = value; }

    /// <summary>The relative root: the local data directory as an address.</summary>
    private static string Root => LocalPaths.DataAddress;

    private static string FolderKey(string manifestDir) =>
        string.IsNullOrEmpty(manifestDir) ? Root : Root + manifestDir + "/";

    /// <summary>Loads the manifest once, counts one more user and loads the listed bundles (all of them with
    /// <paramref name="loadAllAB"/> and no list); <paramref name="initOK"/> runs when they have arrived.</summary>
    public void LoadManifest(string manifestDir, string manifestName, Action? initOK, string[]? abList, bool loadAllAB)
    {
        var dir = FolderKey(manifestDir);
        var key = dir + manifestName;
        m_BaseDownloadingURL = dir;
        if (!m_LoadedAssetBundleManifest.TryGetValue(key, out var info))
        {
            var path = key.StartsWith("file://", StringComparison.Ordinal) ? key["file://".Length..] : key;
            if (!File.Exists(path))
            {
                Log.Error(key + " not exist");
                return;
            }
            var bundle = AssetBundle.LoadFromFile(path);
            Log.Info("LoadManifest " + key + ": " + bundle);
            var manifest = bundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
            if (bundle == null || manifest == null)
            {
                Log.Error(key + " is not a bundle manifest");
                bundle?.Unload(true);
                return;
            }
            m_LoadedAssetBundles[manifestDir + ":" + manifestName] = new AssetBundleInfo(bundle);
            info = new AssetBundleManifestInfo(manifest, false);
            m_LoadedAssetBundleManifest[key] = info;
        }
        info.m_ReferencedCount++;

        if (info.m_LoadedBundle < info.m_BundleNum)
        {
            if (initOK != null) info.initOKList.Add(initOK);
            return;
        }
        if (abList != null)
        {
            LoadAllAssetBundle(dir, info, abList, initOK, false);
            info.m_LoadAssetBundleFlg = true;
        }
        else if (loadAllAB && !info.m_LoadAssetBundleFlg)
        {
            LoadAllAssetBundle(dir, info, null, initOK, false);
            info.m_LoadAssetBundleFlg = true;
        }
        else
        {
            // A further user of a loaded set holds its bundles as the first did, so that its release
            // takes back only its own uses.
            if (loadAllAB) CountUserOnLoaded(dir, info);
            initOK?.Invoke();
        }
    }

    private void CountUserOnLoaded(string dir, AssetBundleManifestInfo info)
    {
        var manifest = info.m_AssetBundleManifest!;
        foreach (var name in manifest.GetAllAssetBundles())
        {
            if (!m_LoadedAssetBundles.ContainsKey(dir + name)) continue;
            foreach (var dep in manifest.GetAllDependencies(name))
                if (m_LoadedAssetBundles.TryGetValue(dir + dep, out var d)) d.m_ReferencedCount++;
            m_LoadedAssetBundles[dir + name].m_ReferencedCount++;
        }
    }

    /// <summary>Starts the list load of the manifest's bundles that <paramref name="abList"/> names (all
    /// without a list); with none left, <paramref name="initOK"/> runs at once.</summary>
    public void LoadAllAssetBundle(string dir, AssetBundleManifestInfo manifestInfo, string[]? abList, Action? initOK, bool loadAllAsset)
    {
        var names = delNoIncludeBundle(manifestInfo.m_AssetBundleManifest!.GetAllAssetBundles(), abList);
        if (names.Length == 0)
        {
            initOK?.Invoke();
            return;
        }
        manifestInfo.m_BundleNum = names.Length;
        manifestInfo.m_LoadedBundle = 0;
        bundleLoaded = 0;
        bundleNum = names.Length;
        if (initOK != null) manifestInfo.initOKList.Add(initOK);
        StartCoroutine(LoadAssetBundle2(dir, names, manifestInfo, false, loadAllAsset));
    }

    /// <summary>The names of <paramref name="allBundles"/>, in their order, that some listed name plus the
    /// bundle extension names (ignoring case); all of them without a list.</summary>
    public string[] delNoIncludeBundle(string[] allBundles, string[]? abList)
    {
        if (abList == null) return allBundles;
        var wanted = abList.Select(n => (n + AppConst.ExtName).ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        return allBundles.Where(wanted.Contains).ToArray();
    }

    /// <summary>Loads the listed bundles one after another.</summary>
    public IEnumerator LoadAssetBundle2(string dir, string[] bundleName, AssetBundleManifestInfo manifestInfo, bool depFlg, bool loadAllAsset)
    {
        foreach (var name in bundleName)
        {
            bundleLoaded++;
            yield return StartCoroutine(LoadAssetBundle(dir, name, manifestInfo, depFlg, loadAllAsset));
        }
    }

    /// <summary>Loads one bundle, its dependencies first. A bundle loaded as a dependency is inside the walk
    /// of the bundle that needs it, which covers all dependencies already, so it does not walk its own.
    /// A listed request for a bundle that is loaded or being fetched counts a use of its dependencies too,
    /// as the release of a listed bundle gives back a use of each of them.</summary>
    public IEnumerator LoadAssetBundle(string dir, string bundleName, AssetBundleManifestInfo manifestInfo, bool depFlg, bool loadAllAsset)
    {
        var key = dir + bundleName;
        DownloadingAssetBundleInfo? record = null;
        if (m_LoadedAssetBundles.TryGetValue(key, out var loaded))
        {
            loaded.m_ReferencedCount++;
            if (depFlg) yield break;
        }
        else if (m_DownloadingAssetBundles.TryGetValue(key, out var running))
        {
            if (depFlg)
            {
                running.m_depNum++;
                yield break;
            }
            running.AddListed(manifestInfo);
        }
        else
        {
            record = new DownloadingAssetBundleInfo();
            if (depFlg) record.m_depNum = 1;
            else record.AddListed(manifestInfo);
            m_DownloadingAssetBundles[key] = record;
        }

        var manifest = manifestInfo.m_AssetBundleManifest!;
        if (!depFlg)
        {
            foreach (var dep in manifest.GetAllDependencies(bundleName))
                if (!CountUse(dir + dep)) yield return StartCoroutine(LoadAssetBundle(dir, dep, manifestInfo, true, loadAllAsset));
        }
        if (loaded != null) manifestInfo.AddBundleNum(1);
        if (record == null) yield break; // counted on a loaded bundle or on the running fetch

        var fetch = AssetBundleCache.Default.Fetch(key, manifest.GetAssetBundleHash(bundleName));
        yield return fetch;
        if (fetch.AssetBundle != null)
            m_LoadedAssetBundles[key] = new AssetBundleInfo(fetch.AssetBundle) { m_ReferencedCount = record.m_depNum + record.m_bundleNum };
        else
            Log.Error($"asset bundle {key} not loaded: {fetch.Error}");

        m_DownloadingAssetBundles.Remove(key);
        foreach (var (m, count) in record.listedBy) m.AddBundleNum(count);
    }

    // One more use of a dependency that is loaded or being fetched; false when it is neither.
    private bool CountUse(string key)
    {
        if (m_LoadedAssetBundles.TryGetValue(key, out var loaded)) loaded.m_ReferencedCount++;
        else if (m_DownloadingAssetBundles.TryGetValue(key, out var running)) running.m_depNum++;
        else return false;
        return true;
    }

    /// <summary>Releases one use of one bundle (folder key <paramref name="dir"/>, the base path when none);
    /// the last use purges its cached assets and unloads it, keeping the objects taken from it.</summary>
    public void UnloadAssetBundle2(string bundleName, string? dir = null)
    {
        var key = (dir ?? m_BaseDownloadingURL) + bundleName;
        if (!m_LoadedAssetBundles.TryGetValue(key, out var info)) return;
        info.m_ReferencedCount--;
        if (info.m_ReferencedCount > 0) return;
        PurgeCache(key, info.m_AssetBundle);
        m_LoadedAssetBundles.Remove(key);
        info.m_AssetBundle.Unload(false);
    }

    /// <summary>Releases the listed bundles (all without a list) and their dependencies; the manifest stays.</summary>
    public void UnloadAB(string manifestDir, string manifestName, string[]? abList)
    {
        var dir = FolderKey(manifestDir);
        if (!m_LoadedAssetBundleManifest.TryGetValue(dir + manifestName, out var info)) return;
        var manifest = info.m_AssetBundleManifest!;
        foreach (var name in delNoIncludeBundle(manifest.GetAllAssetBundles(), abList))
        {
            foreach (var dep in manifest.GetAllDependencies(name)) UnloadAssetBundle2(dep, dir);
            UnloadAssetBundle2(name, dir);
        }
    }

    /// <summary>As <see cref="UnloadAB"/>, then releases one use of the manifest; the last use unloads it
    /// with its own bundle.</summary>
    public void UnloadManifest(string manifestDir, string manifestName, string[]? abList)
    {
        UnloadAB(manifestDir, manifestName, abList);
        var key = FolderKey(manifestDir) + manifestName;
        if (!m_LoadedAssetBundleManifest.TryGetValue(key, out var info)) return;
        info.m_ReferencedCount--;
        if (info.m_ReferencedCount > 0) return;
        info.m_AssetBundleManifest?.Destroy();
        m_LoadedAssetBundleManifest.Remove(key);
        var ownKey = manifestDir + ":" + manifestName;
        if (m_LoadedAssetBundles.Remove(ownKey, out var own)) own.m_AssetBundle.Unload(true);
    }

    public void SetBaseDownloadingURL(string s) => m_BaseDownloadingURL = s;

    public void SetBaseDownloadingURL2(string s) => m_BaseDownloadingURL = FolderKey(s);

    public string GetBaseDownloadingURL() => m_BaseDownloadingURL;

    public void PushBaseDownloadingURL() => pathList.Push(m_BaseDownloadingURL);

    public void PopBaseDownloadingURL()
    {
        if (pathList.TryPop(out var saved)) m_BaseDownloadingURL = saved;
        else Log.Warning("PopBaseDownloadingURL: no saved base path");
    }
}
