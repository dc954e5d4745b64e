/*
 * Exercises the client's web service calls over real HTTP against the class's local server. A case
 * posts a record through the base class's Post, or calls Web directly when it needs to look
 * between the request and its reply, and frames are pumped until the callback runs. It then
 * compares the callback's text, the stored cookie and the request log on the server. Fault rules,
 * matched by path, make the server fail, stall or omit the cookie. The base class clears rules and
 * log before each case, so Sent can insist on exactly one request per path.
 */
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Http;
using Tabrin.LocalServer.Web;
using Tabrin.Tests.Shared;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.EndToEnd.Tests.Web;

public class WebServiceTests(LocalWebFixture fixture) : WebClientTest(fixture)
{
    private const string GuestPath = "v1/user/loginByGuest";
    private const string ProfilePath = "v1/user/modifyUserInfo";

    [Fact]
    public void GuestLoginPostsTheRecordBodyWithoutCookieAndStoresTheTrimmedCookieBeforeTheCallback()
    {
        // Gives the login an old cookie to drop; with an empty store the checks for no stored
        // cookie and no Cookie header would prove nothing.
        Credentials.Set(MgrWebService.CookieKey, "tabrin_sid=stale");
        string? reply = null, cookieAtCallback = null;
        var calls = 0;
        // Called directly rather than through Post, which would pump frames before the emptied
        // cookie could be checked.
        Web.Request(new LoginByGuestReq(), text =>
        {
            calls++;
            reply = text;
            cookieAtCallback = MgrWebService.StoredCookie;
        });
        Assert.Equal("", MgrWebService.StoredCookie); // emptied when the login is posted
        Pump(() => calls > 0);

        var sent = Sent(GuestPath);
        Assert.Equal(JsonCodec.ToHttpBody(new LoginByGuestReq()), sent.Body); // the golden form is pinned in the record tests
        Assert.Null(sent.Header("Cookie"));
        Assert.Equal(MgrWebService.ContentType, sent.Header("Content-Type"));

        var cookie = MgrWebService.StoredCookie;
        Assert.Equal(cookie, cookieAtCallback);
        Assert.Matches("^tabrin_sid=[^;\\s]+$", cookie); // attributes (Path, HttpOnly) are not kept
        var ack = Assert.IsType<LoginBaseAck>(LoginBaseAck.Decode(reply));
        // Skips the cookie's name and the "=" so that only the session value is looked up.
        Assert.Equal(Server.Accounts.UserOfCookie(cookie[(WebService.CookieName.Length + 1)..]), ack.userId);
        // This is the fixture's GameEndPoint, which the server hands on in its login reply;
        // nothing has to listen there.
        Assert.Equal(("127.0.0.1", 8101), (ack.host, ack.port));
        Assert.False(string.IsNullOrEmpty(ack.SessionKey));
        Assert.False(string.IsNullOrEmpty(ack.accessToken));
        // Extra frames give a wrongly repeated callback the chance to show up in the count.
        Host.RunFrames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ProfileChangeSendsTheStoredCookieAndItsAsciiBody()
    {
        var login = GuestLogin("dev-profile");
        var reply = Post(new ModifyUserInfoReq { NewNickname = "新渔夫" });

        var sent = Sent(ProfilePath);
        Assert.Equal(MgrWebService.StoredCookie, sent.Header("Cookie"));
        Assert.Contains("\"nick\":\"\\u65b0\\u6e14\\u592b\"", sent.Body);
        var ack = JsonCodec.FromJson<ModifyUserInfoAck>(reply)!;
        Assert.False(ResponseError.IsErrorReply(reply), reply);
        Assert.Equal("新渔夫", ack.NewNickname);
        Assert.Equal("新渔夫", Server.Accounts.Get(login.userId)!.Nick);
    }

    [Fact]
    public void CommandAddedToTheCookieListTakesTheLoginRoad()
    {
        // Logs in first so that a cookie exists; otherwise its absence from the next request would
        // show nothing.
        GuestLogin("dev-cookie-list");
        MgrWebService.AddCookieCmdList(CmdDefine.MSG_UDPATE_PROFILE);
        // The second call adds nothing: the list checked below holds the command once.
        MgrWebService.AddCookieCmdList(CmdDefine.MSG_UDPATE_PROFILE);
        Assert.Equal(new uint[] { CmdDefine.MSG_LOGIN_USERNAME, CmdDefine.MSG_UDPATE_PROFILE }, MgrWebService.cookieCmdList);

        var reply = Post(new ModifyUserInfoReq { NewNickname = "x" });
        Assert.Null(Sent(ProfilePath).Header("Cookie"));
        Assert.Equal("", MgrWebService.StoredCookie); // emptied, and the reply set none
        // The profile change went out without its cookie, so the server sees no session and
        // refuses it.
        Assert.Equal(WebError.NotLoggedIn, JsonCodec.FromJson<ResponseError>(reply)!.error);
    }

    [Fact]
    public void ScriptPathWinsOverTheBuiltInTable()
    {
        // An installed application: the Lua host's set-up needs the built-in version record.
        using var app = new TestApp(settings: WebSettings);
        try
        {
            // The function answers for 0x8004, the guest login, and returns nil for other
            // commands.
            LuaManager.Instance.State!.DoString(
                "MgrGameDataLua = { GetUrl = function(c) if c == 0x8004 then return 'v1/script/loginByGuest' end end }");
            var ack = GuestLogin("dev-script");
            Assert.Single(Server.Web.Requests.Entries, r => r.Path == "v1/script/loginByGuest");
            Assert.DoesNotContain(Server.Web.Requests.Entries, r => r.Path == GuestPath);
            Assert.NotEqual(0u, ack.userId);
        }
        finally
        {
            // Ends the Lua state while the application it was set up from still exists; app is
            // disposed only after this block.
            LuaManager.Destory();
        }
    }

    [Fact]
    public void CommandWithoutAPathPostsToTheBaseAddress()
    {
        var calls = new List<string?>();
        // 39321 is 0x9999, a command with no path of its own, so the text goes unchanged to the
        // empty path and the server answers with an error body.
        Web.NewRequest("{\"what\":1,\"baseCmd\":39321}", calls.Add);
        Pump(() => calls.Count > 0);
        var sent = Sent("");
        Assert.Equal("{\"what\":1,\"baseCmd\":39321}", sent.Body);
        Assert.Equal(WebError.UnknownCommand, JsonCodec.FromJson<ResponseError>(Assert.Single(calls))!.error);
    }

    [Fact]
    public void NetworkManagersAddressIsTheBaseWhenItHasOne()
    {
        // The two addresses are set against each other: the login can succeed only if HttpUrl is
        // preferred to WebUrl.
        MgrNetWork.HttpUrl = Server.Web.BaseAddress.ToString();
        MgrWebService.WebUrl = "http://127.0.0.1:1/"; // nothing listens there
        Assert.NotEqual(0u, GuestLogin("dev-network-url").userId);
    }

    public static TheoryData<FaultKind, bool> Faults => new()
    {
        // fault on the login path, whether the reply reaches the callback as text
        { FaultKind.Status, false },
        { FaultKind.Hang, false },
        { FaultKind.CloseConnection, false },
        { FaultKind.NotFound, false },
        { FaultKind.ErrorBody, true },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FailuresReachTheCallbackAsNothingAndErrorBodiesAsText(FaultKind kind, bool asText)
    {
        // The base class's ten seconds equal Pump's own limit, so a hanging request could end in
        // Pump's TimeoutException instead of the callback. Half a second lets the request time out
        // first.
        MgrWebService.Timeout = TimeSpan.FromMilliseconds(500);
        // The code and text are given for each kind, but only the error body case checks them.
        Server.Web.Faults.Add(new FaultRule(kind, GuestPath) { ErrorCode = 77, ErrorDesc = "维护中" });
        var errors = 0;
        MgrMessage.Instance.AddEventListener(AsyncEventType.E_HTTP_ERROR, _ => errors++);
        using var log = Log.Capture();

        var reply = Post(new LoginByGuestReq { deviceId = "dev-fault" });

        if (asText)
        {
            var error = JsonCodec.FromJson<ResponseError>(reply)!;
            Assert.Equal((77, "维护中"), (error.error, error.desc));
            // An error body is still a delivered reply, so it raises no HTTP error event; the
            // caller has to recognise it from the text.
            Assert.Equal(0, errors);
        }
        else
        {
            Assert.Null(reply);
            Assert.Equal(1, errors);
            Assert.Contains(log.Lines, l => l.Contains("MgrWebService: request") && l.Contains(GuestPath));
        }
    }

    [Fact]
    public void RefusedConnectionReachesTheCallbackAsNothing()
    {
        // Nothing listens on this port, so the failure comes from connecting and not from a
        // server's answer.
        MgrWebService.WebUrl = "http://127.0.0.1:1/";
        Assert.Null(Post(new LoginByGuestReq()));
    }

    [Fact]
    public void LoginReplyWithoutSetCookieLeavesNoCookie()
    {
        // The old cookie tells the two outcomes apart: the login must leave the store empty, not
        // fall back to what was there.
        Credentials.Set(MgrWebService.CookieKey, "tabrin_sid=stale");
        Server.Web.Faults.Add(new FaultRule(FaultKind.NoSetCookie, GuestPath));
        GuestLogin("dev-no-cookie");
        Assert.Equal("", MgrWebService.StoredCookie);
    }

    [Fact]
    public void UnreadableRequestTextFailsWithoutPosting()
    {
        var calls = new List<string?>();
        Web.NewRequest("not json", calls.Add);
        Pump(() => calls.Count > 0);
        Assert.Null(Assert.Single(calls));
        // The text fails before anything is sent, yet the callback still runs once, with null.
        Assert.Empty(Server.Web.Requests.Entries);
    }

    /// <summary>
    /// With true, the first request is held back 300 ms and its reply arrives after the second's.
    /// With false, the first reply is already queued when the second request replaces it, and the
    /// second is the slow one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RequestThatReplacesARunningOneGetsOnlyItsOwnReply(bool firstIsSlow)
    {
        // The slow one answers after the other; either way only the second's callback runs, with its own reply.
        var slowPath = firstIsSlow ? "v1/mobile/getVerifyCode" : GuestPath;
        Server.Web.Faults.Add(new FaultRule(FaultKind.Slow, slowPath) { Delay = TimeSpan.FromMilliseconds(300) });
        using var log = Log.Capture();
        var first = new List<string?>();
        var second = new List<string?>();

        Web.Request(new GetVerifyCodeReq { mobile = "13800000001" }, first.Add);
        // Spins without running frames, because a frame could deliver the queued reply before the
        // second request is made.
        if (!firstIsSlow) Assert.True(SpinWait.SpinUntil(() => MgrMessage.Instance.QueuedCount > 0, 10_000)); // answered, not yet delivered
        Web.Request(new LoginByGuestReq { deviceId = "dev-overlap" }, second.Add);
        // Either event may come last, so both are awaited: the second reply and the log line for
        // the dropped first one.
        Pump(() => second.Count > 0 && log.Contains("reply to replaced request"));
        Host.RunFrames(3);

        Assert.Empty(first);
        Assert.IsType<LoginBaseAck>(LoginBaseAck.Decode(Assert.Single(second)));
        // 0x8005 is the command of the first request, which shows that the verification code reply
        // was the one dropped.
        Assert.Contains(log.Lines, l => l.Contains("reply to replaced request") && l.Contains("0x8005"));
    }
}
