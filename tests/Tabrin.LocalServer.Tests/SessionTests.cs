/*
 * Covers logins and the session state they leave behind: the cookie, the access token, the game
 * session key and the account. Each test starts its own TestServer, logs in as a guest or with a
 * signed channel credential, and passes the returned cookie or token to later requests by hand,
 * because the client stores no cookies. Refusals arrive as HTTP 200 with an "error" field, which
 * is why PostJsonAsync can be used for both outcomes. Results are checked in the reply and, where
 * they must last, in Host.Accounts.
 */
using System.Net;
using System.Text.Json;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Tests;

public class SessionTests
{
    private static readonly string NickChange = TestServer.Body(new { gameId = 2, nick = "新名字", responseMask = 16777216, cmd = 16809996, maskCmd = 16777216, baseCmd = 32780 });

    /// <summary>
    /// Null sends no Cookie header at all. The last row has a cookie whose name is just the tail of
    /// tabrin_sid, so the name has to match in full.
    /// </summary>
    public static TheoryData<string?> RefusedCookies => new()
    {
        null,
        "",
        "tabrin_sid=",
        "tabrin_sid=not-a-session",
        "other=1; sid=abc",
    };

    [Theory]
    [MemberData(nameof(RefusedCookies))]
    public async Task A_command_without_a_valid_session_cookie_gets_the_error_reply(string? cookie)
    {
        await using var server = await TestServer.StartAsync();
        // The login makes sure an account exists, so the refusal below comes from the cookie and
        // not from an empty store.
        await server.GuestLoginAsync("device-1");
        var reply = await server.PostJsonAsync("v1/user/modifyUserInfo", NickChange, cookie);
        Assert.Equal(WebError.NotLoggedIn, reply.GetProperty("error").GetInt32());
        Assert.False(string.IsNullOrEmpty(reply.GetProperty("desc").GetString()));
    }

    [Fact]
    public async Task The_same_command_with_the_login_cookie_succeeds_among_other_cookies()
    {
        await using var server = await TestServer.StartAsync();
        var (login, cookie) = await server.GuestLoginAsync("device-1");
        var reply = await server.PostJsonAsync("v1/user/modifyUserInfo", NickChange, "theme=dark; " + cookie);

        // Compares a sequence, so the order of the reply's fields is checked along with their
        // names.
        Assert.Equal(["nick", "sex", "avatar", "cmd", "maskCmd", "baseCmd"], reply.EnumerateObject().Select(p => p.Name));
        Assert.Equal("新名字", reply.GetProperty("nick").GetString());
        // The reply's cmd is 0x2000000 | 0x800C, where 0x800C is the request's baseCmd 32780; the
        // request itself carried 0x1000000 as its mask.
        Assert.Equal(0x200800Cu, reply.GetProperty("cmd").GetUInt32());
        Assert.Equal(0x800Cu, reply.GetProperty("baseCmd").GetUInt32());
        Assert.Equal("新名字", server.Host.Accounts.Get(login.GetProperty("userId").GetUInt32())!.Nick);
    }

    [Fact]
    public async Task A_sex_change_stores_the_avatar_and_bad_values_are_refused()
    {
        await using var server = await TestServer.StartAsync();
        var (_, cookie) = await server.GuestLoginAsync("device-1");
        // The avatar is sent as a string and comes back as a number, and the one value sets sex as
        // well.
        var reply = await server.PostJsonAsync("v1/user/modifyUserInfo", TestServer.Body(new { gameId = 2, avatar = "2", baseCmd = 32780 }), cookie);
        Assert.Equal(2, reply.GetProperty("sex").GetInt32());
        Assert.Equal(2, reply.GetProperty("avatar").GetInt32());

        // In turn: not a number, negative, a nick of blanks, and neither field given.
        foreach (var bad in new[] { "{\"avatar\":\"x\"}", "{\"avatar\":\"-1\"}", "{\"nick\":\"   \"}", "{}" })
            Assert.Equal(WebError.BadParameter, (await server.PostJsonAsync("v1/user/modifyUserInfo", bad, cookie)).GetProperty("error").GetInt32());
    }

    [Fact]
    public async Task Access_token_logs_in_once_and_is_replaced_by_each_login()
    {
        await using var server = await TestServer.StartAsync();
        var (guest, _) = await server.GuestLoginAsync("device-1");
        var token = guest.GetProperty("accessToken").GetString();

        using var response = await server.PostAsync("v1/user/loginByAccessToken", TestServer.Body(new { accessToken = token, deviceId = "device-1", baseCmd = 32786 }));
        // Called for its asserts: a token login must set a session cookie too.
        TestServer.CookiePair(response);
        var byToken = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(guest.GetProperty("userId").GetUInt32(), byToken.GetProperty("userId").GetUInt32());

        // The guest login's token was used up by the login above, so sending it again is refused.
        var stale = await server.PostJsonAsync("v1/user/loginByAccessToken", TestServer.Body(new { accessToken = token }));
        Assert.Equal(WebError.TokenInvalid, stale.GetProperty("error").GetInt32());
        Assert.Equal("param token invalid", stale.GetProperty("desc").GetString());
    }

    [Fact]
    public async Task Session_survives_a_restart_and_the_game_session_key_is_known_to_the_store()
    {
        await using var server = await TestServer.StartAsync();
        var (login, cookie) = await server.GuestLoginAsync("device-1");
        // The new host has new ports. PostJsonAsync reads the address from server.Host at each
        // call, so the old cookie goes to the new host, which can know the session just from the
        // data folder.
        await server.RestartAsync();
        var reply = await server.PostJsonAsync("v1/user/modifyUserInfo", NickChange, cookie);
        Assert.False(reply.TryGetProperty("error", out _));
        // The "session" value in the login reply is a key of its own, apart from the cookie; an
        // unknown key gives null.
        Assert.Equal(login.GetProperty("userId").GetUInt32(), server.Host.Accounts.UserOfSessionKey(login.GetProperty("session").GetString()!));
        Assert.Null(server.Host.Accounts.UserOfSessionKey("0123456789abcdef0123456789abcdef"));
    }

    [Fact]
    public async Task Sdk_login_keeps_one_account_per_channel_and_user()
    {
        await using var server = await TestServer.StartAsync();
        // Signs a fresh credential for exactly this uid and channel, requires the session cookie,
        // and returns the account's id for comparison.
        async Task<uint> Login(string uid, string channel)
        {
            var accessToken = TestServer.ChannelCredential(uid, channel, DateTimeOffset.UtcNow.AddMinutes(5));
            using var r = await server.PostAsync("v1/user/loginBySdk", TestServer.Body(new { uid, nick = "渠道玩家", accessToken, chanelID = channel, baseCmd = 32795 }));
            TestServer.CookiePair(r);
            return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("userId").GetUInt32();
        }
        var a = await Login("u1", "wx");
        Assert.Equal(a, await Login("u1", "wx"));
        Assert.NotEqual(a, await Login("u1", "other"));
        Assert.Equal("渠道玩家", server.Host.Accounts.Get(a)!.Nick);
        // This body lacks a credential as well, yet the answer is BadParameter, not TokenInvalid:
        // the empty uid decides first.
        Assert.Equal(WebError.BadParameter, (await server.PostJsonAsync("v1/user/loginBySdk", "{\"uid\":\"\"}")).GetProperty("error").GetInt32());
    }

    public static TheoryData<string, string> RefusedCredentials()
    {
        // Taken once, because the row with the changed expiry searches the good credential for
        // these exact seconds.
        var later = DateTimeOffset.UtcNow.AddMinutes(5);
        var good = TestServer.ChannelCredential("u1", "1001_0", later);
        // Each row departs from a valid credential for u1 on 1001_0. The expiry row replaces T by
        // T + 3600 while the signature still covers T; base64url has no dots, so ".T." can match
        // the expiry part alone. Cutting 4 of the signature's 43 characters leaves 39, which
        // decode to 29 bytes instead of 32.
        return new()
        {
            { "no credential", "" },
            { "a bare token", "sdk-token" },
            { "expired", TestServer.ChannelCredential("u1", "1001_0", DateTimeOffset.UtcNow.AddSeconds(-1)) },
            { "another user's", TestServer.ChannelCredential("u2", "1001_0", later) },
            { "another channel's", TestServer.ChannelCredential("u1", "1001_3", later) },
            { "signed with another key", TestServer.ChannelCredential("u1", "1001_0", later, new byte[32]) },
            { "expiry changed after signing", good.Replace("." + later.ToUnixTimeSeconds() + ".", "." + (later.ToUnixTimeSeconds() + 3600) + ".") },
            { "signature cut", good[..^4] },
        };
    }

    [Theory]
    [MemberData(nameof(RefusedCredentials))]
    public async Task Sdk_login_needs_a_credential_the_channel_signed_for_that_user_and_channel(string name, string accessToken)
    {
        await using var server = await TestServer.StartAsync();
        var reply = await server.PostJsonAsync("v1/user/loginBySdk",
            System.Text.Json.JsonSerializer.Serialize(new { uid = "u1", nick = "n", accessToken, chanelID = "1001_0", baseCmd = 32795 }));
        // The row's name is the failure message, so a wrongly accepted credential can be told from
        // the others.
        Assert.True(reply.TryGetProperty("error", out var error), name);
        Assert.Equal(WebError.TokenInvalid, error.GetInt32());
    }

    [Fact]
    public async Task Sdk_login_is_refused_when_the_server_has_no_channel_key()
    {
        // Rebuilds the settings without ChannelCredentialKey. The credential below is properly
        // signed and unexpired, so the missing key is what refuses it.
        await using var server = await TestServer.StartAsync(s => new LocalServerSettings { DataFolder = s.DataFolder, GameServer = s.GameServer, PasswordIterations = 1000 });
        var accessToken = TestServer.ChannelCredential("u1", "1001_0", DateTimeOffset.UtcNow.AddMinutes(5));
        var reply = await server.PostJsonAsync("v1/user/loginBySdk",
            System.Text.Json.JsonSerializer.Serialize(new { uid = "u1", accessToken, chanelID = "1001_0" }));
        Assert.Equal(WebError.TokenInvalid, reply.GetProperty("error").GetInt32());
    }
}
