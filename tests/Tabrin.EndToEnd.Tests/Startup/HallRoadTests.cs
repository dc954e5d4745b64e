using Tabrin.Client;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;
using Tabrin.LocalServer.Game;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>
/// From a started client with the packed stand-in scripts to the hall: a guest login on the local web
/// service, the socket connect and the post-login loading behind the loading screen, as the login does.
/// </summary>
public sealed class HallRoadTests : IDisposable
{
    private const string LoginUp = "UILoginMainView: the login window is up";
    private StartupFixture _f = null!;

    public void Dispose() => _f?.Dispose();

    private bool Pump(Func<bool> condition) => _f.PumpWithSockets(condition);

    private LoginBaseAck LogInAndLoad()
    {
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.Logged(LoginUp)), "the login window");
        // A player who has played the first battle (a new one is taken there, not to the hall).
        _f.Lua.State!.DoString("NewNoviceGuide.getNewGuideFE = function() return 1 end");
        // The guest button's road: the web login, the connect, and the connect's post-login loading.
        MgrLogin.Instance.QuickPlay();
        Assert.True(Pump(() => MgrLoading.Instance.LastSceneName == "main"), "logged in and connected");
        var data = MgrGameData.Instance;
        return new LoginBaseAck { userId = data.UserId, nick = data.Nick };
    }

    private static string? HallText(string path) =>
        GameObject.Find("Canvas/UIHallModeSel")?.Transform.Find(path)?.GetComponent<Text>()?.Content;

    [Fact]
    public void A_guest_reaches_the_hall_with_the_servers_coins_and_every_script_call_of_the_loading_resolves()
    {
        _f = new StartupFixture(withGameServer: true, loginLoadTimeout: 3600);
        var login = LogInAndLoad();
        Assert.True(Pump(() => _f.Logged("post-login loading finished") && HallText("Top/Coin/Text") == "10,000"), "the hall");
        Assert.Equal("main", SceneManager.GetActiveScene().Name);
        Assert.Equal(login.nick, HallText("Top/Head/Nick"));
        Assert.Equal("快速开始将进入 新手场", HallText("Tip")); // a new cannon (multiple 1) reaches only the novice room
        var missing = _f.Lines.Where(l => l.Text.Contains("not exists", StringComparison.Ordinal)
            && ScriptContract.Functions.Any(f => l.Text.Contains(f.FullName + " ", StringComparison.Ordinal))).ToList();
        Assert.Empty(missing);
        Assert.True(Pump(() => MgrGameData.Instance.GiftShopConfig?.conf is { Length: > 0 }), "the gift shop's packs, stored by the shop");
    }

    [Fact]
    public void A_loading_the_server_never_answers_returns_to_the_login_after_its_time_out()
    {
        _f = new StartupFixture(withGameServer: true, loginLoadTimeout: 2);
        _f.Server.Game!.Faults.Add(new GameFaultRule(GameFaultKind.Silence, 0x1008065) { Times = 0 });
        LogInAndLoad();
        Assert.True(Pump(() => _f.Lines.Count(l => l.Text.Contains(LoginUp, StringComparison.Ordinal)) == 2), "the login again");
        Assert.Equal("launch", SceneManager.GetActiveScene().Name);
        Assert.True(_f.Logged("post-login loading: no hall after 2 s"));
        Assert.False(_f.Logged("post-login loading finished"));
    }
}
