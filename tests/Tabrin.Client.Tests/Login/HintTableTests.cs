namespace Tabrin.Client.Tests.Login;

/// <summary>
/// The hint each login reply handler shows for each error number of the web service's error body (a number
/// means the language text, "desc" the server's description) and on success.
/// </summary>
public class HintTableTests : LoginTest
{
    private const string Desc = "desc";
    private static readonly int[] Errors = [-1, 0, 1, 2, 3, 4, 5, 6, 7];

    public static TheoryData<string, string, string[], string> Rows() => new()
    {
        // handler, path, hint for errors -1, 0, 1, 2, 3, 4, 5, 6, other (7), and on success
        { "OnLoginResult", "v1/user/loginByGuest", [Desc, Desc, Desc, Desc, "51", Desc, Desc, Desc, Desc], "" },
        { "OnLoginByMobile", "v1/user/loginByMobile", ["3", Desc, Desc, Desc, Desc, "10", "1", Desc, Desc], "" },
        { "OnRegist", "v1/user/registerByMobile", ["3", Desc, "2", "7", "2", "4", "6", "4", Desc], "8" },
        { "OnResetPassword", "v1/user/resetPassword", ["3", Desc, "6", "10", Desc, Desc, Desc, Desc, Desc], "9" },
        { "OnCodeResult", "v1/mobile/getVerifyCode", ["3", Desc, "106", "4", "106", Desc, Desc, Desc, Desc], "5" },
    };

    private void Send(string handler)
    {
        switch (handler)
        {
            case "OnLoginResult": Login.QuickPlay(); break;
            case "OnLoginByMobile": Login.Login("13800138000", "secret-pass"); break;
            case "OnRegist": Login.Regist("13800138000", "123456", "secret-pass"); break;
            case "OnResetPassword": Login.ForgetPassword("13800138000", "123456", "new-pass"); break;
            default: Login.GetCode("13800138000", true); break;
        }
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachErrorNumberOfTheServersBodyShowsItsHint(string handler, string path, string[] hints, string success)
    {
        for (int i = 0; i < Errors.Length; i++)
        {
            ErrorOnce(path, Errors[i], ServerDesc + Errors[i]);
            var expected = hints[i] == Desc ? ServerDesc + Errors[i] : Text(int.Parse(hints[i]));
            Assert.Equal(expected, NextHint(() => Send(handler)));
        }
        // "param token invalid" counts as a refused token on the token roads only.
        ErrorOnce(path, 9, MgrLogin.TokenInvalidDesc);
        Assert.Equal(handler == "OnLoginResult" ? Text(51) : MgrLogin.TokenInvalidDesc, NextHint(() => Send(handler)));
        if (success.Length == 0) return;

        // Success, through the server's own rules: a code first, then registration, then the reset.
        var mobile = "139" + Random.Shared.Next(10_000_000, 99_999_999);
        Assert.Equal(Text(5), NextHint(() => Login.GetCode(mobile, true)));
        if (handler == "OnCodeResult") return;
        Assert.Equal(Text(8), NextHint(() => Login.Regist(mobile, Codes[mobile], "first-pass")));
        if (handler == "OnRegist") return;
        Assert.Equal(Text(5), NextHint(() => Login.GetCode(mobile, false)));
        Assert.Equal(Text(9), NextHint(() => Login.ForgetPassword(mobile, Codes[mobile], "second-pass")));
    }

    [Fact]
    public void AnErrorBodyThatDoesNotDecodeShowsNothingAndTheCodeRoadHidesTheBusyIndicator()
    {
        ClearCalls();
        Login.OnLoginByMobile("{\"error\":\"not a number\"");
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Hint", StringComparison.Ordinal));
        // A failed code request (no text): the connection keeper's network hint, nothing of the handler's
        // but the busy indicator hidden.
        Server.Web.Faults.Add(new Tabrin.LocalServer.Http.FaultRule(Tabrin.LocalServer.Http.FaultKind.Status, "v1/mobile/getVerifyCode"));
        UIManager.Instance.CountDown = 42;
        ClearCalls();
        Login.GetCode("13800138000", true);
        Assert.True(Pump(() => CallList().Contains("StopMum")));
        RunGameSeconds(0.2);
        Assert.Equal(["Hint " + Text(3)], CallList().Where(c => c.StartsWith("Hint", StringComparison.Ordinal)));
        Assert.Equal(42, UIManager.Instance.CountDown);
        // A refused code ends the wait so that another may be asked for at once.
        ErrorOnce("v1/mobile/getVerifyCode", 1);
        Assert.Equal(Text(106), NextHint(() => Login.GetCode("13800138000", true)));
        Assert.Equal(0, UIManager.Instance.CountDown);
    }
}
