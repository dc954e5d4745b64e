/*
 * Runs registration, password reset and token login against the test server and checks which hint
 * each step shows and where credentials end up. NextHint performs an action and yields the hint
 * that follows, while Pump runs the client until a condition holds. A connected login is
 * recognised by the loading singleton heading for "main", which is why the connect listener is
 * added before a login that should get that far. Order matters: a code has to be requested before
 * it can be used, and the success hint's buttons act on what the preceding call stored.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Login;

/// <summary>Mobile accounts end to end with the server's verification codes, and the keeping of credentials.</summary>
public class AccountRoadTests : LoginTest
{
    /// <summary>
    /// "137" and eight random digits make an eleven-digit number, so that cases do not meet each
    /// other's accounts on the server.
    /// </summary>
    private static string NewMobile() => "137" + Random.Shared.Next(10_000_000, 99_999_999);

    /// <summary>
    /// Asks for a code through the client, then reads the one the server recorded. The cases pass
    /// true for registration and false for a reset. Codes is locked while it is read.
    /// </summary>
    private string CodeFor(string mobile, bool isCheck)
    {
        Assert.Equal(Text(5), NextHint(() => Login.GetCode(mobile, isCheck)));
        lock (Codes) return Codes[mobile];
    }

    /// <summary>
    /// Throws with the button's kind in the message, so an absent button fails here and not as a
    /// null in Click.
    /// </summary>
    private GameObject HintButton(UIHint.PromptType kind) =>
        ScriptContract.UIManagerLua.ReturnAddButton(LuaManager.Instance, (int)kind) ?? throw new Xunit.Sdk.XunitException($"no {kind} button");

    [Fact]
    public void ARegisteredNumberLogsInFromTheSuccessHintAndForgetsThePassword()
    {
        var mobile = NewMobile();
        Assert.Equal(Text(4), NextHint(() => Login.Regist(mobile, "000000", "pass-1"))); // no code asked for yet
        var code = CodeFor(mobile, true);
        Assert.Equal(Text(8), NextHint(() => Login.Regist(mobile, code, "pass-1")));
        Assert.Equal("pass-1", Login.password); // kept for the login the hint's buttons start

        Login.AddConnectListener();
        Click(HintButton(UIHint.PromptType.Affirm));
        Assert.True(Pump(() => MgrLoading.Instance.LastSceneName == "main"), "logged in and connected");
        var account = Server.Accounts.Get(MgrGameData.Instance.UserId)!;
        Assert.Equal(mobile, account.Nick); // registered with the number as nick
        // The password is dropped once the login is through; the number is kept.
        Assert.Equal("", Login.password);
        Assert.Equal(mobile, Login.mobile);

        // The same number again: the server's "taken".
        Assert.Equal(Text(7), NextHint(() => Login.Regist(mobile, code, "pass-2")));
        // The mobile login: a wrong password is the server's description; an unknown number text 1.
        Assert.Equal("密码不正确", NextHint(() => Login.Login(mobile, "wrong")));
        Assert.Equal("", Login.password);
        Assert.Equal(Text(1), NextHint(() => Login.Login(NewMobile(), "pass-1")));
    }

    [Fact]
    public void AResetWithTheServersCodeEmptiesTheWindowAndShowsTheMobileLogin()
    {
        var mobile = NewMobile();
        var code = CodeFor(mobile, true);
        NextHint(() => Login.Regist(mobile, code, "old-pass"));
        Assert.Equal("账号不存在", NextHint(() => Login.ForgetPassword(NewMobile(), "123456", "x"))); // the server's own
        var resetCode = CodeFor(mobile, false);

        var window = Ui.Control("UIResetPwd");
        window.AddComponent<UIResetPwd>();
        foreach (var path in UIResetPwd.InputPaths)
        {
            var input = Ui.Control(path, parent: window.Transform).AddComponent<InputField>();
            // Filled fields here, and a running countdown below, make it visible that the Back
            // button empties and resets them.
            input.Text = "typed";
        }
        UIManager.Instance.CountDown = 37;
        Assert.Equal(Text(9), NextHint(() => Login.ForgetPassword(mobile, resetCode, "new-pass")));
        // Cleared after the hint is up, so the list below holds only what the click caused.
        ClearCalls();
        Click(HintButton(UIHint.PromptType.Back));
        Assert.Equal(0, UIManager.Instance.CountDown);
        foreach (var path in UIResetPwd.InputPaths)
            Assert.Equal("", window.Transform.Find(path)!.GameObject.GetComponent<InputField>()!.Text);
        Assert.Contains("Hide23", CallList());
        Assert.Contains("Show20", CallList());

        // The new password logs in; the old one no longer does.
        Login.AddConnectListener();
        Login.Login(mobile, "new-pass");
        Assert.True(Pump(() => MgrLoading.Instance.LastSceneName == "main"));
        Assert.Equal("密码不正确", NextHint(() => Login.Login(mobile, "old-pass")));
    }

    [Fact]
    public void TheTokenIsInNeitherTheLogNorThePreferenceFile()
    {
        Login.QuickPlay();
        // Waits for the connection, because token and session key are read from the store right
        // after it.
        Assert.True(Pump(() => MgrNetWork.Instance.IsConnected()));
        var token = MgrGameData.Instance.AccessToken!;
        var session = MgrGameData.Instance.SessionKey!;
        Assert.Equal(token, App.Credentials.Get(MgrLogin.AccessTokenKey));

        // A second start's token login with it.
        MgrNetWork.Instance.DisConnect(true);
        Host.RunSeconds(2);
        Assert.True(Login.AutoLogin());
        // The login hands out a new token, so a changed one shows that the second login took place
        // and the first is not merely still in the store.
        Assert.True(Pump(() => MgrGameData.Instance.AccessToken != token && MgrNetWork.Instance.IsConnected()), "token login");
        // Written to disk first, since the check below reads the files and not the preferences in
        // memory.
        PlayerPrefs.Save();
        var prefs = string.Concat(Directory.GetFiles(App.Persistent, "*", SearchOption.AllDirectories).Select(File.ReadAllText));
        // Covers the token and session key of both logins.
        foreach (var secret in new[] { token, session, MgrGameData.Instance.AccessToken!, MgrGameData.Instance.SessionKey! })
        {
            Assert.DoesNotContain(secret, prefs);
            Assert.DoesNotContain(secret, LogLines.AllText);
        }
        Assert.False(PlayerPrefs.HasKey(MgrLogin.AccessTokenKey));
    }

    [Fact]
    public void AnEarlierRunsPlainTokenMovesToTheCredentialsStoreAndStillLogsIn()
    {
        var reply = Assert.IsType<LoginBaseAck>(LoginBaseAck.Decode(GuestReplyText("plain-device")));
        // Plants the token under the preference key, as the earlier run would have left it.
        PlayerPrefs.SetString(MgrLogin.AccessTokenKey, reply.accessToken);
        PlayerPrefs.Save();
        Assert.True(Login.AutoLogin());
        Assert.False(PlayerPrefs.HasKey(MgrLogin.AccessTokenKey));
        Assert.DoesNotContain(reply.accessToken!, string.Concat(Directory.GetFiles(App.Persistent, "*", SearchOption.AllDirectories).Select(File.ReadAllText)));
        // The same user id proves the moved token was used; a fresh guest login would not be this
        // account.
        Assert.True(Pump(() => MgrGameData.Instance.UserId == reply.userId), "logged in as the same user");
        Assert.Equal(MgrGameData.Instance.AccessToken, App.Credentials.Get(MgrLogin.AccessTokenKey));
    }
}
