/*
 * Runs a Lua script that decodes gift-shop text, stores the result in MgrGameData and reads it
 * back through both field and property names. The C# side then checks the returned values and the
 * stored object.
 */
using Tabrin.Client.Tests.LuaHost;

namespace Tabrin.Client.Tests.Data;

/// <summary>The gift-shop decoder and the store's value, as a script uses them.</summary>
public class GiftShopDecoderTests : LuaHostTest
{
    [Fact]
    public void A_script_decodes_a_gift_shop_configuration_and_keeps_it_in_the_store()
    {
        // The raw string keeps both backslashes, Lua turns them into one, and the JSON reader then
        // decodes the escape. Numbers come back from Lua as doubles.
        var result = Host_.State!.DoString("""
            local empty = PublicStaticMethod.StringToGiftShopConfigResp("{}")
            local shop = PublicStaticMethod.StringToGiftShopConfigResp('{"conf":[{"id":7,"n":"\\u793c\\u5305","p":6,"rw":{"chip":100}}]}')
            MgrGameData.Instance.GiftShopConfig = shop
            return empty.conf == nil, empty.cmd, shop.Config[0].Name, shop.conf[0].rw.chip, shop.conf[0].rw.diamond
            """)!;
        Assert.Equal(new object?[] { true, 0.0, "礼包", 100.0, -9999.0 }, result);
        Assert.Equal(7, MgrGameData.Instance.GiftShopConfig!.conf![0].ID);
    }
}
