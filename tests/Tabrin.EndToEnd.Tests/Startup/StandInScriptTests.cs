/*
 * Calls the Lua modules the way native code does, on a client started from the first scene, and
 * checks return values, script state and log lines. Each test goes through Started, which waits
 * until the boot scripts have been called and returns the LuaManager; calls made earlier could
 * miss modules. Some tests use CallMethod, others run Lua text directly through the Lua helper,
 * both on the same state. The cases cover frame events, windows, texts, channel settings, resource
 * loading and the quit.
 */
using Tabrin.Client;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Platform;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>The stand-in scripts as the client calls them, after a real start.</summary>
public class StandInScriptTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the platform test replaces it; Dispose then releases whichever fixture
    /// is current.
    /// </summary>
    private StartupFixture _f = new();

    public void Dispose() => _f.Dispose();

    private LuaManager Started()
    {
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        return _f.Lua;
    }

    /// <summary>
    /// Gives the first result of the chunk, or null when it returns nothing or nil.
    /// </summary>
    private object? Lua(string code) => _f.Lua.State!.DoString(code)?.FirstOrDefault();

    [Fact]
    public void TheDriverRaisesTheFrameEventsAndAFailingHandlerLeavesTheOthersRunning()
    {
        Started();
        // The failing handler is added before the counting one, so Seen.u can only reach 3 if the
        // error does not end the round. The late handler gets Seen as its first argument, the
        // object passed to Add.
        Lua("Seen = { u = 0, l = 0, f = 0 } UpdateBeat:Add(function() error('boom') end) UpdateBeat:Add(function(dt, udt) Seen.u = Seen.u + 1 Seen.dt = dt end) " +
            "LateUpdateBeat:Add(function(self) self.l = self.l + 1 end, Seen) FixedUpdateBeat:Add(function(dt) Seen.f = Seen.f + 1 end)");
        _f.Host.RunFrames(3);
        Assert.Equal(3.0, Lua("return Seen.u"));
        Assert.Equal(3.0, Lua("return Seen.l"));
        // Fixed steps depend on elapsed time, not on the number of frames, so only a lower bound
        // is checked.
        Assert.True((double)Lua("return Seen.f")! >= 1);
        Assert.True((double)Lua("return Seen.dt")! > 0);
        Assert.True(_f.Logged("event Update handler failed"));
    }

    [Fact]
    public void TheWindowManagerAnswersWithoutTemplatesAndKeepsTheBusyIndicatorState()
    {
        var host = Started();
        Assert.Null(host.CallMethod("UIManagerLua", "Show", 999)?.FirstOrDefault());
        Assert.True(_f.Logged("window 999 (window999) has no template yet"));
        Assert.Null(host.CallMethod("UIManagerLua", "Get", 999)?.FirstOrDefault());
        // Hiding window 75, which this test never showed, has no result to check; the call only
        // has to come back without an exception.
        host.CallMethod("UIManagerLua", "Hide", 75);
        host.CallMethod("UIManagerLua", "StartMum");
        Assert.True(host.GetBool("UIManagerLua", "mumShown"));
        ThirdPtfMgr.Instance.Login(); // shows the login window, then hides the busy indicator
        Assert.False(host.GetBool("UIManagerLua", "mumShown"));
        host.CallMethod("UIManagerLua", "HintShow", "金币不足!", 0);
        Assert.Equal("金币不足!", host.GetString("UIManagerLua", "lastHint"));
        Assert.Null(host.CallMethod("UIManagerLua", "ReturnAddButton", 0)?.FirstOrDefault());
        host.CallMethod("UIManagerLua", "ClearCachePool");
    }

    [Fact]
    public void AWindowWithATemplateIsBuiltUnderTheCanvasHiddenIntoThePoolAndShownAgain()
    {
        var host = Started();
        // Registered after the start but before Show, which needs the template to build window 2.
        ContentLibrary.RegisterTemplate("ui/UILoginMain", "object UILoginMain\n  object Title\n");
        var window = Assert.IsType<GameObject>(host.CallMethod("UIManagerLua", "Show", 2)![0]);
        Assert.Same(GameObject.Find("Canvas"), window.Transform.Parent!.GameObject);
        Assert.Same(window, host.CallMethod("UIManagerLua", "Get", 2)![0]);

        host.CallMethod("UIManagerLua", "Hide", 2);
        Assert.False(window.ActiveSelf);
        // A hidden window still exists in the pool, but Get no longer returns it; the next Show
        // hands out the same object instead of building another.
        Assert.Null(host.CallMethod("UIManagerLua", "Get", 2)?.FirstOrDefault());
        Assert.Same(window, host.CallMethod("UIManagerLua", "Show", 2)![0]);
        Assert.True(window.ActiveSelf);

        // The window is hidden again first, because the pool holds hidden windows and clearing it
        // has to destroy this one.
        host.CallMethod("UIManagerLua", "Hide", 2);
        host.CallMethod("UIManagerLua", "ClearCachePool");
        // A frame runs before the check, so the object need not be gone the moment ClearCachePool
        // returns.
        _f.Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(window));
    }

    [Fact]
    public void TextsChannelSwitchesAndBootCaptionsAreThere()
    {
        var host = Started();
        Assert.Equal("网络错误，请检查网络后重试", host.CallMethod("LanguageLua", "GetContent", 3)![0]);
        // An unknown number gives an empty string and a log line, not nil, so callers can show the
        // result directly.
        Assert.Equal("", host.CallMethod("LanguageLua", "GetContent", 9999)![0]);
        Assert.True(_f.Logged("LanguageLua.GetContent: no text 9999"));
        for (int i = 0; i <= 5; i++) Assert.NotEqual("", host.CallMethod("LanguageLua", "SetUIHotterText", i)![0]);
        for (int i = 0; i <= 2; i++) Assert.NotEqual("", host.CallMethod("LanguageLua", "SetUILoadingBottomText", i)![0]);
        // The last argument is the fallback name: 299 has no name and returns it, while 214 has
        // one and ignores it.
        Assert.Equal("默认", host.CallMethod("LanguageLua", "GetPropName", 299, false, "默认")![0]);
        Assert.Equal("黄金宝箱", host.CallMethod("LanguageLua", "GetPropName", 214, false, "默认")![0]);

        // A switch the channel does not set is read as -1, and the service contact as the text
        // "error".
        Assert.Equal(-1, host.CallMethodInt("MgrChannelConfig", "get_info_with_keyName", "SDKPay"));
        Assert.Equal("error", host.CallMethod("MgrChannelConfig", "get_kefu_info")![0]);
        Assert.False(ThirdPtfMgr.Instance.GetIsSDKLogout());

        Assert.Equal("VerDesc.txt", host.CallMethod("BootUpdate", "SetVersionTextName")![0]);
        foreach (var f in new[] { "SetUIDownLoadBaseText", "SetUIDownLoadUnZipText", "SetUIDownLoadUpdateResText" })
            Assert.NotEqual("", host.CallMethod("BootUpdate", f)![0]);
        host.GeneralInfoCallback("{\"a\":1}");
        Assert.Equal("{\"a\":1}", host.GetString("BootUpdate", "generalInfo"));
    }

    [Theory]
    [InlineData(PlatformKind.Android, "Android")]
    [InlineData(PlatformKind.Other, "PC")]
    public void FsNamesThePlatformAndLoadsBuiltInResources(PlatformKind platform, string name)
    {
        // The field initializer has already made a fixture for the default platform; it is
        // released before the one for the wanted platform is built.
        _f.Dispose();
        _f = new StartupFixture(platform);
        var host = Started();
        Assert.Equal(name, host.CallMethod("FS", "GetPlatform")![0]);
        Assert.IsType<TextAsset>(host.CallMethod("FS", "load", "gv_tabrin_Android")![0]);
        // A missing resource gives nil rather than a Lua error.
        Assert.Null(host.CallMethod("FS", "load", "config/none")?.FirstOrDefault());
    }

    [Fact]
    public void AtQuitTheScriptsAreToldBeforeTheStateGoes()
    {
        var host = Started();
        EngineRuntime.Loop.RequestQuit();
        // RequestQuit only asks for the end; the shutdown is carried out in this step of the loop.
        _f.Host.Loop.Step(1 / 60.0);
        Assert.True(host.IsDestroyLuaState());
        // The line is written by the script itself, so it can only appear if OnDestroy ran while
        // the state still existed.
        Assert.True(_f.Logged("[lua] MyLua.OnDestroy"));
    }
}
