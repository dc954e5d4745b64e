/*
 * Checks how the props buy dialog limits the count, works out the total and decides what its
 * confirm button does. Open sets the player's balance and VIP level, shows window 41, clears the
 * call log and then hands the item to Init, so the log starts with Init's own calls. Press clicks
 * the buttons by path and Shown reads back the count and the texts. The purchase itself is
 * replaced by a mark, so these tests end at the call to PropsExchange and send no request.
 */
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Shop;

/// <summary>The props buy dialog on its template: the limit from the balance, the count buttons, the VIP check.</summary>
public class PropBuyDialogTests : HintKitTest
{
    public PropBuyDialogTests()
    {
        // The sprite functions and HintShow2 are saved first and still run after their mark.
        // PropsExchange and EventTools.Boardcast are replaced outright: they leave a mark and do
        // nothing more.
        Host_.State!.DoString("""
            local coin, diamond = MgrSpriteLua.GetCoinSprite, MgrSpriteLua.GetDiamondSprite
            function MgrSpriteLua.GetCoinSprite(n) mark('CoinSprite'); return coin(n) end
            function MgrSpriteLua.GetDiamondSprite(n) mark('DiamondSprite'); return diamond(n) end
            function MgrShopLua.PropsExchange(p, n) mark('PropsExchange:' .. p.id .. 'x' .. n) end
            EventTools = { Boardcast = function(n, v) mark('Event:' .. n .. '=' .. tostring(v)) end }
            local hint2 = UIManagerLua.HintShow2
            function UIManagerLua.HintShow2(a, b, c, d) mark('Hint2:' .. tostring(b) .. '|' .. tostring(d)); return hint2(a, b, c, d) end
            """);
    }

    private UIPropBuyHint Open(int buyType, int price, long coins = 1000, int vip = 0, int vipLimit = 0, Reward? goods = null)
    {
        // Coins, diamonds and coupons get the same amount, so a case can change the buy type
        // without having to say which balance pays. It is set before Init, which brings the price
        // the limit is worked out from.
        MgrGameData.Instance.GameInfo = new GameInfoAck { chip = coins, diamond = coins, coupon = (uint)coins, vip = new VipInfo { level = vip } };
        var dialog = Assert.IsType<UIPropBuyHint>(ScriptContract.UIManagerLua.Show(Host_, 41));
        ClearCalls();
        dialog.Init(new PropShopConfigInfo { id = 303, name = "强化石", buy_type = buyType, price = price, vip_limit = vipLimit, goods = goods ?? new Reward { p = [[215, 2]] } });
        return dialog;
    }

    private void Press(UIPropBuyHint d, string button, int times = 1)
    {
        for (int i = 0; i < times; i++) Click(At(d.GameObject, button));
    }

    /// <summary>
    /// Returns the count field beside the two texts, so a label that was not refreshed fails the
    /// comparison even when the count is right.
    /// </summary>
    private static (int, string, string) Shown(UIPropBuyHint d) =>
        (d.count, TextAt(d.GameObject, "Buy_Count/Text_Num").Content, TextAt(d.GameObject, "Text_Price").Content);

    /// <summary>
    /// With 1,000 coins at 300 each the limit is 3, since a fourth piece would need 1,200. With 100
    /// coins it is 0, which Max shows while plus stays at 1. Buy type 3 has no balance limit and
    /// its Max button adds ten: 1, 11, 21, and 21 at 6 each is 126.
    /// </summary>
    public static TheoryData<string, int, int, long, string, int, string, string> Counts => new()
    {
        // case, buy type, price, balance, buttons pressed, then count, price shown, Max label
        { "300 a piece with 1,000 coins: plus stops at 3", 1, 300, 1000, "plus plus plus plus", 3, "900", "Max" },
        { "Max jumps to what the balance pays", 1, 300, 1000, "max", 3, "900", "Max" },
        { "a balance below the price: plus keeps 1, Max gives 0", 2, 300, 100, "plus max", 0, "0", "Max" },
        { "minus never goes below 1", 5, 10, 1000, "minus plus minus minus", 1, "10", "Max" },
        { "minus does not raise 0", 1, 300, 100, "max minus", 0, "0", "Max" },
        { "real money: +10 a press", 3, 6, 0, "max max", 21, "126", "+10" },
        { "no price: no balance limit", 1, 0, 0, "max", 100000, "0", "Max" },
        { "a large count shows its real total", 3, 100000, 0, "max", 11, "1100000", "+10" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_count_stays_within_what_the_balance_pays_for(string name, int buyType, int price, long balance, string presses,
        int count, string total, string maxLabel)
    {
        var d = Open(buyType, price, balance);
        // The presses are words split at single spaces, and a word other than "plus" or "minus"
        // presses the Max button.
        foreach (var p in presses.Split(' '))
            Press(d, p switch { "plus" => "Buy_Count/btn_plus", "minus" => "Buy_Count/btn_reduce", _ => "Buy_Count/btn_MAX" });
        Assert.True((count, count.ToString(), total) == Shown(d), name + ": " + Shown(d));
        Assert.Equal(maxLabel, TextAt(d.GameObject, "Buy_Count/btn_MAX/Text").Content);
    }

    [Fact]
    public void Plus_stops_at_100000_while_plus_ten_goes_past_it_and_the_total_is_not_cut_to_32_bits()
    {
        var d = Open(3, 100000);
        // Set directly to start one below the bound. The first plus reaches 100,000 and the second
        // is ignored, then the +10 button goes to 100,010. At 100,000 each that is 10,001,000,000,
        // far more than a 32-bit integer holds.
        d.count = 99_999;
        Press(d, "Buy_Count/btn_plus", 2);
        Assert.Equal(100_000, d.count);
        Press(d, "Buy_Count/btn_MAX");
        Assert.Equal((100_010, "10001000000"), (d.count, TextAt(d.GameObject, "Text_Price").Content));
    }

    [Fact]
    public void A_price_of_zero_is_logged_and_sets_no_balance_limit()
    {
        // The capture starts before Open because the zero price is reported while the dialog is
        // being filled.
        using var log = Log.Capture();
        var d = Open(1, 0, coins: 5);
        Assert.Equal(UIPropBuyHint.DefaultMax, d.max);
        Assert.True(log.Contains("has the price 0; no balance limit"));
    }

    /// <summary>
    /// The level needed is itself enough: 2 of 2 passes, as does 3 of 2, while 1 of 2 is refused.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(3, 2, true)]
    [InlineData(1, 2, false)]
    public void Confirm_passes_the_item_from_the_vip_level_it_needs_and_otherwise_offers_the_way_there(int vip, int limit, bool passes)
    {
        var d = Open(1, 300, vip: vip, vipLimit: limit);
        Press(d, "Buy_Count/btn_plus");
        ClearCalls();
        Press(d, "Button_Alter");
        if (passes)
        {
            // The dialog hides before it passes the item on, and the count of 2 comes from the one
            // plus pressed above.
            Assert.Equal(["Sound2104", "Hide41", "PropsExchange:303x2"], CallList());
            return;
        }
        Assert.Contains("Hint2:2|前往", CallList());
        Assert.Equal(UIPropBuyHint.GoTo, TextAt(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!, "Text").Content);
        ClearCalls();
        // The purchase is dropped, not postponed: confirming the hint closes the dialog and
        // broadcasts the panel event with the value 3, and no exchange follows.
        Click(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!);
        Assert.Contains("Hide41", CallList());
        Assert.Contains("Event:InitNewShopPanel=3", CallList());
        Assert.DoesNotContain(CallList(), c => c.StartsWith("PropsExchange"));
    }

    [Fact]
    public void Confirm_with_no_count_buys_nothing()
    {
        var d = Open(1, 300, coins: 100);
        // 100 coins don't pay for one piece at 300, so Max sets the count to 0. Confirm then plays
        // its sound and the dialog stays open.
        Press(d, "Buy_Count/btn_MAX");
        ClearCalls();
        Press(d, "Button_Alter");
        Assert.Equal(["Sound2104"], CallList());
    }

    /// <summary>
    /// In these cases -9999 marks a kind as absent, so the choice moves on from coins to diamonds
    /// and then to the prop.
    /// </summary>
    [Theory]
    [InlineData(100, 5, "CoinSprite")]
    [InlineData(-9999, 5, "DiamondSprite")]
    [InlineData(-9999, -9999, "Sprite5115")]
    public void The_goods_icon_is_the_coins_then_the_diamonds_then_the_first_prop(long coins, int diamonds, string sprite)
    {
        Open(1, 300, goods: new Reward { c = coins, d = diamonds, p = [[215, 2]] });
        var asked = CallList().Where(c => c.Contains("Sprite") && c != "Sprite5002").ToList();
        if (sprite == "Sprite5115") Assert.DoesNotContain(asked, c => c is "CoinSprite" or "DiamondSprite");
        else Assert.Equal(sprite, asked.First());
    }
}
