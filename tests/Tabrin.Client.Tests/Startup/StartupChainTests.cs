/*
 * Runs the client's start from the first scene through the launch scene to the set-up of
 * LuaManager, with frames stepped by hand. The constructor builds a TestApp with its own folders,
 * registers the components and installs the bundle scene source, all of which must precede a scene
 * load. RunToLaunch then drives the scene switch, while the set-up tests read LuaManager.Instance
 * directly after preparing files and preferences. Scenes, bundles, preferences and the host are
 * static state, so Dispose releases them in a fixed order.
 */
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Startup;

/// <summary>From the first scene to the Lua host: where the launch scene comes from, what the launch
/// scene hands over, and the host's set-up decisions. Local files only (the servers are end-to-end tests).</summary>
public class StartupChainTests : ClientTest
{
    private readonly TestApp _app;

    public StartupChainTests()
    {
        _app = new TestApp(); // after the base's fresh state: the application's state replaces it
        ContentLibrary.ContentRoot = RepoFolders.Content;
        ClientStartup.RegisterComponents();
        BundleSceneSource.Install();
        Host.PendingIoWait = TimeSpan.FromSeconds(2);
    }

    public override void Dispose()
    {
        // The Lua state goes first, then the bundles, then the base and the application folders.
        // The null checks cover tests that end without a host or without a state.
        LuaManager.GetInstanceRef()?.State?.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
        _app.Dispose();
    }

    // The launch scene as the content folder has it, plus a root object that tells which copy was loaded.
    private static byte[] LaunchPackage(string marker)
    {
        var text = File.ReadAllText(Path.Combine(RepoFolders.Content, "scenes", "launch.scene")) + $"object {marker}\n";
        return new AssetBundleBuilder("launch_scene.tbundle").AddText("launch.scene", text).ToBytes();
    }

    private void WriteLaunchPackage(string folder, string marker)
    {
        var path = Path.Combine(folder, LuaManager.LaunchScenePackage);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, LaunchPackage(marker));
    }

    private void RunToLaunch()
    {
        SceneManager.LoadScene(ClientStartup.FirstSceneName);
        // The 600 bounds the wait, so a chain that never reaches the launch scene fails with a
        // message instead of hanging.
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene.Name == First.LaunchSceneName, 600), "launch scene not reached");
        // The first scene's bundle is released one frame after the switch, so callers can check
        // the released state only after these extra frames.
        Host.RunFrames(2);
    }

    /// <summary>
    /// Rows follow the order of search: with both copies present the local one wins, with only the
    /// packaged one that is used, and with neither the content folder's scene loads, which has no
    /// marker object.
    /// </summary>
    [Theory]
    [InlineData(true, true, "FromLocal")]
    [InlineData(false, true, "FromPackage")]
    [InlineData(false, false, null)]
    public void TheLaunchSceneComesFromTheLocalDataDirectoryElseTheApplicationPackageElseTheContentFolder(
        bool local, bool packaged, string? expectedMarker)
    {
        if (local) WriteLaunchPackage(_app.DataDir, "FromLocal");
        if (packaged) WriteLaunchPackage(_app.ScriptFramework, "FromPackage");
        RunToLaunch();

        // Both markers are checked in each row, so loading the wrong copy, or both, fails as well.
        foreach (var marker in new[] { "FromLocal", "FromPackage" })
            Assert.Equal(marker == expectedMarker, GameObject.Find(marker) != null);
        Assert.Null(First.launchBundle);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "launch_scene.tbundle");
        Assert.Null(GameObject.Find("First")); // its object went after the release

        var caption = GameObject.Find("Canvas/" + Launch.CaptionPath)!.GetComponent<Text>()!;
        Assert.Equal("Loading...", caption.Content);
        var hint = LuaManager.Instance.launchGo!;
        Assert.Same(GameObject.Find("Canvas/UIHint"), hint);
    }

    [Fact]
    public void AHeldLaunchPackageIsNotFetchedAgainAndIsReleasedOneFrameAfterTheSwitch()
    {
        // No launch package is written to either folder, so "FromHeld" can appear only if the
        // bundle held here is used.
        First.launchBundle = AssetBundle.LoadFromMemory(LaunchPackage("FromHeld"));
        var held = First.launchBundle!;
        int switched = -1, released = -1;
        SceneManager.SceneLoaded += (scene, _) => { if (scene.Name == First.LaunchSceneName) switched = Time.FrameCount; };
        SceneManager.LoadScene(ClientStartup.FirstSceneName);
        // The loop stops at the first frame that finds the bundle dead. If that does not happen
        // within ten frames, released stays -1 and the assertion below fails.
        for (int i = 0; i < 10 && released < 0; i++)
        {
            Host.RunFrames(1);
            if (!held.IsAlive) released = Time.FrameCount;
        }
        Assert.NotNull(GameObject.Find("FromHeld"));
        // Both numbers are frame counts: a switch at frame 3 demands a release at frame 4.
        // Releasing in the same frame or two frames later would fail.
        Assert.True(switched > 0 && released == switched + 1, $"switched at frame {switched}, released at {released}");
        Assert.Null(First.launchBundle);
    }

    [Fact]
    public void LoadingTheLaunchSceneAgainKeepsTheHostAndReplacesOnlyItsStartHint()
    {
        RunToLaunch();
        var host = LuaManager.Instance;
        var state = host.State;
        var firstHint = host.launchGo;
        // The second load brings a new hint object with it. The host and its Lua state must
        // survive, while launchGo moves to the new hint and the old one is destroyed.
        SceneManager.LoadScene(First.LaunchSceneName);
        Host.RunFrames(2);
        Assert.Same(host, LuaManager.Instance);
        Assert.Same(state, host.State);
        Assert.NotNull(host.launchGo);
        Assert.NotSame(firstHint, host.launchGo);
        Assert.False(EngineObject.IsAlive(firstHint));
    }

    [Fact]
    public void TheStartHintsQuitButtonEndsTheProgram()
    {
        // The host's part: the platform's quit ends the frame loop.
        Tabrin.Engine.Platform.AppPlatform.Current.QuitRequested += () => EngineRuntime.MainThreadQueue.Post(EngineRuntime.Loop.RequestQuit);
        RunToLaunch();
        var quit = LuaManager.Instance.launchGo!.Transform.Find("BtnQuit")!.GameObject.GetComponent<LaunchHintButton>()!;
        // The button is called directly without event data, so its click handler must not depend
        // on any.
        quit.OnPointerClick(null!);
        // The quit request is posted to the main thread queue, so frames have to run before the
        // loop can see it.
        Host.RunFrames(2);
        Assert.True(EngineRuntime.Loop.QuitRequested);
        Assert.True(LuaManager.Instance.IsDestroyLuaState());
    }

    [Fact]
    public void WithoutTheBuiltInVersionRecordSetUpStopsBeforeTheStateAndTheUpdate()
    {
        // This second application replaces the one the constructor made, which does have the
        // record. It must exist before LuaManager.Instance is read, because that read runs the
        // set-up.
        var app = new TestApp(withRecord: false);
        try
        {
            using var log = Log.Capture();
            var host = LuaManager.Instance;
            Assert.Null(host.State);
            Assert.Null(host._kGameVersionInfo);
            // No waiting routine means that the update was not started, while the preference below
            // shows that set-up had begun before it stopped.
            Assert.Equal(0, EngineRuntime.WaitingRoutineCount);
            Assert.Equal(1, PlayerPrefs.GetInt("apk_ver_flg"));
            Assert.True(log.Contains("gv_tabrin_Android is missing"));
            Assert.False(log.Contains("CheckExtractResource22"));
        }
        finally { app.Dispose(); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheExtractedVersionPreferenceDecidesWhetherTheLocalDataDirectoryIsEmptied(bool extractedBefore)
    {
        var kept = Path.Combine(_app.DataDir, "lua", "kept.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "x");
        // The file list must exist, or set-up would clear curLuaVersion and the check for "0.9"
        // below would fail.
        File.WriteAllText(Path.Combine(_app.DataDir, "files.txt"), "");
        PlayerPrefs.SetString("curLuaVersion", "0.9");
        // A stored version equal to the application's script version keeps the folder, so kept.txt
        // survives. The older "0.9.9" makes set-up empty the folder and extract again.
        if (extractedBefore) PlayerPrefs.SetString(LuaManager.ExtractedVersionKey, TestApp.ScriptVersion);
        else PlayerPrefs.SetString(LuaManager.ExtractedVersionKey, "0.9.9"); // an older application's scripts

        using var log = Log.Capture();
        var host = LuaManager.Instance;
        Assert.NotNull(host.State);
        Assert.Equal(extractedBefore, File.Exists(kept));
        Assert.Equal(!extractedBefore, log.Contains("OnExtractResource:" + _app.DataDir));
        Assert.Equal("0.9", PlayerPrefs.GetString("curLuaVersion")); // the file list was there at set-up
        Assert.Equal(TestApp.ScriptVersion, host.localLuaVersion);
        Assert.Equal(TestApp.AppVersion, host.localApkVersion);
    }

    [Fact]
    public void WithoutALocalFileListTheCurrentScriptVersionIsForgottenAndTheBootScriptsAreExtractedAgain()
    {
        // The data folder was removed while the preferences stayed: the recorded extraction is not believed.
        PlayerPrefs.SetString("curLuaVersion", "0.9");
        // The stored extraction matches the application's version, which would normally skip the
        // extraction; the missing files.txt has to outweigh it.
        PlayerPrefs.SetString(LuaManager.ExtractedVersionKey, TestApp.ScriptVersion);
        using var log = Log.Capture();
        _ = LuaManager.Instance;
        // The fallback "absent" differs from the expected value, so a deleted key would fail here:
        // the preference must be cleared but still stored.
        Assert.Equal("", PlayerPrefs.GetString("curLuaVersion", "absent"));
        Assert.True(log.Contains("OnExtractResource:" + _app.DataDir));
    }
}
