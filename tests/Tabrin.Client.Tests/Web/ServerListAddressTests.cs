namespace Tabrin.Client.Tests.Web;

public class ServerListAddressTests
{
    [Theory]
    [InlineData("127.0.0.1:8101", "127.0.0.1", 8101)]
    [InlineData("[::1]:8101", "::1", 8101)]
    [InlineData("fe80::1:9000", "fe80::1", 9000)]
    [InlineData("10.0.0.7:65535", "10.0.0.7", 65535)]
    [InlineData("127.0.0.1:0", null, 0)]
    [InlineData("127.0.0.1:70000", null, 0)]
    [InlineData("127.0.0.1:-1", null, 0)]
    [InlineData("127.0.0.1:81a", null, 0)]
    [InlineData("127.0.0.1:", null, 0)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData(":8101", null, 0)]
    [InlineData("game.example.com:8101", null, 0)]
    [InlineData("", null, 0)]
    [InlineData(null, null, 0)]
    public void AddressIsSplitAtTheLastColonAndChecked(string? address, string? ip, int port)
    {
        Assert.Equal(ip != null, ServerListClient.TrySplitAddress(address, out var gotIp, out var gotPort));
        if (ip != null) Assert.Equal((ip, port), (gotIp, gotPort));
    }
}
