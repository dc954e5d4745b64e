/*
 * Drives the buy and decompose dialogs through their own buttons and hands replies straight to
 * MgrBuy and MgrDecompose, then reads the outcome from the dialog's texts, the stored balances and
 * the call log. Buy and Decompose open a window, fill it and clear the log, so a test's log holds
 * just what its later steps caused. The managers are shared through Instance: the count that a
 * click leaves on MgrBuy, or that a test sets there, is what its reply handler shows as gained.
 */
namespace Tabrin.Client.Tests.Backpack;

/// <summary>The backpack's buy (47) and decompose (49) dialogs: price and condition, the VIP check, the
/// balances of the reply, the pack count, and the gain of gems.</summary>
public class BuyAndDecomposeTests : BackpackTest
{
    private UIBuy Buy(PropConfigInfo config)
    {
        var d = Open<UIBuy>(47);
        d.Init(config);
        ClearCalls();
        return d;
    }

    /// <summary>
    /// Red above zero wins even when blue is set, and red 0 falls through to blue. The last row
    /// shows that negative prices end in the unknown text instead of being printed.
    /// </summary>
    public static TheoryData<int, int, string> Prices => new()
    {
        { 10, 5, "10红钻" },
        { 0, 5, "5蓝钻" },
        { 0, 0, "未知" },
        { -3, -1, "未知" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_price_is_red_diamonds_first_then_blue(int red, int blue, string shown)
    {
        // The config carries no name, so 强化石 has to be found from id 215.
        var d = Buy(new PropConfigInfo { id = 215, count = 3, diamond = red, blue_diamond = blue });
        Assert.Equal((shown, "3个", "强化石"), (TextAt(d.GameObject, "Text_Price").Content, TextAt(d.GameObject, "Text_Num").Content, TextAt(d.GameObject, "Text_Name").Content));
    }

    /// <summary>
    /// Level 3 against 3 passes, so the limit is inclusive. A needed level of 0 is built as a null
    /// buy, which means no limit.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(2, 3, false)]
    [InlineData(0, 0, true)]
    public void Buying_needs_the_items_vip_level_and_otherwise_offers_the_vip_window(int vip, int needed, bool sends)
    {
        Player(vip);
        var d = Buy(new PropConfigInfo { id = 218, count = 2, diamond = 50, buy = needed > 0 ? new PropConfigInfo.PropLimitations { vip = needed } : null });
        Assert.Equal(needed > 0 ? "VIP" + needed : Text(76), TextAt(d.GameObject, "Text_Condition").Content);
        Assert.Equal(needed, d.vipLimit);
        Click(At(d.GameObject, "Button_Buy"));
        if (sends)
        {
            Assert.Equal(["Sound2104", "StartMum"], CallList());
            // The click leaves the config's count on the manager, where the reply handler picks it
            // up.
            Assert.Equal(2, MgrBuy.Instance.count);
            return;
        }
        Assert.Contains($"Hint2:{needed}|前往", CallList());
        Assert.DoesNotContain("StartMum", CallList());
        ClearCalls();
        // The way to the VIP window hangs on the hint's affirm button: it closes 47 and opens 13.
        // The log was cleared just before, so both entries come from this click.
        Click(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!);
        Assert.Contains("Hide47", CallList());
        Assert.Contains("Show13", CallList());
    }

    /// <summary>
    /// Both balances start at 100. A -1 or an absent field leaves its balance alone, but 0 is a
    /// real balance: the last row stores 0 red diamonds, ignores the blue 7 and redraws Hall1
    /// alone.
    /// </summary>
    public static TheoryData<string, long?, long?, string[]> Replies => new()
    {
        // reply, then the stored diamonds and blue diamonds, and the header redraws
        { """{"id":215,"count":1,"diamond":40,"blue_diamond":-1}""", 40, 100, ["Hall1"] },
        { """{"id":203,"count":10,"diamond":-1,"blue_diamond":95}""", 100, 95, ["Hall9"] },
        { """{"id":203,"count":10}""", 100, 100, [] },
        { """{"id":203,"count":10,"diamond":0,"blue_diamond":7}""", 0, 100, ["Hall1"] },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_good_reply_stores_the_paid_balance_redraws_the_backpack_and_shows_the_pack(string reply, long? diamonds, long? blue, string[] redraws)
    {
        Player(0);
        OpenBackpack();
        var d = Buy(new PropConfigInfo { id = 215, count = 1, diamond = 10 });
        // Set by hand because no click came before the reply. The popup takes its number from
        // here: the replies for 203 say count 10, yet x1 is shown.
        MgrBuy.Instance.count = 1;
        MgrBuy.Instance.OnBuyAck(Packet(reply));
        var info = MgrGameData.Instance.GameInfo!;
        Assert.Equal((diamonds, blue), ((long?)info.Diamond, (long?)info.BlueDiamond));
        var calls = CallList();
        Assert.Equal(redraws, calls.Where(c => c.StartsWith("Hall", StringComparison.Ordinal)));
        int id = reply.Contains("203") ? 203 : 215;
        Assert.True(calls.IndexOf($"showPnl:false:{id}") < calls.IndexOf($"Gain:{id}x1"), string.Join(",", calls));
        Assert.Equal("StopMum", calls[^1]);
        Assert.True(d.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_refused_purchase_shows_the_servers_description()
    {
        var d = Buy(new PropConfigInfo { id = 215, count = 1, diamond = 10 });
        MgrBuy.Instance.OnBuyAck(Packet("""{"error":7,"desc":"红钻不足"}"""));
        // Show5 is logged beside the hint and is filtered out, which leaves the text and the end
        // of the busy indicator to compare.
        Assert.Equal(["Hint:红钻不足", "StopMum"], CallList().Where(c => c != "Show5").ToList());
        d.OnClickBack(null); // the hint covers the dialog
        Assert.Contains("Hide47", CallList());
    }

    private UIDecompose Decompose(int prop, int maxcount)
    {
        var d = Open<UIDecompose>(49);
        d.Init(prop, maxcount);
        ClearCalls();
        return d;
    }

    /// <summary>
    /// A pack is ten items, so 35 held allows 3 packs and the fourth plus changes nothing. With 8
    /// held no whole pack fits: the count starts at 1 and a plus pulls it down to 0.
    /// </summary>
    [Theory]
    [InlineData(35, "plus plus plus plus", 3)]
    [InlineData(35, "plus reduce reduce", 1)]
    [InlineData(8, "plus", 0)]
    [InlineData(8, "", 1)]
    public void The_pack_count_runs_from_one_to_what_is_held(int maxcount, string presses, int count)
    {
        var d = Decompose(215, maxcount);
        foreach (var p in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Click(At(d.GameObject, p == "plus" ? "jia/btn_plus" : "jia/btn_reduce"));
        Assert.Equal((count, count.ToString(), "x10"), (d.count, TextAt(d.GameObject, "jia/shu").Content, TextAt(d.GameObject, "Item/Text_Num").Content));
        // The count buttons play no sound.
        Assert.DoesNotContain("Sound2104", CallList());
    }

    [Fact]
    public void Decompose_sends_nothing_below_one_pack()
    {
        var d = Decompose(215, 8);
        // With 8 held this plus sets the count to 0, so the affirm button only plays its sound.
        // The reduce further down lifts the count back to 1, and the same button then sends.
        Click(At(d.GameObject, "jia/btn_plus"));
        ClearCalls();
        Click(At(d.GameObject, "Button_Affirm"));
        Assert.Equal(["Sound2104"], CallList());
        Click(At(d.GameObject, "jia/btn_reduce"));
        ClearCalls();
        Click(At(d.GameObject, "Button_Affirm"));
        Assert.Equal(["Sound2104", "StartMum"], CallList());
    }

    [Fact]
    public void A_good_decompose_reply_redraws_on_the_gem_closes_and_shows_the_servers_gems()
    {
        OpenBackpack();
        var d = Decompose(215, 35);
        // The gain comes from dle, 3 gems of item 219, and the redraw also names 219 instead of
        // the decomposed 215. Take(2) below pins the order: redraw first, then hide.
        MgrDecompose.Instance.OnDecompose(Packet("""{"num":30,"dle":3}"""));
        var calls = CallList();
        Assert.Equal(["showPnl:false:219", "Hide49"], calls.Take(2));
        Assert.Contains("Gain:219x3", calls);
        Assert.Equal("StopMum", calls[^1]);
        Assert.False(d.GameObject.ActiveSelf);
        // The handler went with the window.
        ClearCalls();
        // Removing the handler a second time must do no harm. No assertion follows, as an
        // exception here is what would fail the test.
        MgrDecompose.Instance.RemoveLisitenning();
    }

    [Fact]
    public void A_refused_decompose_keeps_the_window_open()
    {
        var d = Decompose(215, 35);
        MgrDecompose.Instance.OnDecompose(Packet("""{"error":7,"desc":"道具数量不足"}"""));
        Assert.Contains("Hint:道具数量不足", CallList());
        Assert.True(d.GameObject.ActiveSelf);
        d.OnClickBack(null); // the hint covers the dialog
        Assert.Contains("Hide49", CallList());
    }
}
