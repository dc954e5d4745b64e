/*
 * Checks how a server address is split into ip and port, and how the host's server-list setting
 * becomes the network manager's two request addresses. The first class calls the static splitter
 * directly; the second installs client settings and then reads the strings from
 * MgrNetWork.Instance. A refused input shows as a false return in the first and as empty strings
 * in the second.
 */
using Tabrin.Tests.Shared;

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
        // A null ip in the row means the split must fail, and the outputs are then not compared.
        // In "fe80::1:9000" the last colon cuts off 9000 and leaves fe80::1.
        Assert.Equal(ip != null, MgrNetWork.TrySplitAddress(address, out var gotIp, out var gotPort));
        if (ip != null) Assert.Equal((ip, port), (gotIp, gotPort));
    }
}

public class ServerListSettingTests : ClientTest
{
    [Theory]
    [InlineData("lists.example", 6887, "http://lists.example:6887")]
    [InlineData("::1", 6887, "http://[::1]:6887")]
    [InlineData("10.1.2.3", 80, "http://10.1.2.3")]
    [InlineData("bad host/x", 6887, null)]
    [InlineData("10.1.2.3", 70000, null)]
    [InlineData(null, 6887, null)]
    public void AddressesComeFromTheHostSetting(string? host, int port, string? root)
    {
        // The host's settings reach the network manager through the client state.
        TestServices.Install(new ClientSettings { ServerListHost = host ?? "", ServerListPort = port });
        var list = MgrNetWork.Instance;
        // Port 80 is left out and an IPv6 host gains brackets. Without a usable root the whole
        // address is empty, not a bare path and query.
        Assert.Equal(root == null ? "" : root + "/load?area=CN&group=G1", list._strUrlSerList);
        Assert.Equal(root == null ? "" : root + "/?area=CN&group=G1&serverid=", list._strUrlGetSerInfo);
    }
}
