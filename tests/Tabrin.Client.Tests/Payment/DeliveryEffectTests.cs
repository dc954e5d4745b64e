/*
 * Checks what the player sees and what changes in the stored data once a purchase is delivered.
 * The constructor fills MgrGameData with a small shop configuration in which the product ids used
 * by the tests select different rows, and listens on the message bus. Tests then call
 * doActionAfterPaySuccess or feed a server reply, and read the outcome from the script call log
 * (CallList, CallsOf), the raised events in _raised and the changed configuration. Some effects
 * wait for a click on the popup's OK button, so those tests look before and after it.
 */
using Tabrin.Engine.Objects;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client.Tests.Payment;

/// <summary>What a delivered product shows: the first matching row's effect, then the common tail; and the
/// delivery query's reply walked from the last order to the first.</summary>
public class DeliveryEffectTests : PaymentTest
{
    /// <summary>
    /// Filled by the listeners added in the constructor; keeps the payload as well, because the
    /// blue diamond refresh carries the product id.
    /// </summary>
    private readonly List<(NormalEventType Type, object? Data)> _raised = new();

    public DeliveryEffectTests()
    {
        foreach (var type in new[] { NormalEventType.E_NOTIFY_COIN_SHOP_BUY_REFRESH, NormalEventType.E_NOTIFY_DIAMOND_SHOP_BUY_REFRESH,
                     NormalEventType.E_NOTIFY_BLUE_DIAMOND_SHOP_BUY_REFRESH, NormalEventType.E_NOTIFY_MODIFY_GAMEINFO })
            MgrMessage.Instance.AddEventListener(type, d => _raised.Add((type, d)));
        var data = MgrGameData.Instance;
        data.GameInfo = new GameInfoAck();
        data.ActivityDouble = new ActivityConfig_Double();
        data.ConfigInfo = new ConfigAck
        {
            shop = new ShopConfigInfo
            {
                chip = [Row("100101", 1), Row("100785", 1)],
                diamond = [Row("100201", 1)],
                blue_diamond = [Row("100301", 1)],
                first = new FirstPurchaseInfo { first = 1, content = new FirstPurchaseContent { chip = 60000, diamond = 20 } },
                card = new MonthCardConfigInfo { content = new MonthCardContentInfo { chip = 1000 } },
                new_card = [Card("201"), Card("202"), Card("203"), Card("204")],
                free_gift = [new NewFirstGiftConfig { id = "301" }],
                new_first = new NewFirstGiftConfig { id = "601", first = 1 },
                weapon = [new WeaponProductConfig { id = 501, weaponid = 10000001 }, new WeaponProductConfig { id = 502, weaponid = 20005 }],
            },
            weaponshop = [new WeaponShopConfigInfo { id = 1, pid = "501" }, new WeaponShopConfigInfo { id = 20007, pid = "502" },
                          new WeaponShopConfigInfo { id = 20009, pid = "abcw" }],
            global_flag = new ConfigAck.GlobalFlag { bind_mobile = 1 },
        };
        // The gift is found by its numeric id 401, although the product arrives as the string
        // "401".
        data.GiftShopConfig = new GiftShopConfigResp { conf = [new GiftShop { id = 401, rw = new RewardItem { chip = 5 } }] };
    }

    private static CoinShopConfigInfo Row(string id, int first) => new() { id = id, first = first };

    private static NewMonthCardConfig Card(string id) => new() { id = id, first_content = new MonthCardContentInfo { diamond = 3 } };

    private static ConfigAck Config => MgrGameData.Instance.ConfigInfo!;

    /// <summary>
    /// Some ids test borders: 2000001 raises the gift shop event, but 2000000 falls through to the
    /// general one, as does "abc", which is not a number. Effects such as "Hide30" are literal
    /// entries of the call log; "gain", "weapon" and the like name a case in the test.
    /// </summary>
    public static TheoryData<string, string> Rows => new()
    {
        // product, what its row does (the first matching row decides)
        { "100785", "gain" },
        { "100808", "Hide30" },
        { "102011", "Event:SpecialGiftBuySucceed=102011" },
        { "201", "gold card" },
        { "202", "kill card" },
        { "203", "Event:NewMonthCardBuySucceed=203" },
        { "204", "Event:NewMonthCardBuySucceed=204" },
        { "301", "Event:FreeGiftBuySucceed=301" },
        { "100101", "coin refresh" },
        { "100201", "diamond refresh" },
        { "100301", "blue refresh" },
        { "401", "gain" },
        { "2000001", "Event:NewGiftShopBuySucceed=2000001" },
        { "2000000", "Event:ProductBuySucceed=2000000" },
        { "501", "weapon" },
        { "601", "Hide32" },
        { "abc", "Event:ProductBuySucceed=abc" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachProductGetsItsRowsEffectAndTheTail(string product, string effect)
    {
        Payments.doActionAfterPaySuccess(product);
        var calls = CallList();
        var gain = MgrGameData.Instance.GameInfo!;
        switch (effect)
        {
            case "gain": Assert.Contains("Show43", calls); break;
            case "gold card": Assert.Equal((30, 1), (gain.GoldCard!.Left, gain.GoldCard.State)); Assert.Contains("Show43", calls); break;
            case "kill card": Assert.Equal((30, 1), (gain.KillCard!.Left, gain.KillCard.State)); break;
            case "coin refresh": Assert.Equal([NormalEventType.E_NOTIFY_COIN_SHOP_BUY_REFRESH], Refreshes()); break;
            case "diamond refresh": Assert.Equal([NormalEventType.E_NOTIFY_DIAMOND_SHOP_BUY_REFRESH], Refreshes()); break;
            case "blue refresh": Assert.Equal((NormalEventType.E_NOTIFY_BLUE_DIAMOND_SHOP_BUY_REFRESH, (object?)"100301"), _raised.Single()); break;
            case "weapon": Assert.Contains("Show43", calls); break;
            // Effects without a case of their own are themselves the call log entry to look for.
            default: Assert.Contains(effect, calls); break;
        }
        // Beyond closing its window, this product also starts a month card, with 30 left and state
        // 1.
        if (product == "100808") Assert.Equal((30, 1), (gain.CurMonthCard!.Left, gain.CurMonthCard.State));
        // The offer is used up at delivery here, without waiting for a click.
        if (product == "601") Assert.Equal(0, Config.shop!.new_first!.first);
        // Only the row that matched: no other product event, and the coin offer of "100785" stays.
        Assert.True(CallsOf("Event:").Count <= 1, string.Join(",", CallsOf("Event:")));
        // "100785" is also listed as the second coin row. An earlier row matches it first, so the
        // coin row's first flag must stay 1.
        Assert.Equal(1, Config.shop!.chip![1].first);
        // The tail, for every product.
        Assert.Contains("VIPRecord", calls);
        Assert.Contains("Hint:购买成功！", calls);
        // Checked as the last call, not just as present: the tail has to end with it.
        Assert.Equal("Hide122", calls.Last());
    }

    // The purchase notice lies over the popup until the player closes it.
    private void CloseHint() => Host_.State!.DoString("UIManagerLua.CloseHint()");

    /// <summary>
    /// Leaves out the game info event, which the constructor listens to as well, so that tests can
    /// compare exact lists of shop refreshes.
    /// </summary>
    private List<NormalEventType> Refreshes() => _raised.Where(r => r.Type != NormalEventType.E_NOTIFY_MODIFY_GAMEINFO).Select(r => r.Type).ToList();

    [Fact]
    public void TheFirstPurchaseOffersOkMarksTheOfferUsedAndClosesItsWindow()
    {
        Payments.doActionAfterPaySuccess("100785");
        // Delivery alone leaves the offer open. The flag drops to 0 when OK is clicked, below.
        Assert.Equal(1, Config.shop!.first!.first);
        // Must come before the click on the popup's button, which the notice covers.
        CloseHint();
        var popup = Assert.IsType<UIGainHint>(ScriptContract.UIManagerLua.Get(Host_, 43));
        Click(popup.OkButton!.GameObject);
        Assert.Equal(0, Config.shop.first.first);
        Assert.Contains("Hide31", CallList());
        // The action kept for the OK button is dropped once it has run.
        Assert.Null(Payments._action);
    }

    [Fact]
    public void ACoinProductBoughtTwiceRefreshesItsShopOnceAndEndsTheDoubleActivityBothTimes()
    {
        // At first = 1 this purchase raises the refresh and sets the flag to 0. The second finds 0
        // and raises nothing, so the list still has one entry at the end.
        Payments.doActionAfterPaySuccess("100101");
        Assert.Null(MgrGameData.Instance.ActivityDouble);
        // Put back so that the second purchase has something to clear; otherwise the null check
        // would pass by itself.
        MgrGameData.Instance.ActivityDouble = new ActivityConfig_Double();
        Payments.doActionAfterPaySuccess("100101");
        Assert.Null(MgrGameData.Instance.ActivityDouble);
        Assert.Equal([NormalEventType.E_NOTIFY_COIN_SHOP_BUY_REFRESH], Refreshes());
        Assert.Equal(0, Config.shop!.chip![0].first);
    }

    /// <summary>
    /// 10000001 is equipped as 10000, its value divided by 1000 without the remainder, while 20005
    /// stays as it is. For "502" the weapon's own id 20005 wins over the shop row's 20007; "abcw"
    /// has no weapon entry and takes its row id, 20009.
    /// </summary>
    public static TheoryData<string, int, int> Weapons => new()
    {
        // product, prop id shown, cannon id equipped
        { "501", 10000001, 10000 },
        { "502", 20005, 20005 },
        { "abcw", 20009, 20009 }, // no decimal id: no configuration of its own, the shop row's weapon
    };

    [Theory]
    [MemberData(nameof(Weapons))]
    public void ARentalWeaponIsEquippedByItsCannonIdButShownUndivided(string product, int shown, int cannon)
    {
        Payments.doActionAfterPaySuccess(product);
        var popup = Assert.IsType<UIGainHint>(ScriptContract.UIManagerLua.Get(Host_, 43));
        Assert.Contains($"Gain:{shown}", CallList());
        // Drops the delivery's calls, so the equip event found below must come from the click.
        ClearCalls();
        CloseHint();
        Click(popup.OkButton!.GameObject);
        Assert.Contains($"Event:CallNewShopEquipEvent={cannon}", CallList());
        // The last entry in the Lua list of used props is the undivided id, although the equip
        // event carries the divided one.
        Assert.Equal(shown, Convert.ToInt32(Host_.State!.DoString("return MgrBackpackLua.used[#MgrBackpackLua.used]")![0]));
        // A handler for the configuration reply is registered by now, so the client is ready for
        // the server's answer.
        Assert.True(MgrNetWork.Instance.Contains(CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK));
    }

    /// <summary>
    /// The prompt needs all three: no number bound, the switch on and channel 0. Each "plain" row
    /// breaks one of these, in the order of the columns.
    /// </summary>
    public static TheoryData<int, int, int, string> Bindings => new()
    {
        // bind_mobile, switch BindMobile, SDK channel, outcome
        { 1, 1, 0, "plain" },
        { 0, 0, 0, "plain" },
        { 0, 1, 1, "plain" },
        { 0, 1, 0, "binding" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void AfterADeliveryAPlayerWithoutAMobileNumberIsAskedToBindOne(int bound, int bindSwitch, int sdkChannel, string outcome)
    {
        Config.global_flag!.bind_mobile = bound;
        Switch("BindMobile", bindSwitch);
        Switch("SDKLogin", sdkChannel);
        // "abc" matches no special row, so the notice is not mixed with a gain popup.
        Payments.doActionAfterPaySuccess("abc");
        var calls = CallList();
        if (outcome == "plain")
        {
            // Compares whole entries, so the longer notice with the binding request would not pass
            // for this one.
            Assert.Contains("Hint:购买成功！", calls);
            Assert.DoesNotContain("Show27", calls);
            return;
        }
        Assert.Contains("Hint:购买成功！\n为了您的账号安全，请绑定手机号", calls);
        Assert.Contains("Show27", calls);
        var hint = Assert.IsType<UIHint>(ScriptContract.UIManagerLua.Get(Host_, 5));
        // A button that was never created counts as hidden, just like an inactive one: the player
        // is left with OK.
        Assert.False(hint.ReturnAddButton(UIHint.PromptType.Back)?.ActiveSelf ?? false);
        Assert.False(hint.ReturnAddButton(UIHint.PromptType.Cancle)?.ActiveSelf ?? false);
        // Show27 was already logged by the delivery, so the log is emptied to prove that the click
        // opens it again.
        ClearCalls();
        Click(hint.OkButton!.GameObject);
        Assert.Contains("Show27", CallList());
    }

    [Fact]
    public void TheReplyIsWalkedFromTheLastOrderAndRunsEachDeliveryOnce()
    {
        Payments.ResetPaymentList(1);
        foreach (var id in new[] { "A", "B", "C" }) Payments.Add("t" + id, "p" + id, id);
        ClearCalls();
        // From the end: C in state 6 is delivered and removed, so its second entry finds nothing;
        // B in state 3 is removed without a delivery; A in state 1 stays pending; X was never
        // added and is ignored.
        Payments.OnResponsePayment("""{"orders":[{"id":"X","state":6},{"id":"A","state":1},{"id":"B","state":3},{"id":"C","state":6},{"id":"C","state":6}]}""");
        Assert.Equal(["Event:ProductBuySucceed=pC"], CallsOf("Event:Product"));
        Assert.Equal(["A"], Payments.m_dictPay.Keys);
        // The saved count follows the list in memory: one order left.
        Assert.Equal(1, Tabrin.Engine.Storage.PlayerPrefs.GetInt("DATA_KEY_PAYLIST_COUNT1"));

        ClearCalls();
        Payments.OnResponsePayment("""{"error":500,"desc":"boom"}""");
        // A null reply is treated like a server error: the same hint appears, and the pending
        // order is kept for a later query.
        Payments.OnResponsePayment(null);
        Assert.Equal(["Hint:订单失败", "Hint:订单失败"], CallsOf("Hint:"));
        Assert.Equal(["A"], Payments.m_dictPay.Keys);
    }

    [Fact]
    public void AGameInfoReplyReplacesTheStoreAndTellsTheVipWindowAndTheScripts()
    {
        // Has to come first, because it registers the handler that the reply below is passed to.
        Payments.paySuccessToRefreshGameInfo(null);
        var reply = """{"chip":12345,"diamond":7,"vip":{"level":3},"global_notice":{"now_ts":100,"list":[]}}""";
        MgrNetWork.Instance.Handle(CmdDefine.MSG_SYS_GAME_INFO | CmdDefine.ID_ACK,
            new stRecv(new stNetHeader(), System.Text.Encoding.UTF8.GetBytes(reply)));
        var info = MgrGameData.Instance.GameInfo!;
        Assert.Equal(12345, info.chip);
        // TimeSpace is the server's time minus the local clock, so the expected value is worked
        // out from the current time instead of being fixed.
        Assert.Equal(100 - Global.GetCurTimeSeconds(), info.GlobalNotice!.TimeSpace);
        Assert.Contains("Event:VipInfoChange", CallList());
        Assert.Contains(NormalEventType.E_NOTIFY_MODIFY_GAMEINFO, _raised.Select(r => r.Type));
        // The second slot: a handler of the post-login sequence in the main slot stays and runs too.
        Assert.False(MgrNetWork.Instance.Contains(CmdDefine.MSG_SYS_GAME_INFO | CmdDefine.ID_ACK));
    }
}
