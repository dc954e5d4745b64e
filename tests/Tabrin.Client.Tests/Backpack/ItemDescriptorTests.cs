/*
 * Fills a PropItemBase from a script and hands it back to C#, to show that numbers, strings and
 * enum members cross the border both ways. One DoString does all the work, and the assertions read
 * its results by position, in the order of the script's return.
 */
using Tabrin.Client.Tests.LuaHost;

namespace Tabrin.Client.Tests.Backpack;

/// <summary>What the backpack scripts reach of the item descriptor and the shells.</summary>
public class ItemDescriptorTests : LuaHostTest
{
    [Fact]
    public void Scripts_fill_a_descriptor_and_use_the_button_kinds_and_shells()
    {
        // The defaults are copied into fresh before the first write. NoneHint is nil at that point
        // and leaves a hole in the table, so the entries are read by index and not by length.
        var results = Host_.State!.DoString("""
            local item = PropItemBase.New()
            local fresh = { item.IsLevelUpGift, item.id, item.count, item.NoneHint, item.NoneButton, item.CoinNum }
            item.IsLevelUpGift = true
            item.id = 215
            item.count = 7
            item.NoneHint = "暂无"
            item.NoneButton = PropItemBase.ButtonType.GoGain1000
            item.Button_Left = PropItemBase.ButtonType.Buy
            item.Button_Right = 3
            item.CoinNum = 5000000000
            item.DiamondNum = 12
            local kinds = {}
            for _, name in ipairs({ "None", "Buy", "Send", "Resolve", "Use", "GoGain", "Recycle", "GoGain1000" }) do
              kinds[#kinds + 1] = PropItemBase.ButtonType[name]
            end
            local manager = MgrBackpack.New()
            return item, table.concat(kinds, ","), tostring(fresh[1]) .. "," .. tostring(fresh[2]) .. "," .. tostring(fresh[4]) .. "," .. tostring(fresh[5]),
              manager ~= nil, UIBackpack == UIBackpack, UIBackpack ~= UIRecovery, rawget(_G, "MgrRecovery") == nil, rawget(_G, "MgrSend") == nil
            """)!;
        var item = Assert.IsType<PropItemBase>(results[0]);
        Assert.Equal((true, 215, 7, "暂无"), (item.IsLevelUpGift, item.id, item.count, item.NoneHint));
        // Button_Right was given the plain number 3 in the script and reads back as Resolve.
        Assert.Equal((PropItemBase.ButtonType.GoGain1000, PropItemBase.ButtonType.Buy, PropItemBase.ButtonType.Resolve),
            (item.NoneButton, item.Button_Left, item.Button_Right));
        // Five billion does not fit in 32 bits, so this also proves that the value is not cut on
        // its way.
        Assert.Equal((5_000_000_000L, 12L), (item.CoinNum, item.DiamondNum));
        Assert.Equal("0,1,2,3,4,5,6,7", results[1]);
        Assert.Equal("false,0,nil,0", results[2]);
        // The last two flags use rawget, which looks in _G itself and passes over any metatable.
        Assert.Equal([true, true, true, true, true], results[3..]);
    }
}
