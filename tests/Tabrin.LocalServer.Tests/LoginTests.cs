/*
 * Checks guest login end to end: the account behind a device id, the exact shape of the reply and
 * the game server address it names. Each test starts a server, logs in through the web command and
 * compares the JSON fields or the cookie header. The restart test needs its first login before the
 * restart and its second after it, so that the account can only come from stored data.
 */
using System.Net;
using System.Text.Json;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Tests;

public class LoginTests
{
    /// <summary>
    /// The order is part of the check, since Assert.Equal compares the two sequences position by
    /// position. A key that is added, dropped or moved in the reply fails the test.
    /// </summary>
    private static readonly string[] LoginReplyKeys =
    [
        "session", "accessToken", "host", "port", "userId", "sex", "nick", "avatar", "isSigned",
        "firstPurchaseStatus", "openid", "open_token", "new_user", "exp", "cmd", "maskCmd", "baseCmd",
    ];

    [Fact]
    public async Task Guest_keeps_his_account_across_a_restart_with_fresh_credentials()
    {
        await using var server = await TestServer.StartAsync();
        var (first, cookie1) = await server.GuestLoginAsync("device-A");
        var other = (await server.GuestLoginAsync("device-B")).Reply;

        // Device B logs in before this point to show that ids differ by device. After it, device A
        // must get its old userId with new_user 0, but a new session, access token and cookie.
        await server.RestartAsync();
        var (second, cookie2) = await server.GuestLoginAsync("device-A");

        Assert.Equal(first.GetProperty("userId").GetUInt32(), second.GetProperty("userId").GetUInt32());
        Assert.NotEqual(first.GetProperty("userId").GetUInt32(), other.GetProperty("userId").GetUInt32());
        Assert.NotEqual(first.GetProperty("session").GetString(), second.GetProperty("session").GetString());
        Assert.NotEqual(first.GetProperty("accessToken").GetString(), second.GetProperty("accessToken").GetString());
        Assert.NotEqual(cookie1, cookie2);
        Assert.Equal(1, first.GetProperty("new_user").GetInt32());
        Assert.Equal(0, second.GetProperty("new_user").GetInt32());
    }

    [Fact]
    public async Task Login_reply_has_the_record_keys_in_order_the_game_address_and_a_cookie()
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.PostAsync("v1/user/loginByGuest", TestServer.GuestBody("device-keys"));
        var text = await response.Content.ReadAsStringAsync();
        var reply = JsonDocument.Parse(text).RootElement;

        Assert.Equal(LoginReplyKeys, reply.EnumerateObject().Select(p => p.Name));
        Assert.Equal("127.0.0.1", reply.GetProperty("host").GetString());
        Assert.Equal(8101, reply.GetProperty("port").GetInt32());
        Assert.True(reply.GetProperty("userId").GetUInt32() > 100_000);
        Assert.Equal(0u, reply.GetProperty("baseCmd").GetUInt32());
        Assert.DoesNotContain("error", text);

        // Single throws unless there is exactly one Set-Cookie value. The 43 characters expected
        // below are the length of 32 bytes in unpadded base64url.
        var setCookie = response.Headers.GetValues("Set-Cookie").Single();
        var attributes = setCookie.Split("; ");
        Assert.Matches("^tabrin_sid=[A-Za-z0-9_-]{43}$", attributes[0]);
        Assert.Contains("HttpOnly", attributes);
        Assert.Contains("Path=/", attributes);
    }

    [Fact]
    public async Task Login_names_the_game_server_set_on_the_host_later()
    {
        // GameServer is left out of the new settings, so login is refused with error 11 until the
        // host property is set. The change takes effect without a restart, and the IPv6 address is
        // reported without brackets.
        await using var server = await TestServer.StartAsync(s => new LocalServerSettings { DataFolder = s.DataFolder });
        var refused = await server.PostJsonAsync("v1/user/loginByGuest", TestServer.GuestBody("d"));
        Assert.Equal(11, refused.GetProperty("error").GetInt32());

        server.Host.GameServer = new IPEndPoint(IPAddress.IPv6Loopback, 9100);
        var (reply, _) = await server.GuestLoginAsync("d");
        Assert.Equal("::1", reply.GetProperty("host").GetString());
        Assert.Equal(9100, reply.GetProperty("port").GetInt32());
    }
}
