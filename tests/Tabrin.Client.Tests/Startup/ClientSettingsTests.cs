/*
 * Checks how ClientSettings.From turns text keys into typed settings and when FallbackWarning
 * speaks up. Missing or unusable values fall back to defaults instead of throwing, and the warning
 * covers a configuration that names some servers but not all.
 */
namespace Tabrin.Client.Tests.Startup;

public class ClientSettingsTests
{
    [Fact]
    public void SettingsReadTheirKeysAndKeepDefaultsForTheRest()
    {
        // The two URLs are given without a final slash and come back with one, and the host loses
        // its surrounding spaces. A key that is absent gives an empty address.
        var s = ClientSettings.From(new Dictionary<string, string>
        {
            ["update.scriptUrl"] = "https://cdn.example/scripts",
            ["web.url"] = "https://api.example",
            ["serverlist.host"] = " 10.0.0.5 ",
            ["serverlist.port"] = "7000",
        });
        Assert.Equal("https://cdn.example/scripts/", s.ScriptUpdateUrl);
        Assert.Equal("https://api.example/", s.WebServiceUrl);
        Assert.Equal("10.0.0.5", s.ServerListHost);
        Assert.Equal(7000, s.ServerListPort);
        Assert.Equal("", ClientSettings.From(new Dictionary<string, string>()).WebServiceUrl);
    }

    /// <summary>
    /// 0 and 65536 lie just outside the valid port range of 1 to 65535; the other two are text and
    /// a negative number.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("port")]
    [InlineData("-1")]
    public void ABadServerListPortKeepsTheDefault(string text) =>
        Assert.Equal(MgrNetWork.ServerListDefaultPort,
            ClientSettings.From(new Dictionary<string, string> { ["serverlist.port"] = text }).ServerListPort);

    /// <summary>
    /// NaN parses as a number but is not greater than zero, so it gets the default of 30 like zero,
    /// negatives and text.
    /// </summary>
    [Theory]
    [InlineData("12.5", 12.5f)]
    [InlineData("0", 30f)]
    [InlineData("-4", 30f)]
    [InlineData("NaN", 30f)]
    [InlineData("soon", 30f)]
    public void TheLoginLoadTimeOutTakesPositiveSecondsOnly(string text, float expected) =>
        Assert.Equal(expected, ClientSettings.From(new Dictionary<string, string> { [ClientSettings.LoginLoadTimeoutKey] = text }).LoginLoadTimeout);

    [Fact]
    public void NamingSomeServersWarnsOfEachAddressThatFallsBackToABuiltInDefault()
    {
        var onlyScripts = new ClientSettings { ScriptUpdateUrl = "http://127.0.0.1:5000/scripts/" }.FallbackWarning();
        Assert.NotNull(onlyScripts);
        foreach (var key in new[] { "update.appRoot", "web.url", "serverlist.host" }) Assert.Contains($"set {key}", onlyScripts);
        Assert.DoesNotContain("set update.scriptUrl", onlyScripts);

        var all = new ClientSettings { ScriptUpdateUrl = "http://h/s/", AppUpdateRoot = "http://h/app", WebServiceUrl = "http://h/", ServerListHost = "127.0.0.1" };
        Assert.Null(all.FallbackWarning());
        Assert.Null(new ClientSettings().FallbackWarning()); // nothing named: the desktop program's own servers
        // Blanking three of the four addresses leaves web.url as the one named, and the message
        // lists the other three in a fixed order.
        Assert.Equal("settings name web.url but not every server: the script update has no address (set update.scriptUrl); "
                     + "the application update uses the built-in version record's server (set update.appRoot); the server list has no host (set serverlist.host)",
            (all with { ScriptUpdateUrl = "", AppUpdateRoot = "", ServerListHost = "" }).FallbackWarning());
    }
}
