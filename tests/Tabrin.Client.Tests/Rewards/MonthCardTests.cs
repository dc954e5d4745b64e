/*
 * Exercises the month card purchase and the nobility gift by calling the two manager singletons
 * directly and reading back the marks in CallList and the log. A purchase is checked in two
 * halves: BuyYueKaReq opens a payment route, and OnBuyYueKa turns a reply into a payment, a pay
 * window or a hint, using the cards that the Cards helper puts in the configuration. The gift
 * reply passes through OnGetRewardRecv to a popup, and the totals change when its OK is clicked.
 * ClearCalls separates the steps, so an assertion sees the calls of one step.
 */
namespace Tabrin.Client.Tests.Rewards;

/// <summary>The month card's payment and buy reply, and the nobility gift's answer and its one apply.</summary>
public class MonthCardTests : GiftTest
{
    private static NewMonthCardConfig Card(string id) => new() { id = id, content = new MonthCardContentInfo { chip = 1 } };

    /// <summary>
    /// Replaces the whole ConfigInfo. The order of the ids matters: in the reply rows NowNum 1
    /// takes the first card, while 2 and 0 take the second, or the sole one if the list has a
    /// single card.
    /// </summary>
    private void Cards(params string[] ids) =>
        MgrGameData.Instance.ConfigInfo = new ConfigAck { shop = new ShopConfigInfo { new_card = ids.Select(Card).ToArray() } };

    [Theory]
    [InlineData(1, "102001")]
    [InlineData(2, "102002")]
    [InlineData(0, "102002")]
    public void A_card_number_pays_for_its_product_through_the_sdk_or_the_pay_window(int card, string product)
    {
        MgrYueKa.Instance.BuyYueKaReq(card);
        Assert.True(Logged.Contains($"unified order for product {product}"), "the SDK pays");
        Assert.DoesNotContain("Show122", CallList());

        // The same request now has to go to window 122 with the same product. The calls are
        // cleared after switching, so what the first half did can't satisfy the assertions below.
        Switch("SDKPay", 0);
        ClearCalls();
        MgrYueKa.Instance.BuyYueKaReq(card);
        Assert.Contains("Show122", CallList());
        Assert.Contains("PayWindow:" + product, CallList());
    }

    public static TheoryData<int, string[], string, string?> Replies => new()
    {
        // NowNum, the new month cards, the reply, what follows (none: nothing)
        { 1, ["A1", "B2"], """{"success":1}""", "testBuy:A1" },
        { 2, ["A1", "B2"], """{"success":1}""", "testBuy:B2" },
        { 0, ["A1", "B2"], """{"success":1}""", "testBuy:B2" },
        { 2, ["A1"], """{"success":1}""", "testBuy:A1" },
        { 1, [], """{"success":1}""", null },
        { 1, ["A1", "B2"], """{"success":0}""", "PayWindow:A1" },
        { 2, ["A1", "B2"], """{"error":7,"desc":"月卡不存在"}""", "Hint:月卡不存在" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_buy_reply_pays_for_the_card_the_scripts_named(int nowNum, string[] cards, string reply, string? follows)
    {
        Switch("SDKPay", 0);
        Cards(cards);
        MgrYueKa.Instance.NowNum = nowNum;
        MgrYueKa.Instance.OnBuyYueKa(Packet(reply));
        var calls = CallList();
        Assert.Equal("StopMum", calls.First());
        // Comparing the whole filtered list with one entry also proves that no second effect
        // followed, such as a hint on top of a payment.
        var effects = calls.Where(c => c.StartsWith("testBuy:") || c.StartsWith("PayWindow:") || c.StartsWith("Hint:")).ToList();
        if (follows == null)
        {
            Assert.Empty(effects);
            Assert.True(Logged.Contains("no new month cards"), "an empty list is logged");
        }
        else Assert.Equal([follows], effects);
    }

    [Fact]
    public void A_nobility_answer_closes_its_window_shows_the_gift_and_its_ok_stores_the_servers_totals_once()
    {
        Host_.State!.DoString("UIManagerLua.Show(30)");
        // The wrapper marks the call and passes all five arguments on to the earlier function, so
        // the real popup still opens and its OK can be clicked below.
        Host_.State.DoString("local show = UIManagerLua.ShowGainHintNew; function UIManagerLua.ShowGainHintNew(r, w, s, c, f) mark('Gain'); gainStrategy = s; return show(r, w, s, c, f) end");
        ClearCalls();
        MgrNobilityGift.Instance.OnGetRewardRecv(Packet("""{"final":{"diamond":70,"props":[],"reward":{"diamond":20}}}"""));
        var info = MgrGameData.Instance.GameInfo!;
        Assert.Equal(["StopMum", "Hide30", "Gain"], CallList().Where(c => c is "StopMum" or "Hide30" or "Gain"));
        Assert.Equal(1, info.CurMonthCard!.State);
        Assert.Equal((1000L, 50L), (info.chip, info.diamond)); // nothing applied before the OK

        ClearCalls();
        var ok = Assert.IsType<UIGainHint>(ScriptContract.UIManagerLua.Get(Host_, 43));
        Click(ok.OkButton!.GameObject);
        Assert.Equal((1000L, 70L), (info.chip, info.diamond)); // the server's total, not 50 + 20; no coin total sent
        var calls = CallList();
        Assert.Equal(["Header1"], calls.Where(c => c.StartsWith("Header")));
        Assert.Contains("Currency", calls);
        Assert.DoesNotContain(calls, c => c.StartsWith("Props"));
        // With the pending action gone, a later reply has nothing left to apply.
        Assert.Null(MgrNobilityGift.Instance._action);

        // A value unlike 70 makes a repeated apply visible: if the refusal applied the old gift
        // again, 5 would turn back into 70.
        info.diamond = 5;
        ClearCalls();
        MgrNobilityGift.Instance.OnGetRewardRecv(Packet("""{"error":7,"desc":"今日奖励已领取"}"""));
        Assert.Equal(["StopMum"], CallList());
        Assert.Equal(5L, info.diamond);
    }
}
