/*
 * Checks how the resource manager serves assets out of a loaded bundle: caching, the type each
 * load call gives, purging on release, missing names and callback order. The constructor writes a
 * set with one bundle, "ui", loads it through a script and settles, so every test starts with that
 * bundle in memory. Tests then request assets, often through LoadOne, and compare the results with
 * the manager's public tables, the captured log or the journal that scripts fill through rec.
 */
using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.ResourceFiles;

public class AssetCacheTests : BundleSetTest
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public AssetCacheTests()
    {
        WriteSet("set", "main", (name, b) =>
        {
            if (name != "ui") return;
            b.AddTemplate("prefabs/login.prefab", "object Login\n")
                .AddTexture("art/icon.png", Texture.Solid(8, 4, 255, 0, 0))
                .AddText("art/icon.sprite", "border = (1, 2, 3, 4)\npixelsPerUnit = 50\n")
                .AddAudio("click.wav", [1, 2, 3])
                .AddFile("font.ttf", DejaVu)
                .Add("fish.controller", Tabrin.Engine.Bundles.AssetKind.AnimatorController, [7])
                .Add("glow.mat", Tabrin.Engine.Bundles.AssetKind.Material, [8])
                .Add("glow.shader", Tabrin.Engine.Bundles.AssetKind.Shader, [9]);
        }, ("ui", []));
        // Only the listed bundle is loaded. The call also makes "set/" the base path, which is why
        // the tests can name the bundle simply "ui".
        Lua("rm:LoadManifest('set', 'main', nil, {'ui'}, false)");
        // Fetches finish on the thread pool, so frames must run before any asset can be asked for.
        Settle();
    }

    /// <summary>
    /// Reads the result straight after the call, so it relies on the load calling back before it
    /// returns. That holds here because the bundle is already in memory. Assert.Single also checks
    /// that one name gives an array of one, whose element may be null.
    /// </summary>
    private Asset? LoadOne(Action<string, string[], Action<Asset?[]>> form, string name, string bundle = "ui")
    {
        Asset?[]? got = null;
        form(bundle, [name], a => got = a);
        return Assert.Single(got!);
    }

    [Fact]
    public void AnAssetIsCachedUnderItsBundleKeyAndLowerCaseNameAndReturnedAgain()
    {
        var first = LoadOne(Rm.LoadPrefab, "Login");
        var bundleKey = Key("set", "ui");
        Assert.Equal(bundleKey, Rm.BundleKey("ui"));
        Assert.Same(first, Rm.m_LoadedAsset[bundleKey + "/login.prefab"].m_Obj);
        Assert.IsType<TemplateAsset>(first);
        Assert.Same(first, LoadOne(Rm.LoadPrefab, "login"));
        // A bundle name with "." is used as it stands.
        Assert.Same(first, LoadOne(Rm.LoadPrefab, "Login", "ui.tbundle"));
        // Three requests gave one object, yet the counter stands at 3: it counts requests answered
        // from the cache too.
        Assert.Equal(3, Rm.loadAssetNum);
    }

    [Fact]
    public void EveryFamilyGivesItsOwnType()
    {
        Assert.IsType<Texture>(LoadOne(Rm.LoadTexture, "art/icon.png"));
        Assert.IsType<AudioClip>(LoadOne(Rm.LoadAudio, "click.wav"));
        // WriteSet puts about.txt into each bundle it builds, so the constructor does not add it.
        Assert.IsType<TextAsset>(LoadOne(Rm.LoadTextAsset, "about.txt"));
        Assert.Equal([7], Assert.IsType<AnimatorControllerAsset>(LoadOne(Rm.LoadAnim, "fish.controller")).Bytes);
        Assert.IsType<MaterialAsset>(LoadOne(Rm.LoadMaterial, "glow.mat"));
        Assert.IsType<ShaderAsset>(LoadOne(Rm.LoadShader, "glow.shader"));
        var font = Assert.IsType<Font>(LoadOne(Rm.LoadFont, "font.ttf"));
        Assert.True(font.Service.HasGlyph('A'));

        // The sprite is found by file name without its "art/" folder. Its size is that of the 8 by
        // 4 texture, while the 50 pixels per unit and the border come from the icon.sprite text
        // beside it.
        var sprite = Assert.IsType<Sprite>(LoadOne(Rm.LoadSprite, "icon.png"));
        Assert.Equal((8f, 4f, 50f), (sprite.Width, sprite.Height, sprite.PixelsPerUnit));
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), sprite.Border);
    }

    [Fact]
    public void TheLastReleasePurgesNamesWithTheirExtensionAndTemplatesButNotOtherBareNames()
    {
        // A name without an extension is cached as if it were a prefab, here under "/icon.prefab".
        // The bundle holds icon.png but no icon.prefab, so this entry outlives the release, while
        // "Login" becomes login.prefab, which the bundle does hold.
        var bare = LoadOne(Rm.LoadSprite, "icon")!;
        var clip = LoadOne(Rm.LoadAudio, "click.wav")!;
        var template = LoadOne(Rm.LoadPrefab, "Login")!;
        Lua("rm:UnloadAB('set', 'main', {'ui'})");

        Assert.DoesNotContain(Rm.m_LoadedAssetBundles.Keys, k => k.EndsWith("ui.tbundle"));
        Assert.Equal([Key("set", "ui") + "/icon.prefab"], Rm.m_LoadedAsset.Keys);
        Assert.True(bare.IsAlive);

        // Asked for with its extension, the sprite goes with the bundle.
        Lua("rm:LoadManifest('set', 'main', nil, {'ui'}, false)");
        Settle();
        var named = LoadOne(Rm.LoadSprite, "icon.png")!;
        Lua("rm:UnloadAB('set', 'main', {'ui'})");
        Assert.False(named.IsAlive);
        Assert.Equal([Key("set", "ui") + "/icon.prefab"], Rm.m_LoadedAsset.Keys);
        Assert.False(clip.IsAlive);
        Assert.False(template.IsAlive);
    }

    /// <summary>
    /// The result keeps a null in the place of the missing name, so positions still match the
    /// request. The second request logs nothing more, which shows that the miss itself is
    /// remembered.
    /// </summary>
    [Fact]
    public void AMissingAssetIsLoggedOnceAndThenNoneComesFromTheCache()
    {
        using var log = Log.Capture();
        Asset?[]? got = null;
        Rm.LoadPrefab("ui", ["Login", "Nothing"], a => got = a);
        Assert.NotNull(got![0]);
        Assert.Null(got[1]);
        Rm.LoadPrefab("ui", "Nothing", a => got = a);
        Assert.Null(Assert.Single(got));
        Assert.Single(log.Entries, e => e.Text == "file Nothing cant open");
    }

    [Fact]
    public void TheNativeCallbackRunsBeforeTheScriptFunctionWhichIsThenReleased()
    {
        // The table has weak keys, so it does not keep a tracked function alive. After the
        // collections, count() gives the number of functions that something else still holds.
        Lua("""
            held = setmetatable({}, { __mode = 'k' })
            function track(f) held[f] = true; return f end
            function count() collectgarbage(); collectgarbage(); local n = 0; for _ in pairs(held) do n = n + 1 end; return n end
            """);
        var order = new List<string>();
        using var chunk = Host_.State!.LoadString("rec('script', (...).Length, (...)[0].Name)");
        var func = Host_.State.GetFunction("track")!.Invoke<Tabrin.Lua.LuaFunction>(chunk)!;
        Rm.LoadAsset<TemplateAsset>("ui", ["Login"], a => rec("native " + a.Length), func);
        Assert.True(func.IsDisposed);
        Assert.Equal(["native 1", "script 1 login"], Journal());
        // This is the test's own reference to the tracked function. Left open, it would keep the
        // function alive and count() below could not reach 0.
        chunk.Dispose();

        // From a script: the function is called with the array and not held afterwards; a bundle that is not
        // loaded logs its key and releases the function uncalled.
        ClearJournal();
        using var log = Log.Capture();
        Lua("""
            rm:LoadSprite('ui', {'icon.png', 'icon'}, track(function(objs) rec('sprites', objs.Length) end))
            rm:LoadPrefab('absent', {'Login'}, track(function(objs) rec('never') end))
            """);
        Assert.Equal(["sprites 2"], Journal());
        Assert.Equal(0.0, Host_.State.DoString("return count()")![0]);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text == Key("set", "absent"));

        void rec(string line) => Host_.State!.GetFunction("rec")!.Call(line);
    }

    [Fact]
    public void TheOlderUnloadByNameFindsNoBundleOfTheManifestLoads()
    {
        using var log = Log.Capture();
        // The name is lower-cased and given the extension, as the logged ui.tbundle shows. Loaded
        // bundles are keyed by data address, folder and file name, so neither this short form nor
        // "set/ui" matches a key.
        Rm.UnloadAssetBundle("UI", true);
        Rm.UnloadAssetBundle("set/ui", false);
        Assert.Contains("GetRealAssetPath Error:>>ui.tbundle", log.AllText);
        Assert.Contains("2 assetbundle(s) in memory after unloading set/ui.tbundle", log.AllText);
        Assert.Equal(2, Rm.m_LoadedAssetBundles.Count);
    }
}
