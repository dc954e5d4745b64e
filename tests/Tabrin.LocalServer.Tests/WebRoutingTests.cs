using System.Net;
using System.Text.Json;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Tests;

public class WebRoutingTests
{
    [Fact]
    public async Task Injection_text_in_device_id_mobile_and_nick_is_only_data()
    {
        await using var server = await TestServer.StartAsync();
        var (victim, _) = await server.GuestLoginAsync("victim-device");
        const string evil = "x'); DROP TABLE accounts; --";
        var (first, cookie) = await server.GuestLoginAsync(evil);
        var (again, _) = await server.GuestLoginAsync(evil);
        Assert.Equal(first.GetProperty("userId").GetUInt32(), again.GetProperty("userId").GetUInt32());
        Assert.NotEqual(victim.GetProperty("userId").GetUInt32(), first.GetProperty("userId").GetUInt32());

        var badMobile = await server.PostJsonAsync("v1/user/loginByMobile", TestServer.Body(new { mobile = "1' OR '1'='1", passwd = "' OR ''='" }));
        Assert.Equal(WebError.BadMobile, badMobile.GetProperty("error").GetInt32());
        var nick = await server.PostJsonAsync("v1/user/modifyUserInfo", TestServer.Body(new { nick = "a'; UPDATE accounts SET nick='x" }), cookie);
        Assert.Equal("a'; UPDATE accounts SET nick='x", nick.GetProperty("nick").GetString());

        var (victimAgain, _) = await server.GuestLoginAsync("victim-device");
        Assert.Equal(victim.GetProperty("userId").GetUInt32(), victimAgain.GetProperty("userId").GetUInt32());
        Assert.Equal(victim.GetProperty("nick").GetString(), victimAgain.GetProperty("nick").GetString());
    }

    [Fact]
    public async Task The_body_is_read_raw_and_leniently()
    {
        await using var server = await TestServer.StartAsync();
        // A body that form decoding would mangle ("+" and "%"), numbers as text, unknown keys, a repeated key.
        var body = "{\"deviceId\":\"first\",\"unknown\":{\"a\":[1,2]},\"gameId\":\"2\",\"deviceId\":\"dev+ice%20x\",}";
        var reply = await server.PostJsonAsync("v1/user/loginByGuest", body);
        var (same, _) = await server.GuestLoginAsync("dev+ice%20x");
        Assert.Equal(reply.GetProperty("userId").GetUInt32(), same.GetProperty("userId").GetUInt32());
    }

    [Fact]
    public async Task The_base_address_dispatches_on_the_body_command()
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.PostAsync("", TestServer.GuestBody("device-root"));
        TestServer.CookiePair(response);
        var unknown = await server.PostJsonAsync("", TestServer.Body(new { baseCmd = 0x9999 }));
        Assert.Equal(WebError.UnknownCommand, unknown.GetProperty("error").GetInt32());
        var none = await server.PostJsonAsync("", "{}");
        Assert.Equal(WebError.UnknownCommand, none.GetProperty("error").GetInt32());
    }

    [Fact]
    public async Task Script_paths_aliases_and_custom_handlers()
    {
        await using var server = await TestServer.StartAsync();
        using var byAlias = await server.PostAsync("v1/script/loginByGuest", TestServer.GuestBody("device-alias"));
        var cookie = TestServer.CookiePair(byAlias);

        server.Host.Web.MapCustom("v9/custom/echo", call => TestServer.Body(new { path = call.Path, user = call.UserId, length = call.Body.Length }));
        Assert.Equal(WebError.NotLoggedIn, (await server.PostJsonAsync("v9/custom/echo", "{}")).GetProperty("error").GetInt32());
        var echo = await server.PostJsonAsync("v9/custom/echo", "{\"a\":1}", cookie);
        Assert.Equal("v9/custom/echo", echo.GetProperty("path").GetString());
        Assert.Equal(7, echo.GetProperty("length").GetInt32());
        Assert.True(echo.GetProperty("user").GetUInt32() > 0);

        using var missing = await server.PostAsync("v1/user/nothing", "{}");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        using var get = await server.Http.GetAsync(server.Web("v1/user/loginByGuest"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
    }

    [Fact]
    public async Task Every_request_is_recorded_with_headers_and_body()
    {
        await using var server = await TestServer.StartAsync();
        var (_, cookie) = await server.GuestLoginAsync("device-log");
        await server.PostJsonAsync("v1/user/modifyUserInfo", "{\"nick\":\"n\"}", cookie);

        var entries = server.Host.Web.Requests.Entries;
        Assert.Equal(["v1/user/loginByGuest", "v1/user/modifyUserInfo"], entries.Select(e => e.Path));
        Assert.Null(entries[0].Header("Cookie"));
        Assert.Equal("application/x-www-form-urlencoded; charset=utf-8", entries[0].Header("Content-Type"));
        Assert.Equal(TestServer.GuestBody("device-log"), entries[0].Body);
        Assert.Equal(cookie, entries[1].Header("Cookie"));
        Assert.All(entries, e => Assert.Equal(200, e.Status));
    }
}
