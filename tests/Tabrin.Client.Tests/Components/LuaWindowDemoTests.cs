/*
 * Loads the demo window's scene from the repository's content and judges it by the text its
 * controls show, once with its Lua module packed and once without. Both tests go through
 * LoadWindow, which registers the script and component types, loads the scene and only then raises
 * the host's started flag. UiFixture then sends mouse input to the scene's own canvas. The content
 * root is static state shared with other tests, so it is saved on construction and put back in
 * Dispose.
 */
using System.Numerics;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Components;

/// <summary>The demo window of the repository's content folder, its module (the shipped stand-in script)
/// packed by the test into its script package, driven with synthetic input. The host's start is stood in
/// for by its started flag; the real start is an end-to-end case.</summary>
public class LuaWindowDemoTests : LuaComponentTest
{
    private const string Scene = "lua_window_demo";
    private const string Module = "misc/DemoWindow";
    private readonly string _oldContentRoot = ContentLibrary.ContentRoot;

    public override void Dispose()
    {
        ContentLibrary.ContentRoot = _oldContentRoot;
        base.Dispose();
    }

    private static T Get<T>(string path) where T : class =>
        GameObject.Find(path)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{path} has no {typeof(T).Name}");

    private LuaBehaviour LoadWindow(bool withScripts = true)
    {
        // The package has to be registered before the scene loads; leaving it out is how the
        // failure case is produced.
        if (withScripts) Scripts((Module, File.ReadAllText(Path.Combine(RepoFolders.Scripts, Module + ".lua"))));
        ComponentTypes.RegisterAssembly(typeof(LuaBehaviour).Assembly);
        ContentLibrary.ContentRoot = RepoFolders.Content;
        SceneManager.LoadScene(Scene);
        Host.RunFrames(2);
        Assert.Equal(Scene, SceneManager.ActiveScene.Name);
        // The flag goes up once the scene is active, and the extra frame lets the window act on it
        // before callers read its state.
        Host_.initFinishFlg = true;
        Host.RunFrames(1);
        return Get<LuaBehaviour>("Canvas/DemoWindow");
    }

    [Fact]
    public void TheScriptedWindowAnswersTypingClicksAndTheSlider()
    {
        using var log = Log.Capture();
        var window = LoadWindow();
        var ui = new UiFixture(Host, createCanvas: false);
        var label = Get<Text>("Canvas/DemoWindow/Label");

        Assert.True(window.isInitSucceed, log.AllText);
        Assert.Equal((Module, "DemoWindow", true), (window.LuaPath, window.LuaName, window.Independent));
        Assert.Equal("Lua 已就绪: 输入名字, 点确定", label.Content);

        ui.Click(GameObject.Find("Canvas/DemoWindow/NameInput")!);
        // Typed text goes to the focused control, so the click on the input must come first, and a
        // frame must pass before the text is used.
        Input.Host.TypeText("渔夫");
        Host.RunFrames(1);
        ui.Click(GameObject.Find("Canvas/DemoWindow/OkButton")!);
        Assert.Equal("你好, 渔夫! 点击 1 次", label.Content);
        ui.Click(GameObject.Find("Canvas/DemoWindow/OkButton")!);
        Assert.Equal("你好, 渔夫! 点击 2 次", label.Content);

        var volume = GameObject.Find("Canvas/DemoWindow/Volume")!;
        var centre = UiFixture.CentreOf(volume);
        // The pointer overshoots far to the right, so the expected 100% also shows that the slider
        // stops at its maximum.
        ui.Drag(centre, centre + new Vector2(1000, 0));
        Assert.Equal("音量 100%", Get<Text>("Canvas/DemoWindow/VolumeValue").Content);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);

        // The list is copied first so that the three functions can still be inspected after the
        // window is destroyed.
        var functions = window.luaFuncs.ToList();
        Assert.Equal(3, functions.Count);
        EngineObject.DestroyImmediate(window.GameObject);
        Assert.All(functions, f => Assert.True(f.IsDisposed));
    }

    [Fact]
    public void WithoutItsScriptTheWindowStillShowsAndTheFailureIsLogged()
    {
        using var log = Log.Capture();
        var window = LoadWindow(withScripts: false);
        Assert.False(window.isInitSucceed);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(Module));
        Assert.Equal("(脚本未加载 script not loaded)", Get<Text>("Canvas/DemoWindow/Label").Content);
    }
}
