/*
 * Runs a whole account round with debug logging captured: guest login, profile change, token
 * login, registration, mobile login and one failing request. Along the way it collects the
 * cookies, tokens, session keys, password and verification code in use, then searches the captured
 * text for each of them. The values are collected straight after each login, because a later login
 * can replace the stored cookie.
 */
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Http;

namespace Tabrin.EndToEnd.Tests.Web;

public class WebLogSafetyTests(LocalWebFixture fixture) : WebClientTest(fixture)
{
    [Fact]
    public void LogOfAWholeAccountRoundNamesNoCookieTokenSessionOrPassword()
    {
        var oldLevel = Log.Level;
        // The level is static and would carry over into other tests, so the finally block restores
        // it.
        Log.Level = LogLevel.Debug;
        var secrets = new List<string>();
        try
        {
            using var log = Log.Capture();
            const string mobile = "13900000077";
            const string password = "Pw-secret-771";

            var guest = GuestLogin("dev-log-safety");
            secrets.AddRange([MgrWebService.StoredCookie, guest.accessToken!, guest.SessionKey!]);
            Post(new ModifyUserInfoReq { NewNickname = "log" });

            var byToken = Assert.IsType<LoginBaseAck>(LoginBaseAck.Decode(Post(new LoginByAccessTokenReq { accessToken = guest.accessToken })));
            secrets.AddRange([MgrWebService.StoredCookie, byToken.accessToken!, byToken.SessionKey!]);

            Post(new GetVerifyCodeReq { mobile = mobile });
            string code;
            // The server's code handler writes this dictionary under the same lock.
            lock (Fixture.Codes) code = Fixture.Codes[mobile];
            Assert.False(ResponseError.IsErrorReply(Post(new RegisterReq { mobile = mobile, verifyCode = code, passwd = password, nick = mobile })));
            var byMobile = Assert.IsType<LoginBaseAck>(LoginBaseAck.Decode(Post(new LoginByMobileReq { mobile = mobile, passwd = password })));
            secrets.AddRange([MgrWebService.StoredCookie, byMobile.accessToken!, byMobile.SessionKey!, password, code]);

            // A failing round logs too.
            Server.Web.Faults.Add(new FaultRule(FaultKind.Status, "v1/user/modifyUserInfo"));
            Assert.Null(Post(new ModifyUserInfoReq { NewNickname = "again" }));

            // Proves that requests were logged at all; an empty capture would pass the search
            // below without testing anything.
            Assert.Contains(log.Lines, l => l.StartsWith("HttpWebRequest:"));
            var text = log.AllText;
            foreach (var secret in secrets.Distinct())
            {
                // An empty value would make the search meaningless, so it fails here first.
                Assert.False(string.IsNullOrEmpty(secret));
                // Searches for the bare value: "tabrin_sid=abc" is looked up as "abc", which also
                // finds a line that prints the value without its name.
                var value = secret.StartsWith("tabrin_sid=") ? secret["tabrin_sid=".Length..] : secret;
                Assert.False(text.Contains(value, StringComparison.Ordinal), "a secret reached the log");
            }
        }
        finally { Log.Level = oldLevel; }
    }
}
