using Tabrin.Client;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>The stand-in channel's login through the login script and the login manager to the local web
/// service, after a real start.</summary>
public class ChannelSdkLoopbackTests : IDisposable
{
    private readonly StartupFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void Start()
    {
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
    }


    [Fact]
    public void AChannelLoginReachesTheWebServiceWithTheChannelsCredential()
    {
        Start();
        ThirdPtfMgr.Instance.SdkLogin(ThirdPtfMgr.eLoginType.E_WX);
        var ok = _f.RunUntil(() => MgrGameData.Instance.UserId != 0);
        Assert.True(ok, "accepted");
        Assert.True(_f.Logged("LoginSuccessCallback arrived"));
        Assert.True(_f.Logged("UILoginMainView.OnNotifySdkLoginSuc"));
        Assert.False(MgrLogin.Instance.IsLoginBySdkIng);
        var account = _f.Server.Accounts.Get(MgrGameData.Instance.UserId)!;
        Assert.Equal("渠道玩家", account.Nick);
        Assert.DoesNotContain(_f.Lines, l => l.Text.Contains("v1."));
    }

    /// <summary>
    /// Each signed entry has one fault: expired five seconds ago, signed with another key, or
    /// issued for a user other than the callback's id. The five-minute lifetimes must outlast the
    /// wait until the case runs, or expiry would hide the fault under test.
    /// </summary>
    public static TheoryData<string, string> Forged() => new()
    {
        { "bare token", "sdk-token" },
        { "expired", ChannelCredential.Sign(StartupFixture.ChannelKey, "kv_player_1", "1001_0", DateTimeOffset.UtcNow.AddSeconds(-5)) },
        { "another key", ChannelCredential.Sign(new byte[32], "kv_player_1", "1001_0", DateTimeOffset.UtcNow.AddMinutes(5)) },
        { "another user", ChannelCredential.Sign(StartupFixture.ChannelKey, "someone_else", "1001_0", DateTimeOffset.UtcNow.AddMinutes(5)) },
    };

    /// <summary>
    /// Bypasses the SDK and posts the callback's JSON directly, so only the credential differs
    /// between cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forged))]
    public void AForgedOrExpiredCredentialIsRefused(string name, string access)
    {
        Start();
        JavaBridge.SendToGame("LoginSuccessCallback",
            JsonCodec.ToJson(new PlatformCallback.LoginSucCallbackInfo { nick = "n", id = "kv_player_1", access = access, chanelID = "1001_0" }));
        Assert.True(_f.RunUntil(() => _f.Logged("the web service refused the token")), name);
        Assert.Equal(0u, MgrGameData.Instance.UserId);
        // Cleared on refusal as well as on success.
        Assert.False(MgrLogin.Instance.IsLoginBySdkIng);
    }
}
