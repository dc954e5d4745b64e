using Tabrin.Client;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;
using Tabrin.LocalServer.Http;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>The scene "lua_window_demo" as the program starts it: the window opens with its script from the
/// shipped boot packages once the host has started, and not while the update has failed.</summary>
public sealed class LuaWindowDemoStartTests : IDisposable
{
    private readonly StartupFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheWindowOpensOnlyOnceTheHostHasStartedAndStaysClosedWhileTheUpdateHasFailed()
    {
        _f.Update.Faults.Add(new FaultRule(FaultKind.NotFound, "scripts/VerInfo.txt"));
        SceneManager.LoadScene("lua_window_demo");
        _f.Host.RunFrames(2);
        var window = GameObject.Find("Canvas/DemoWindow")!;
        var behaviour = window.GetComponent<LuaBehaviour>()!;
        Assert.NotNull(LuaManager.GetInstanceRef()); // the opener started the host's set-up
        Assert.False(window.ActiveSelf);

        _f.RunUntilSettled();
        var host = _f.Lua;
        Assert.True(host.IsWaitingForRetry);
        _f.Host.RunFrames(2);
        Assert.False(window.ActiveSelf);
        Assert.Equal("", behaviour.LuaName); // its module was never asked for
        Assert.True(_f.Logged("LuaWindowOpener: the script update failed; 'Canvas/DemoWindow' stays closed"));

        host.RetryUpdate();
        Assert.True(_f.RunUntil(() => window.ActiveSelf), "the window did not open after the retry");
        Assert.True(host.initFinishFlg);
        Assert.True(behaviour.isInitSucceed);
        Assert.Equal("misc/DemoWindow", behaviour.LuaPath);
        Assert.Equal("Lua 已就绪: 输入名字, 点确定", GameObject.Find("Canvas/DemoWindow/Label")!.GetComponent<Text>()!.Content);
    }
}
