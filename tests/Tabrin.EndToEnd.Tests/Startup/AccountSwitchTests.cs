/*
 * Runs the client up to its login window and then drives the Lua scripts directly, once to switch
 * accounts and once to ask for the login outside the launch scene. Both tests judge the outcome by
 * how often the login window's log line has appeared, since the log keeps earlier showings.
 */
using System.Collections;
using Tabrin.Client;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.Storage;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>The account switch from a started client connected to the local game server.</summary>
public sealed class AccountSwitchTests : IDisposable
{
    private const string LoginUp = "UILoginMainView: the login window is up";
    private readonly StartupFixture _f = new(withGameServer: true);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Has no end of its own, so IsDone can turn true only when something stops the coroutine.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private int LoginsShown => _f.Lines.Count(l => l.Text.Contains(LoginUp, StringComparison.Ordinal));

    [Fact]
    public void TheSwitchClosesTheSocketStopsTheKeeperAndShowsTheLoginAgainWithTheSameState()
    {
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.Logged(LoginUp)));
        var state = _f.Lua.State;
        var game = _f.Server.Game!.EndPoint;
        // Set to 1 first, so that the 0 read after the switch proves a write; the default of -1
        // there tells a deleted key from a stored 0.
        PlayerPrefs.SetInt(GlobalDefine.DATA_KEY_AUTOLOGIN, 1);
        MgrLogin.Instance.RemoveConnectListener(); // a bare connection, not a login: no post-login loading
        MgrNetWork.Instance.Connect(game.Address.ToString(), game.Port);
        Assert.True(_f.RunUntil(() => MgrNetWork.Instance.IsConnected()), "no connection to the game server");
        var heartbeat = MgrServerInfo.Instance.StartCoroutine(Forever());

        state!.DoString("MgrGameLua.SwitchAccount()");
        // The first showing came from the start, so a count of 2 means exactly one more; Logged
        // would already be true here.
        Assert.True(_f.RunUntil(() => LoginsShown == 2), "the login was not shown again");

        Assert.False(MgrNetWork.Instance.IsConnected());
        Assert.True(heartbeat.IsDone);
        Assert.Equal("launch", SceneManager.GetActiveScene().Name);
        Assert.Same(state, _f.Lua.State);
        Assert.True(MgrGame.Instance.BIsSwitch);
        Assert.Equal(0, PlayerPrefs.GetInt(GlobalDefine.DATA_KEY_AUTOLOGIN, -1));
        Assert.Equal(2104.0, state.GetGlobal("MgrAudio.lastEffect"));
        Assert.NotNull(Tabrin.Engine.Objects.GameObject.Find("Canvas/UILoginMain"));
    }

    [Fact]
    public void OutsideTheLaunchSceneTheBootScriptsShowNoLogin()
    {
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.Logged(LoginUp)));
        SceneManager.LoadScene("main");
        // This frame lets the scene change take effect before the boot script runs.
        _f.Host.RunFrames(1);
        _f.Lua.State!.DoString("BootUpdate.CheckNewVersionInUIHint()");
        _f.Host.RunFrames(5);
        // Still the one showing from the start; the log line below proves that the script ran and
        // declined, rather than doing nothing.
        Assert.Equal(1, LoginsShown);
        Assert.True(_f.Logged("is not the launch scene; no login shown"));
    }
}
