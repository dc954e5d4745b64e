/*
 * Calls the static helpers of MgrWebService directly and checks what they return and what they
 * log. Addresses come from getUrl, which combines the base address with a path from the script or
 * the built-in table; HttpUrl and ScriptUrl are static, so the first test sets both before asking.
 * The log is captured where cookies, passwords or tokens pass through, because their values must
 * not appear in it.
 */
using System.Text;
using Tabrin.Engine.Diagnostics;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Web;

/// <summary>The parts of the web service that need no server: addresses, the cookie trim, the body bytes.</summary>
public class WebServiceUnitTests : ClientTest
{
    [Theory]
    [InlineData(null, 0x8004u, "http://127.0.0.1:8080/v1/user/loginByGuest")]
    [InlineData("", 0x10067u, "http://127.0.0.1:8080/v2/order/unifiedOrderPay")]
    [InlineData("https://net.example/", 0x10065u, "https://net.example/v1/order/deliver")]
    [InlineData("https://net.example/", 0x9999u, "https://net.example/")]
    public void AddressIsTheBaseFollowedByTheBuiltInPath(string? network, uint cmd, string url)
    {
        MgrNetWork.HttpUrl = network!;
        // With no path from the script the built-in table decides; 0x9999 is not in it, so the
        // result is the base alone.
        MgrWebService.ScriptUrl = _ => null;
        Assert.Equal(url, MgrWebService.getUrl(cmd, out _));
    }

    [Fact]
    public void ScriptPathFromTheLuaModuleWinsOverTheTable()
    {
        // An installed application: the Lua host's set-up needs the built-in version record.
        using var app = new TestApp();
        try
        {
            LuaManager.Instance.State!.DoString(
                "MgrGameDataLua = { GetUrl = function(c) if c == 0x8004 then return 'v9/guest' end if c == 0x800C then return '' end end }");
            Assert.Equal("http://127.0.0.1:8080/v9/guest", MgrWebService.getUrl(0x8004, out _));
            Assert.Equal("http://127.0.0.1:8080/v1/user/modifyUserInfo", MgrWebService.getUrl(0x800C, out _)); // "" falls back
            Assert.Equal("http://127.0.0.1:8080/v1/user/loginByMobile", MgrWebService.getUrl(0x8003, out _)); // nil falls back
        }
        finally
        {
            // Runs even when an assertion fails, and before app is disposed, so the shared Lua
            // manager does not carry this GetUrl into other tests.
            LuaManager.Destory();
        }
    }

    /// <summary>
    /// Each entry is cut at its first semicolon and trimmed, so " b=2 ;Path=/" gives b=2. An entry
    /// without a name or an equals sign, or with a line break in its value, is dropped; when none
    /// is left the result is null, not "".
    /// </summary>
    [Theory]
    [InlineData(new[] { "tabrin_sid=abc; Path=/; HttpOnly; SameSite=Lax" }, "tabrin_sid=abc")]
    [InlineData(new[] { "a=1; Expires=Thu, 01 Jan 2037 00:00:00 GMT", " b=2 ;Path=/" }, "a=1; b=2")]
    [InlineData(new[] { "noequals; Path=/", "=novalue" }, null)]
    [InlineData(new[] { "a=1\r\nX-Evil: 1" }, null)]
    [InlineData(new string[0], null)]
    public void StoredCookieKeepsOnlyTheNameValuePairs(string[] setCookie, string? stored)
    {
        using var log = Log.Capture();
        Assert.Equal(stored, MgrWebService.TrimSetCookie(setCookie));
        Assert.DoesNotContain("abc", log.AllText);
    }

    [Fact]
    public void BodyIsAsciiWithEveryOtherCharacterEscaped()
    {
        var json = "{\"nick\":\"渔夫 ok\",\"e\":\"\U0001F41F\"}";
        var bytes = MgrWebService.ToAsciiBytes(json);
        Assert.All(bytes, b => Assert.InRange(b, (byte)32, (byte)126));
        Assert.Equal("{\"nick\":\"\\u6e14\\u592b ok\",\"e\":\"\\ud83d\\udc1f\"}", Encoding.ASCII.GetString(bytes));
        Assert.Equal("渔夫 ok", ((Dictionary<string, object?>)JsonCodec.Parse(Encoding.ASCII.GetString(bytes))!)["nick"]);
    }

    [Theory]
    [InlineData("http://203.0.113.5:8080/", "{\"passwd\":\"pw-1\"}", true)]
    [InlineData("http://game.example/", "{\"accessToken\":\"tok-1\"}", true)]
    [InlineData("http://203.0.113.5:8080/", "{\"passwd\":\"\",\"accessToken\":null}", false)]
    [InlineData("https://203.0.113.5/", "{\"passwd\":\"pw-1\"}", false)]
    [InlineData("http://127.0.0.1:8080/", "{\"passwd\":\"pw-1\"}", false)]
    [InlineData("http://localhost:8080/", "{\"accessToken\":\"tok-1\"}", false)]
    [InlineData("http://[::1]:8080/", "{\"passwd\":\"pw-1\"}", false)]
    public void SecretsOverPlainHttpToAnotherHostAreWarnedOfByTheSetting(string url, string json, bool warned)
    {
        using var log = Log.Capture();
        MgrWebService.WarnOfPlainSecrets(new Uri(url), json, "MgrWebService.WebUrl");
        // The warning needs three things together: plain http, a host other than the local
        // machine, and a secret with a value. An empty passwd beside a null accessToken therefore
        // stays quiet. The message names the setting that was passed in.
        Assert.Equal(warned, log.Contains("set MgrWebService.WebUrl to an https address"));
        Assert.DoesNotContain("pw-1", log.AllText);
        Assert.DoesNotContain("tok-1", log.AllText);
    }
}
