/*
 * Drives the login windows through their own controls: a case opens a window, types into fields
 * found by path, clicks, and then checks hints, the ordered call log and the requests the local
 * web service recorded. NextHint clears the call log before the click, so an older hint cannot
 * satisfy a later assertion, and CloseHint comes before the next click on a window that a hint
 * covers. Replies arrive while frames run, so a case pumps for a login result instead of reading
 * it straight after the click.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Login;

/// <summary>The login stage's windows from their templates and view scripts, driven through their controls.</summary>
public class LoginViewTests : LoginTest
{
    /// <summary>
    /// Fails at once if the script manager returns no face, and runs one frame so that callers
    /// receive a window that has already been through one.
    /// </summary>
    private GameObject Open(MgrResource.ResName window)
    {
        var face = ScriptContract.UIManagerLua.Show(LuaManager.Instance, (int)window);
        Assert.NotNull(face);
        Host.RunFrames(1);
        return face!.GameObject;
    }

    private static InputField InputAt(GameObject window, string path) => At(window, path).GetComponent<InputField>()!;

    [Fact]
    public void TheRegistrationWindowAsksForTheServersCodeCountsTheWaitAndRegisters()
    {
        var window = Open(MgrResource.ResName.UIRegite);
        // The upper bound is exclusive, so the suffix runs from 10000000 to 99999998: eight digits
        // without padding, eleven in all.
        var mobile = "136" + Random.Shared.Next(10_000_000, 99_999_999);
        InputAt(window, "Input_1").Text = mobile;
        var caption = TextAt(window, "Button_Code/Text");
        Assert.Equal(Text(5), NextHint(() => Click(At(window, "Button_Code"))));
        Assert.InRange(UIManager.Instance.CountDown, 59f, 60f);
        CloseHint();
        // The countdown starts near 60, so 10.2 seconds leave a little under 50, which the caption
        // still shows as 50.
        Host.RunSeconds(10.2);
        Assert.Equal("50秒后重新获取", caption.Content);
        var asked = Server.Web.Requests.Entries.Count(r => r.Path == "v1/mobile/getVerifyCode");
        Click(At(window, "Button_Code")); // still waiting: nothing sent
        RunGameSeconds(0.2);
        Assert.Equal(asked, Server.Web.Requests.Entries.Count(r => r.Path == "v1/mobile/getVerifyCode"));
        // 10.2 and 50 seconds together pass the 60-second wait, so the caption must be back to its
        // first text.
        Host.RunSeconds(50);
        Assert.Equal("获取验证码", caption.Content);

        string code;
        // The VerifyCodeSent handler fills Codes under the same lock; the lookup throws if no code
        // was sent for this number.
        lock (Codes) code = Codes[mobile];
        InputAt(window, "Input_2").Text = code;
        InputAt(window, "Input_3").Text = "my-pass";
        Assert.Equal(Text(8), NextHint(() => Click(At(window, "Button_Regist"))));
        Assert.Equal("", InputAt(window, "Input_3").Text); // the password does not stay in the window
        Assert.NotNull(Server.Accounts.CheckMobilePassword(mobile, "my-pass", out _));
    }

    [Fact]
    public void TheMobileLoginWindowChecksTheNumberAndHandsBothToTheLoginManager()
    {
        var window = Open(MgrResource.ResName.UILogin);
        InputAt(window, "Input_Account").Text = "12345";
        Assert.Equal(Text(2), NextHint(() => Click(At(window, "Button_Login"))));
        // The five-digit number was refused in the client: the hint appeared without a request.
        Assert.Empty(Server.Web.Requests.Entries);
        CloseHint();
        InputAt(window, "Input_Account").Text = "13500135000";
        InputAt(window, "Input_Password").Text = "pw";
        Assert.Equal(Text(1), NextHint(() => Click(At(window, "Button_Login")))); // no such account
        Assert.Equal("", InputAt(window, "Input_Password").Text);
        CloseHint();

        ClearCalls();
        Click(At(window, "Button_Forget"));
        Assert.Equal(["Sound2104", "Hide20", "Show23"], CallList());
        var reset = ScriptContract.UIManagerLua.Get(LuaManager.Instance, (int)MgrResource.ResName.UIResetPwd)!.GameObject;
        // Each path that UIResetPwd declares must lead to an InputField, so renaming a node in the
        // template fails here.
        foreach (var path in UIResetPwd.InputPaths) Assert.NotNull(reset.Transform.Find(path)?.GameObject.GetComponent<InputField>());
    }

    [Fact]
    public void TheAgreementGatesTheLoginButtonsAndItsAcceptButtonTicksTheToggle()
    {
        var main = Tabrin.Engine.Content.ContentLibrary.TryLoadTemplate("ui/UILoginMain")!;
        var window = TransformExtension.AddChildFromPrefab(Ui.Canvas.Transform, main, "UILoginMain")!;
        window.SetActive(true);
        Host.RunFrames(2);
        var toggle = At(window, "Toggle_Agree").GetComponent<Toggle>()!;
        // Set explicitly so that the refusal is tested whatever state the template gives the
        // toggle.
        toggle.IsOn = false;
        Assert.Equal("请先阅读并同意《用户协议》", NextHint(() => Click(At(window, "Panel/Button_Guest"))));
        Assert.Empty(Server.Web.Requests.Entries);
        CloseHint();

        Click(At(window, "Button_Agreement"));
        var agreement = ScriptContract.UIManagerLua.Get(LuaManager.Instance, (int)MgrResource.ResName.UIAgreement)!.GameObject;
        Click(At(agreement, "Button_Agree"));
        Assert.True(toggle.IsOn);
        ClearCalls();
        Click(At(window, "Panel/Button_Guest"));
        Assert.True(Pump(() => MgrGameData.Instance.UserId != 0), "the guest logged in");
    }

    [Fact]
    public void TheSwitchAccountWindowEntersWithTheSavedAccountAndShowsItsRefusal()
    {
        Login.QuickPlay();
        Assert.True(Pump(() => MgrNetWork.Instance.IsConnected()), "the first login");
        var user = MgrGameData.Instance.UserId;
        MgrNetWork.Instance.DisConnect(true);
        // Cleared after the id was kept in user, so the later comparison can succeed only through
        // a new login, not through the value left by the first.
        MgrGameData.Instance.UserId = 0;

        var window = Open(MgrResource.ResName.UISwitchAccount);
        Assert.Equal(Server.Accounts.Get(user)!.Nick, TextAt(window, "Current/Nick").Content);
        Host.RunSeconds(2);
        Click(At(window, "Button_Enter"));
        Assert.True(Pump(() => MgrGameData.Instance.UserId == user), "entered with the saved account");

        // Its token refused (the server forgot it): the window says so and offers it no more.
        MgrLogin.StoreAccessToken("forgotten-by-the-server");
        Assert.Equal(Text(51), NextHint(() => Click(At(window, "Button_Enter"))));
        Assert.Equal("登录已失效，请重新登录", TextAt(window, "State").Content);
    }
}
