namespace Tabrin.Client.Tests.Startup;

public class ClientSettingsTests
{
    [Fact]
    public void SettingsReadTheirKeysAndKeepDefaultsForTheRest()
    {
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

    [Theory]
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("port")]
    [InlineData("-1")]
    public void ABadServerListPortKeepsTheDefault(string text) =>
        Assert.Equal(MgrNetWork.ServerListDefaultPort,
            ClientSettings.From(new Dictionary<string, string> { ["serverlist.port"] = text }).ServerListPort);
}
