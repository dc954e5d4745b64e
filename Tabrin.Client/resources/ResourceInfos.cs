using Tabrin.Engine.Assets;
using Tabrin.Engine.Bundles;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>A loaded bundle and how many users hold it.</summary>
public class AssetBundleInfo
{
    public AssetBundle m_AssetBundle;
    public int m_ReferencedCount;

    public AssetBundleInfo(AssetBundle assetBundle) => m_AssetBundle = assetBundle;
}

/// <summary>A loaded manifest: its users, whether a bundle load of it was ever started, and the list load
/// that is running (bundles in it, bundles arrived, callbacks waiting for its end).</summary>
public class AssetBundleManifestInfo
{
    public AssetBundleManifest? m_AssetBundleManifest;
    public int m_ReferencedCount;
    public bool m_LoadAssetBundleFlg;
    public int m_BundleNum;
    public int m_LoadedBundle;
    public List<Action> initOKList = new();

    public AssetBundleManifestInfo(AssetBundleManifest? manifest, bool loadAssetBundleFlg)
    {
        m_AssetBundleManifest = manifest;
        m_LoadAssetBundleFlg = loadAssetBundleFlg;
    }

    /// <summary>Counts arrived bundles; when all of the running load are in, runs and forgets the waiting
    /// callbacks in the order added and returns true.</summary>
    public bool AddBundleNum(int num)
    {
        m_LoadedBundle += num;
        if (m_LoadedBundle < m_BundleNum) return false;
        var callbacks = initOKList.ToArray();
        initOKList.Clear();
        foreach (var callback in callbacks) callback();
        return true;
    }
}

/// <summary>A bundle whose fetch runs: how often it was asked for as a listed bundle and as a dependency
/// meanwhile. Listed requests are also kept per manifest, so each manifest's load counts its own.</summary>
public class DownloadingAssetBundleInfo
{
    public int m_bundleNum;
    public int m_depNum;
    internal readonly List<(AssetBundleManifestInfo Manifest, int Count)> listedBy = new();

    internal void AddListed(AssetBundleManifestInfo manifest)
    {
        m_bundleNum++;
        int i = listedBy.FindIndex(l => ReferenceEquals(l.Manifest, manifest));
        if (i < 0) listedBy.Add((manifest, 1));
        else listedBy[i] = (manifest, listedBy[i].Count + 1);
    }
}

/// <summary>One entry of the asset cache; the asset may be none (a name the bundle lacks).</summary>
public class AssetInfo
{
    public Asset? m_Obj;
}

/// <summary>A queued asset request; nothing queues one in this client.</summary>
public class LoadAssetRequest
{
    public Type? assetType;
    public string[] assetNames = [];
    public LuaFunction? luaFunc;
    public Action<Asset?[]>? sharpFunc;
}
