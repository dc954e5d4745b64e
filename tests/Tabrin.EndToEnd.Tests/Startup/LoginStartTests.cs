using Tabrin.Client;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>A real start to the login window, a guest login through its button, and a second start that
/// logs in with the stored token by itself.</summary>
public sealed class LoginStartTests : IDisposable
{
    private const string LoginUp = "UILoginMainView: the login window is up";
    private readonly StartupFixture _f = new(withGameServer: true, loginLoadTimeout: 3600);

    public void Dispose() => _f.Dispose();

    private int WebCalls(string path) => _f.Server.Web.Requests.Entries.Count(r => r.Path == path);

    [Fact]
    public void TheGuestButtonLogsInAndTheNextStartUsesTheStoredToken()
    {
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.Logged(LoginUp)), "the login window");
        var guest = GameObject.Find("Canvas/UILoginMain/Panel/Button_Guest");
        Assert.NotNull(guest);
        Assert.Equal("游客登录", guest!.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Content);
        Assert.False(GameObject.Find("Canvas/UILoginMain/Panel/Button_WeChat")!.ActiveSelf); // this channel has no SDK login
        Assert.Equal(0, WebCalls("v1/user/loginByAccessToken"));

        UIEventTriggerListener.Get(guest).onClick!(guest);
        // A new player is taken to the first battle behind the loading screen.
        Assert.True(_f.PumpWithSockets(() => SceneManager.GetActiveScene().Name == "betMode"), "the first battle after the loading screen");
        Assert.Equal(1, WebCalls("v1/user/loginByGuest"));
        var user = MgrGameData.Instance.UserId;
        Assert.NotEqual(0u, user);
        Assert.True(_f.PumpWithSockets(() => _f.Logged("game world: user " + user + " logged in")), "the game server took the session");

        // The next start logs in by itself; with the first battle played it goes to the hall.
        _f.NewEngine();
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.Lua.State!.DoString("return NewNoviceGuide ~= nil")[0] is true), "the guide's script");
        _f.Lua.State!.DoString("NewNoviceGuide.getNewGuideFE = function() return 1 end");
        PlayerPrefs.SetInt(MgrLogin.NewUserKey, 0);
        Assert.True(_f.PumpWithSockets(() => SceneManager.GetActiveScene().Name == "main"), "the hall, without a click");
        Assert.Equal(1, WebCalls("v1/user/loginByAccessToken"));
        Assert.Equal(1, WebCalls("v1/user/loginByGuest"));
        Assert.Equal(user, MgrGameData.Instance.UserId);
    }
}
