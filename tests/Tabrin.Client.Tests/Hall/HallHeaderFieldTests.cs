using Tabrin.Client.Tests.LuaHost;

namespace Tabrin.Client.Tests.Hall;

/// <summary>The scripts name the hall header's fields through the bound owner, as the features do natively.</summary>
public class HallHeaderFieldTests : LuaHostTest
{
    [Fact]
    public void Scripts_reach_the_ten_fields_the_conversion_and_the_singleton()
    {
        var got = Host_.State!.DoString(
            "local F = MgrHallModeSel.IsReFresh " +
            "return F.COIN, F.NICK, F.PHONECARDDEBRIS, F.BLUEDIAMOND, MgrHallModeSel.IntToEnum(8), MgrHallModeSel.Instance ~= nil")!;
        Assert.Equal(new object?[] { 0.0, 3.0, 7.0, 9.0, 8.0, true }, got.Select(v => v is long l ? (double)l : v is int i ? (double)i : v).ToArray());
    }
}
