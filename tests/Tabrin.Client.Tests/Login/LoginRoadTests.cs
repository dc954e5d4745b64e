/*
 * Drives the login through its guest and token roads and checks it from three sides: the web
 * server's request log, the stored player data and the ordered call log. A test first sets the
 * stored token, channel or switches, then clears the call log, since later assertions read that
 * log from its start. Some tests let the request travel to the local server and pump frames until
 * a condition holds. Others hand a reply text straight to OnLoginResult or call OnConnectSuc, so
 * that timing and content are under their control.
 */
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.LocalServer.Http;

namespace Tabrin.Client.Tests.Login;

/// <summary>The guest and token roads: what is sent, when the reply is stored, the token's keeping.</summary>
public class LoginRoadTests : LoginTest
{
    private const string Guest = "v1/user/loginByGuest";
    private const string Token = "v1/user/loginByAccessToken";

    /// <summary>
    /// Counts what reached the server by path alone, whatever the answer was, so zero shows that a
    /// road was not taken.
    /// </summary>
    private int SentTo(string path) => Server.Web.Requests.Entries.Count(r => r.Path == path);

    [Fact]
    public void WithoutAStoredTokenTheGuestRoadIsTakenAndLogsInAndConnects()
    {
        // With nothing stored AutoLogin reports false. The frames run afterwards give a request
        // sent by mistake time to show up before the count is taken.
        Assert.False(Login.AutoLogin());
        RunGameSeconds(0.3);
        Assert.Equal(0, SentTo(Token));

        // Must come before QuickPlay: the scene load is started by the connect event, and without
        // this listener the wait below would run out.
        Login.AddConnectListener();
        ClearCalls();
        Login.QuickPlay();
        Assert.True(Pump(() => MgrLoading.Instance.LastSceneName != null), "the post-login loading started");
        var sent = Assert.Single(Posted(Guest));
        Assert.Equal(AppPlatformDeviceId(), sent.GetProperty("deviceId").GetString()); // the scripts' device fields
        Assert.Equal("1001_0", sent.GetProperty("channelid").GetString());
        var data = MgrGameData.Instance;
        var account = Server.Accounts.Get(data.UserId)!;
        Assert.Equal(account.Nick, data.Nick);
        Assert.Equal(data.AccessToken, MgrLogin.StoredAccessToken);
        Assert.Equal(1, PlayerPrefs.GetInt(GlobalDefine.DATA_KEY_AUTOLOGIN, 0));
        Assert.Equal("main", MgrLoading.Instance.LastSceneName);
        Assert.NotNull(MgrLoading.Instance.LoadingRoutine);
        var calls = CallList();
        // The guest's busy indicator, the account saved, the connect's busy indicator, hidden at the connect.
        Assert.Equal(["StartMum", "SaveAccount " + data.UserId, "StartMum"],
            calls.Where(c => c is "StartMum" || c.StartsWith("SaveAccount", StringComparison.Ordinal)));
        // Checks direct adjacency, not just order: the entry right before getNewGuideFE has to be
        // StopMum. If getNewGuideFE were missing, the index would be -2 and the test would fail as
        // well.
        Assert.Equal("StopMum", calls[calls.IndexOf("getNewGuideFE") - 1]);
        Assert.Contains(calls, c => c.StartsWith("quickPlayCallBack", StringComparison.Ordinal));
    }

    private static string AppPlatformDeviceId() => Tabrin.Engine.Platform.AppPlatform.Current.DeviceUniqueIdentifier;

    [Fact]
    public void TheChannelsSdkLoginSendsNothingFromTheGuestButtonEvenWithAStoredToken()
    {
        // A token is stored so that both roads would have something to send; the empty request log
        // then covers the token road as well as the guest one.
        MgrLogin.StoreAccessToken("stored-token");
        Switch("SDKLogin", 1);
        ClearCalls();
        Login.QuickPlay();
        RunGameSeconds(0.5);
        Assert.Empty(Server.Web.Requests.Entries);
        Assert.Empty(CallList());
    }

    [Fact]
    public void TheDeviceIdsGoOnlyWithTheirChannelBeforeTheFirstGame()
    {
        var data = MgrGameData.Instance;
        data.dev_imei = "860000000000001";
        data.dev_oaid = "";
        Channel(MgrLogin.DeviceIdChannel);
        Login.QuickPlay();
        // The request log is not cleared between the three logins, so the waits count up 1, 2, 3
        // and the index picks the newest body.
        Assert.True(Pump(() => Posted(Guest).Count == 1));
        Assert.Equal("860000000000001", Posted(Guest)[0].GetProperty("imei").GetString());
        Assert.Equal("", Posted(Guest)[0].GetProperty("oaid").GetString());

        // Only this key changes while the channel stays the same, so the now empty imei comes from
        // the first game having been entered.
        PlayerPrefs.SetInt(MgrLogin.FirstEnterGameKey, 1);
        MgrLogin.StoreAccessToken(""); // the guest road again
        Login.QuickPlay();
        Assert.True(Pump(() => Posted(Guest).Count == 2));
        Assert.Equal("", Posted(Guest)[1].GetProperty("imei").GetString());

        // Another channel never sends them, before the first game or after.
        PlayerPrefs.SetInt(MgrLogin.FirstEnterGameKey, 0);
        // The key is back at 0, the state in which the imei was sent above, which leaves the
        // channel as the only reason for the empty field.
        Channel("1001_0");
        MgrLogin.StoreAccessToken("");
        Login.QuickPlay();
        Assert.True(Pump(() => Posted(Guest).Count == 3));
        Assert.Equal("", Posted(Guest)[2].GetProperty("imei").GetString());
    }

    [Fact]
    public void ATokenReplyIsHandedOnAtOnceButStoredAndConnectedOnlyOneAndAHalfSecondsAfterTheLoginBegan()
    {
        var reply = GuestReplyText("floor-device");
        MgrLogin.StoreAccessToken(Assert.IsType<LoginBaseAck>(LoginBaseAck.Decode(reply)).accessToken!);
        // Holds the server's own token answer back for 30 seconds, so the reply handed in below is
        // the only one that can fill the session key.
        Server.Web.Faults.Add(new FaultRule(FaultKind.Hang, Token) { Delay = TimeSpan.FromSeconds(30) });
        Host.RunSeconds(2); // the floor counts from the token login, not from the start
        MgrGameData.Instance.SessionKey = null;
        ClearCalls();

        Assert.True(Login.AutoLogin());
        var begun = Login.TimeAutoLoginBegin;
        Assert.Equal(Time.GameTime, begun, 3);
        Host.RunSeconds(0.4);
        Login.OnLoginResult(reply); // the reply arrives 0.4 s after the login began
        Assert.Contains(CallList(), c => c.StartsWith("quickPlayCallBack@", StringComparison.Ordinal));
        Assert.Null(MgrGameData.Instance.SessionKey);
        // The two checks bracket the floor. The reply came at 0.4 s, so it waits about 1.1 s more:
        // at 1.45 s nothing is stored yet, at 1.52 s the session key is there.
        Host.RunUntil(() => Time.GameTime >= begun + 1.45);
        Assert.Null(MgrGameData.Instance.SessionKey);
        Assert.DoesNotContain("StopMum", CallList()); // the busy indicator stays up meanwhile
        Host.RunUntil(() => Time.GameTime >= begun + 1.52);
        Assert.NotNull(MgrGameData.Instance.SessionKey);
        Assert.Equal(["StartMum", "StartMum"], CallList().Where(c => c == "StartMum")); // the token login's, then the connect's
        Assert.True(Pump(() => MgrNetWork.Instance.IsConnected()), "connected after the floor");

        // A later guest reply, long after any token login, is processed at once.
        MgrGameData.Instance.SessionKey = null;
        // Two seconds exceed the floor of one and a half, so the session key is asserted right
        // after the call, with no frame run between.
        Host.RunSeconds(2);
        Login.OnLoginResult(GuestReplyText("late-device"));
        Assert.NotNull(MgrGameData.Instance.SessionKey);
    }

    /// <summary>
    /// Zero is the boundary case: it counts as no experience, just like a negative value.
    /// </summary>
    public static TheoryData<long, bool> Exps() => new() { { 5, true }, { 0, false }, { -3, false } };

    [Theory]
    [MemberData(nameof(Exps))]
    public void OnlyAPositiveExperienceMarksTheNoviceGuideDone(long exp, bool told)
    {
        var reply = With(GuestReplyText("exp-device"), a => a.exp = exp);
        Host.RunSeconds(2);
        ClearCalls();
        Login.OnLoginResult(reply);
        // Read after the reply, because the expected log entry carries the user id that the reply
        // has just stored.
        var userId = MgrGameData.Instance.UserId;
        Assert.Equal(told, CallList().Contains("setNewGuideCompleteValue " + userId));
    }

    [Fact]
    public void AReplyWithoutATokenKeepsTheStoredOneAndSavesNoAccount()
    {
        MgrLogin.StoreAccessToken("the-old-token");
        Host.RunSeconds(2);
        ClearCalls();
        Login.OnLoginResult(With(GuestReplyText("empty-token-device"), a => a.accessToken = ""));
        Assert.Equal("the-old-token", MgrLogin.StoredAccessToken);
        Assert.DoesNotContain(CallList(), c => c.StartsWith("SaveAccount", StringComparison.Ordinal));
        // Shows that the reply was processed as a login, so the old token was kept by choice and
        // not because the reply was dropped.
        Assert.NotEqual(0u, MgrGameData.Instance.UserId);
    }

    [Fact]
    public void ARefusedTokenIsForgottenAndTheOpenSwitchAccountWindowIsToldInOrder()
    {
        MgrLogin.StoreAccessToken("a-token-the-server-never-issued");
        // The component has to exist before the refusal arrives, since the final LoginError entry
        // depends on this window.
        new GameObject("UISwitchAccount").AddComponent<UISwitchAccount>();
        ClearCalls();
        Assert.True(Login.AutoLogin());
        Assert.True(Pump(() => CallList().Contains("LoginError")));
        // Window and sound entries are filtered out, leaving the steps whose order matters: the
        // busy indicator goes before the hint, and the account and token are cleared before the
        // window is told.
        Assert.Equal(["StartMum", "StopMum", "Hint " + Text(51), "RemoveAccount", "set_AccessToken_Init", "LoginError"],
            CallList().Where(c => !c.StartsWith("Show", StringComparison.Ordinal) && !c.StartsWith("Hide", StringComparison.Ordinal) && !c.StartsWith("Sound", StringComparison.Ordinal)));
        Assert.Equal("", MgrLogin.StoredAccessToken);
        Assert.False(Login.AutoLogin()); // not tried again
    }

    [Fact]
    public void WithoutTheSwitchAccountWindowARefusedTokenTellsNoView()
    {
        MgrLogin.StoreAccessToken("unknown-token");
        ClearCalls();
        Login.AutoLogin();
        // RemoveAccount marks the refusal as handled; without this wait the absence check could
        // pass before any answer came.
        Assert.True(Pump(() => CallList().Contains("RemoveAccount")));
        Assert.DoesNotContain("LoginError", CallList());
    }

    public static TheoryData<int, int, string, int> NewUsers() => new()
    {
        // NEW_USER before, getNewGuideFE, target scene, NEW_USER after
        { 0, 1, "main", 0 },
        { 2, 0, "betMode", 1 },
        { 1, 1, "betMode", 1 },
        { 3, 1, "main", 3 },
    };

    [Theory]
    [MemberData(nameof(NewUsers))]
    public void TheConnectGoesToTheHallOrToTheFirstNoviceBattle(int before, int guideFE, string scene, int after)
    {
        PlayerPrefs.SetInt(MgrLogin.NewUserKey, before);
        GuideFE(guideFE);
        ClearCalls();
        Login.OnConnectSuc();
        Assert.Equal(scene, MgrLoading.Instance.LastSceneName);
        Assert.NotNull(MgrLoading.Instance.LoadingRoutine);
        // The default of -1 tells a missing key from a stored 0, which the first case expects.
        Assert.Equal(after, PlayerPrefs.GetInt(MgrLogin.NewUserKey, -1));
        Assert.Equal(["StopMum", "getNewGuideFE"], CallList().Take(2));
    }

    [Fact]
    public void TheConnectListenerIsAddedOnceAndRemovedSafely()
    {
        Login.AddConnectListener();
        Login.AddConnectListener();
        ClearCalls();
        MgrMessage.Instance.RaiseEvent(MgrMessage.AsyncEventType.E_ConnectSuc, null);
        // Counts just the matching entries, so a listener registered twice would show up as two
        // and fail.
        Assert.Single(CallList(), "getNewGuideFE");
        Login.RemoveConnectListener();
        ClearCalls();
        MgrMessage.Instance.RaiseEvent(MgrMessage.AsyncEventType.E_ConnectSuc, null);
        Assert.DoesNotContain("getNewGuideFE", CallList());
        ISingletonComponent<MgrMessage>.Destory();
        Login.RemoveConnectListener(); // the bus is gone: nothing to do, no new bus made
        Assert.Null(MgrMessage.GetInstanceRef());
    }

    [Fact]
    public void WithoutItsSettingTheTestLoginDoesNothing()
    {
        ClearCalls();
        Login.WXLoginTest();
        RunGameSeconds(0.2);
        Assert.Empty(CallList());
        Assert.Null(MgrGameData.Instance.SessionKey);
    }
}
