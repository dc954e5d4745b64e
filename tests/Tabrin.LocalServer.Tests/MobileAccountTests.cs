/*
 * Follows mobile accounts through verification code, registration, login, password reset and the
 * upgrade of a guest. Codes reach the tests through the server's VerifyCodeSent event, which
 * StartAsync collects into an inbox keyed by mobile number. CodeAsync requests a code and reads it
 * there, and the body builders pass it on to the account commands. A code must be requested before
 * the command that spends it, and a new one is needed after it has been used.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Tests;

public class MobileAccountTests
{
    private const string Mobile = "13800138000";

    /// <summary>
    /// The caller owns the returned server and must dispose it, hence the "await using var _ =
    /// server" in the tests. The handler is attached before any code is requested, and a later code
    /// for the same number replaces the earlier one. The dictionary is concurrent because the
    /// handler may run on a server thread.
    /// </summary>
    private static async Task<(TestServer Server, ConcurrentDictionary<string, string> Inbox)> StartAsync()
    {
        var server = await TestServer.StartAsync();
        var inbox = new ConcurrentDictionary<string, string>();
        server.Host.Web.VerifyCodeSent += (mobile, code) => inbox[mobile] = code;
        return (server, inbox);
    }

    /// <summary>
    /// This relies on the event being raised before the reply is sent; otherwise the lookup would
    /// throw or return the previous code. The reply is checked for an error first, so that a
    /// refusal is shown with its own text.
    /// </summary>
    private static async Task<string> CodeAsync(TestServer server, ConcurrentDictionary<string, string> inbox, string mobile)
    {
        var reply = await server.PostJsonAsync("v1/mobile/getVerifyCode", TestServer.Body(new { gameId = 2, mobile, isCheck = true, channelid = "1000_0" }));
        Assert.False(reply.TryGetProperty("error", out _), reply.ToString());
        return inbox[mobile];
    }

    /// <summary>
    /// The nick is set to the mobile number, which is why the login test expects the number back as
    /// the nick.
    /// </summary>
    private static string Register(string mobile, string code, string password) =>
        TestServer.Body(new { gameId = 2, mobile, verifyCode = code, passwd = password, nick = mobile, channelid = "1000_0", baseCmd = 32794 });

    private static string MobileLogin(string mobile, string password) =>
        TestServer.Body(new { mobile, passwd = password, deviceId = "d", baseCmd = 32771 });

    /// <summary>
    /// Zero stands for a reply without an error field, so success and failure can be compared as
    /// plain numbers.
    /// </summary>
    private static int ErrorOf(JsonElement reply) => reply.TryGetProperty("error", out var e) ? e.GetInt32() : 0;

    [Fact]
    public async Task Register_login_and_reset_password_without_any_cookie()
    {
        var (server, inbox) = await StartAsync();
        await using var _ = server;
        Assert.Equal(0, ErrorOf(await server.PostJsonAsync("v1/user/registerByMobile", Register(Mobile, await CodeAsync(server, inbox, Mobile), "first-pass"))));

        var login = await server.PostJsonAsync("v1/user/loginByMobile", MobileLogin(Mobile, "first-pass"));
        Assert.Equal(Mobile, login.GetProperty("nick").GetString());
        var oldToken = login.GetProperty("accessToken").GetString();

        // A second code is requested because the registration above has spent the first.
        var reset = TestServer.Body(new { gameId = 2, mobile = Mobile, verifyCode = await CodeAsync(server, inbox, Mobile), passwd = "second-pass" });
        Assert.Equal(0, ErrorOf(await server.PostJsonAsync("v1/user/resetPassword", reset)));

        // The reset must end both old ways in: the first password and the access token issued
        // under it. The new password then has to lead to the same userId, so the account is
        // changed and not replaced.
        Assert.Equal(WebError.WrongPassword, ErrorOf(await server.PostJsonAsync("v1/user/loginByMobile", MobileLogin(Mobile, "first-pass"))));
        Assert.Equal(WebError.TokenInvalid, ErrorOf(await server.PostJsonAsync("v1/user/loginByAccessToken", TestServer.Body(new { accessToken = oldToken }))));
        Assert.Equal(login.GetProperty("userId").GetUInt32(),
            (await server.PostJsonAsync("v1/user/loginByMobile", MobileLogin(Mobile, "second-pass"))).GetProperty("userId").GetUInt32());
    }

    [Fact]
    public async Task Account_errors_have_their_numbers()
    {
        var (server, inbox) = await StartAsync();
        await using var _ = server;
        // One number is registered and a second gets a valid unused code, so that the cases below
        // can tell a taken number, a wrong code and a bad password apart.
        await server.PostJsonAsync("v1/user/registerByMobile", Register(Mobile, await CodeAsync(server, inbox, Mobile), "pw"));
        var code = await CodeAsync(server, inbox, "13900139000");

        // The cases share one server and run in order. A taken or unknown number is reported even
        // though the code belongs to another number, so those checks win over the code. The bad
        // mobiles are ten digits, eleven characters ending in a letter, and two digits. The wrong
        // guess costs the code one try, yet it stays valid for the two password cases: empty and
        // 65 characters long.
        var cases = new (string Path, string Body, int Error)[]
        {
            ("v1/user/loginByMobile", MobileLogin("13700137000", "pw"), WebError.NoSuchAccount),
            ("v1/user/loginByMobile", MobileLogin(Mobile, "wrong"), WebError.WrongPassword),
            ("v1/user/loginByMobile", MobileLogin("1380013800", "pw"), WebError.BadMobile),
            ("v1/user/loginByMobile", MobileLogin("1380013800a", "pw"), WebError.BadMobile),
            ("v1/mobile/getVerifyCode", "{\"mobile\":\"12\"}", WebError.BadMobile),
            ("v1/user/registerByMobile", Register(Mobile, code, "pw"), WebError.MobileTaken),
            ("v1/user/registerByMobile", Register("13900139000", "000000" == code ? "111111" : "000000", "pw"), WebError.WrongVerifyCode),
            ("v1/user/registerByMobile", Register("13900139000", code, ""), WebError.BadParameter),
            ("v1/user/registerByMobile", Register("13900139000", code, new string('x', 65)), WebError.BadParameter),
            ("v1/user/resetPassword", TestServer.Body(new { mobile = "13700137000", verifyCode = code, passwd = "x" }), WebError.NoSuchAccount),
        };
        foreach (var (path, body, error) in cases)
            Assert.True(error == ErrorOf(await server.PostJsonAsync(path, body)), $"{path} {body}: expected error {error}");
    }

    [Fact]
    public async Task A_verification_code_is_single_use_and_dies_after_five_wrong_tries()
    {
        var (server, inbox) = await StartAsync();
        await using var _ = server;
        var code = await CodeAsync(server, inbox, Mobile);
        Assert.Matches("^[0-9]{6}$", code);
        // The code could by chance be 000000, so the wrong guess switches to 111111 in that case.
        var wrong = code == "000000" ? "111111" : "000000";
        for (int i = 0; i < 5; i++)
            Assert.Equal(WebError.WrongVerifyCode, ErrorOf(await server.PostJsonAsync("v1/user/registerByMobile", Register(Mobile, wrong, "pw"))));
        // This sixth try carries the right code and is still refused, which shows that the five
        // failures ended the code itself. Otherwise the loop would only prove that wrong codes are
        // wrong.
        Assert.Equal(WebError.WrongVerifyCode, ErrorOf(await server.PostJsonAsync("v1/user/registerByMobile", Register(Mobile, code, "pw"))));

        // A new code starts with fresh tries. It registers the account and is then refused for a
        // password reset, so use by one command spends it for the other too.
        code = await CodeAsync(server, inbox, Mobile);
        Assert.Equal(0, ErrorOf(await server.PostJsonAsync("v1/user/registerByMobile", Register(Mobile, code, "pw"))));
        var again = TestServer.Body(new { mobile = Mobile, verifyCode = code, passwd = "other" });
        Assert.Equal(WebError.WrongVerifyCode, ErrorOf(await server.PostJsonAsync("v1/user/resetPassword", again)));
    }

    [Fact]
    public async Task A_code_expires_on_the_server_clock()
    {
        var clock = new ManualClock();
        // The fixed code makes the inbox unnecessary, and the manual clock lets eleven minutes
        // pass at once. The submitted code matches the one issued, so expiry is what explains the
        // refusal.
        await using var server = await TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder, GameServer = s.GameServer, PasswordIterations = 1000, Clock = clock, FixedVerifyCode = "246810",
        });
        await server.PostJsonAsync("v1/mobile/getVerifyCode", TestServer.Body(new { mobile = Mobile }));
        clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(WebError.WrongVerifyCode, ErrorOf(await server.PostJsonAsync("v1/user/registerByMobile", Register(Mobile, "246810", "pw"))));
    }

    [Fact]
    public async Task A_guest_binds_a_mobile_number_and_then_logs_in_with_it_as_the_same_user()
    {
        var (server, inbox) = await StartAsync();
        await using var _ = server;
        var (guest, cookie) = await server.GuestLoginAsync("device-1");
        var upgrade = TestServer.Body(new { gameId = 2, mobile = Mobile, verifyCode = await CodeAsync(server, inbox, Mobile), passwd = "pw", userName = Mobile, channelid = "1000_0", baseCmd = 32770 });

        // The same body is posted twice. The refusal without a cookie must not spend the
        // verification code, or the second post would fail.
        Assert.Equal(WebError.NotLoggedIn, ErrorOf(await server.PostJsonAsync("v1/user/upgradeByMobile", upgrade)));
        var reply = await server.PostJsonAsync("v1/user/upgradeByMobile", upgrade, cookie);
        // Binding keeps the guest's own nick, although the body names the mobile number as
        // userName.
        Assert.Equal(guest.GetProperty("nick").GetString(), reply.GetProperty("nick").GetString());
        Assert.Equal(guest.GetProperty("userId").GetUInt32(),
            (await server.PostJsonAsync("v1/user/loginByMobile", MobileLogin(Mobile, "pw"))).GetProperty("userId").GetUInt32());
    }

    [Fact]
    public async Task No_password_token_cookie_or_code_reaches_the_log_or_the_database_in_clear()
    {
        // Capture starts before the server does and is read after the server is disposed, so lines
        // from start-up and shutdown are searched as well.
        using var capture = Log.Capture();
        var (server, inbox) = await StartAsync();
        string code, token, cookie, session;
        await using (server)
        {
            code = await CodeAsync(server, inbox, Mobile);
            await server.PostJsonAsync("v1/user/registerByMobile", Register(Mobile, code, "Secret-Pw-42"));
            using var response = await server.PostAsync("v1/user/loginByMobile", MobileLogin(Mobile, "Secret-Pw-42"));
            // The limit of two parts keeps any further equals signs inside the cookie value.
            cookie = TestServer.CookiePair(response).Split('=', 2)[1];
            var login = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            token = login.GetProperty("accessToken").GetString()!;
            session = login.GetProperty("session").GetString()!;
            // The host is shut down before its database is read, so that the file is no longer
            // being written to.
            await server.Host.DisposeAsync();
            // Latin1 maps every byte to one character, so ASCII secrets can be found inside binary
            // pages. The write-ahead log is appended when it exists, because recent writes may
            // still be there and not in the main file.
            var db = Encoding.Latin1.GetString(File.ReadAllBytes(Path.Combine(server.Folder, LocalDatabase.FileName))
                .Concat(File.Exists(Path.Combine(server.Folder, LocalDatabase.FileName + "-wal")) ? File.ReadAllBytes(Path.Combine(server.Folder, LocalDatabase.FileName + "-wal")) : []).ToArray());
            foreach (var secret in new[] { "Secret-Pw-42", token, cookie, session })
                Assert.DoesNotContain(secret, db);
        }
        // The code and the full mobile number are added to this search but not to the database
        // search above. The number may appear in the log in masked form, with its first three and
        // last four digits.
        foreach (var secret in new[] { "Secret-Pw-42", token, cookie, session, code, Mobile })
            Assert.DoesNotContain(secret, capture.AllText);
        Assert.Contains("138****8000", capture.AllText);
    }
}
