using Tabrin.Engine.Assets;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.UI;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// The asset loads of the scripts: assets taken by name and type out of loaded bundles, synchronously,
/// through a cache keyed by bundle key + "/" + the lower-case asset name (+ ".prefab" when the name has
/// no extension), so that later requests get the same object. A name the bundle lacks is cached as none.
/// </summary>
public partial class ResourceManager
{
    public const string PrefabExtension = ".prefab";

    // The script-function form of each family comes first: a Lua function chooses it over the
    // native-callback form, so the function is released after its one call.

    public void LoadPrefab(string abName, string[] assetNames, LuaFunction func) => LoadAsset<TemplateAsset>(abName, assetNames, null, func);
    public void LoadPrefab(string abName, string assetName, Action<Asset?[]>? action) => LoadAsset<TemplateAsset>(abName, [assetName], action, null);
    public void LoadPrefab(string abName, string[] assetNames, Action<Asset?[]>? action) => LoadAsset<TemplateAsset>(abName, assetNames, action, null);

    public void LoadSprite(string abName, string[] assetNames, LuaFunction func) => LoadAsset<Sprite>(abName, assetNames, null, func);
    public void LoadSprite(string abName, string assetName, Action<Asset?[]>? action) => LoadAsset<Sprite>(abName, [assetName], action, null);
    public void LoadSprite(string abName, string[] assetNames, Action<Asset?[]>? action) => LoadAsset<Sprite>(abName, assetNames, action, null);

    public void LoadTexture(string abName, string[] assetNames, LuaFunction func) => LoadAsset<Texture>(abName, assetNames, null, func);
    public void LoadTexture(string abName, string assetName, Action<Asset?[]>? action) => LoadAsset<Texture>(abName, [assetName], action, null);
    public void LoadTexture(string abName, string[] assetNames, Action<Asset?[]>? action) => LoadAsset<Texture>(abName, assetNames, action, null);

    public void LoadAnim(string abName, string[] assetNames, LuaFunction func) => LoadAsset<AnimatorControllerAsset>(abName, assetNames, null, func);
    public void LoadAnim(string abName, string assetName, Action<Asset?[]>? action) => LoadAsset<AnimatorControllerAsset>(abName, [assetName], action, null);
    public void LoadAnim(string abName, string[] assetNames, Action<Asset?[]>? action) => LoadAsset<AnimatorControllerAsset>(abName, assetNames, action, null);

    public void LoadAudio(string abName, string[] assetNames, Action<Asset?[]>? action) => LoadAsset<AudioClip>(abName, assetNames, action, null);
    public void LoadTextAsset(string abName, string[] assetNames, Action<Asset?[]>? action) => LoadAsset<TextAsset>(abName, assetNames, action, null);
    public void LoadFont(string abName, string[] assetNames, Action<Asset?[]>? action) => LoadAsset<Font>(abName, assetNames, action, null);
    public void LoadMaterial(string abName, string[] assetNames, Action<Asset?[]>? action) => LoadAsset<MaterialAsset>(abName, assetNames, action, null);
    public void LoadShader(string abName, string[] assetNames, Action<Asset?[]>? action) => LoadAsset<ShaderAsset>(abName, assetNames, action, null);

    /// <summary>The bundle key of a bundle name: the base path + the name, + the bundle extension when the
    /// name has no ".".</summary>
    public string BundleKey(string abName) =>
        m_BaseDownloadingURL + abName + (abName.Contains('.') ? "" : AppConst.ExtName);

    private static string CacheKey(string bundleKey, string assetName)
    {
        var lower = assetName.ToLowerInvariant();
        return bundleKey + "/" + lower + (assetName.Contains('.') ? "" : PrefabExtension);
    }

    /// <summary>Takes the named assets of type <typeparamref name="T"/> from a loaded bundle (through the
    /// cache), then calls the native callback and the script function, which is released afterwards.
    /// A bundle that is not loaded is logged and calls nothing.</summary>
    public void LoadAsset<T>(string abName, string[] assetNames, Action<Asset?[]>? action, LuaFunction? func) where T : Asset
    {
        try
        {
            loadAssetNum++;
            var key = BundleKey(abName);
            if (!m_LoadedAssetBundles.TryGetValue(key, out var info))
            {
                Log.Error(key);
                return;
            }
            var taken = new Asset?[assetNames.Length];
            for (int i = 0; i < assetNames.Length; i++)
            {
                var name = assetNames[i];
                var cacheKey = CacheKey(key, name);
                if (!m_LoadedAsset.TryGetValue(cacheKey, out var cached))
                {
                    var asset = info.m_AssetBundle.LoadAsset(name, typeof(T));
                    if (asset == null) Log.Error("file " + name + " cant open");
                    m_LoadedAsset[cacheKey] = cached = new AssetInfo { m_Obj = asset };
                }
                taken[i] = cached.m_Obj;
            }
            action?.Invoke(taken);
            func?.Call([taken]);
        }
        finally
        {
            func?.Dispose();
        }
    }

    // The last release of a bundle: its cached assets go with it. Prefix P = K (+ the extension when K
    // has no "."), and an entry P + "/" + the file name of each stored asset is destroyed and removed.
    private void PurgeCache(string bundleKey, AssetBundle bundle)
    {
        var prefix = bundleKey + (bundleKey.Contains('.') ? "" : AppConst.ExtName);
        foreach (var path in bundle.GetAllAssetNames())
        {
            var fileName = path[(path.LastIndexOf('/') + 1)..].ToLowerInvariant();
            if (m_LoadedAsset.Remove(prefix + "/" + fileName, out var entry)) entry.m_Obj?.Destroy();
        }
    }

    /// <summary>The older release by bundle name. It resolves the name to a lower-case bundle file name,
    /// which no key of the manifest loads matches, so it only logs for them; it leaves the cache alone.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        var name = GetRealAssetPath(abName);
        Log.Info(m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + name);
        UnloadAssetBundleInternal(name, isThorough);
        UnloadDependencies(name, isThorough);
        Log.Info(m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + name);
    }

    private string GetRealAssetPath(string abName)
    {
        if (abName == AppConst.AssetDir) return abName;
        var name = abName.ToLowerInvariant();
        if (!name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) name += AppConst.ExtName;
        if (name.Contains('/')) return name;
        var found = m_AllManifest?.FirstOrDefault(m => m[(m.LastIndexOf('/') + 1)..] == name);
        if (found != null) return found;
        Log.Error("GetRealAssetPath Error:>>" + name);
        return "";
    }

    private void UnloadDependencies(string name, bool isThorough)
    {
        if (!m_Dependencies.Remove(name, out var deps)) return;
        foreach (var dep in deps) UnloadAssetBundleInternal(dep, isThorough);
    }

    private void UnloadAssetBundleInternal(string name, bool isThorough)
    {
        if (!m_LoadedAssetBundles.TryGetValue(name, out var info)) return;
        if (m_Dependencies.TryGetValue(name, out var deps) && deps.Any(d => !m_LoadedAssetBundles.ContainsKey(d))) return;
        info.m_ReferencedCount--;
        if (info.m_ReferencedCount > 0 || m_LoadRequests.ContainsKey(name)) return;
        info.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(name);
        Log.Info(name + " has been unloaded successfully");
    }

    /// <summary>Looks up the cache entries of a bundle's object templates; changes nothing.</summary>
    public void LoadAllAssetPrefab(string dir, AssetBundle assetBundle)
    {
        foreach (var path in assetBundle.GetAllAssetNames())
            m_LoadedAsset.TryGetValue(dir + "/" + path.ToLowerInvariant(), out _);
    }

    public void SetText(string tt) { }

    public void AddText(string tt) { }

    public void DoNothing() { }
}
