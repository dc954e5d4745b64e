/*
 * Hands purchase and configuration replies directly to MgrShop's handlers, with no server behind
 * them, and checks the results as soon as the call returns. The cached packs decide what an
 * accepted purchase leads to: a free pack is delivered, a priced one goes to the SDK's payment or
 * to the pay window. Delivery and SDK payment are recognised by their log lines, the pay window
 * and the hints by the recorded calls.
 */
using Tabrin.Client.Tests.Rewards;

namespace Tabrin.Client.Tests.Shop;

/// <summary>The gift shop's purchase reply and configuration reply, handed to the handlers as packets over the
/// payment test's recording bridge and stand-in scripts.</summary>
public class GiftShopPurchaseTests : GiftTest
{
    private static MgrShop Shop => MgrShop.Instance;

    /// <summary>
    /// Replaces the cached configuration as a whole; without arguments it holds an empty pack list.
    /// </summary>
    private static void Packs(params (int Id, int Price)[] packs) =>
        MgrGameData.Instance.GiftShopConfig = new GiftShopConfigResp
        {
            conf = packs.Select(p => new GiftShop { id = p.Id, p = p.Price, rw = new RewardItem { chip = 500 } }).ToArray(),
        };

    /// <summary>
    /// Matches the wording of the client's log line, so the two have to change together; the same
    /// goes for Paid.
    /// </summary>
    private bool Delivered(string pid) => Logged.Contains($"delivering the effects of product {pid}");

    private bool Paid(string pid) => Logged.Contains($"unified order for product {pid}, pay type E_NONE");

    /// <summary>
    /// With the same id twice, the first entry counts: price 6 leads to the payment although a free
    /// pack follows. An id missing from the cache is not taken for free and goes to the pay window.
    /// </summary>
    public static TheoryData<string, (int, int)[], bool, string> Purchases => new()
    {
        // case, cached packs (id, price), SDK pay, the road taken
        { "free pack", [(3, 0)], true, "testBuy" },
        { "priced pack, SDK pays", [(3, 6)], true, "Pay" },
        { "priced pack, pay window", [(3, 6)], false, "PayWindow" },
        { "first of two same ids decides", [(3, 6), (3, 0)], true, "Pay" },
        { "no cached pack", [], false, "PayWindow" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void An_accepted_purchase_delivers_a_free_pack_or_starts_the_payment(string name, (int, int)[] packs, bool sdkPay, string road)
    {
        Switch("SDKPay", sdkPay ? 1 : 0);
        Packs(packs);
        Shop.OnGiftShopBuy(Packet("""{"success":1,"pid":"3"}"""));
        var calls = CallList();
        Assert.Equal("StopMum", calls.First());
        Assert.True(Delivered("3") == (road == "testBuy"), name + ": free delivery");
        Assert.True(Paid("3") == (road == "Pay"), name + ": the SDK's payment");
        // The pay window's road records Show122 twice but the product just once; the other roads
        // record neither.
        Assert.Equal(road == "PayWindow" ? ["Show122", "Show122"] : [], calls.Where(c => c == "Show122"));
        Assert.Equal(road == "PayWindow" ? ["PayWindow:3"] : [], calls.Where(c => c.StartsWith("PayWindow:")));
    }

    /// <summary>
    /// The cached pack is free, so a reply wrongly taken as accepted would show up as a delivery.
    /// The cases are success 0, an error with a text, which becomes the hint, and an empty body.
    /// </summary>
    [Theory]
    [InlineData("""{"success":0,"pid":"3"}""", null)]
    [InlineData("""{"error":7,"desc":"今日购买次数已用完"}""", "Hint:今日购买次数已用完")]
    [InlineData("", null)]
    public void A_refused_or_failed_purchase_delivers_and_pays_nothing(string reply, string? hint)
    {
        Packs((3, 0));
        Shop.OnGiftShopBuy(Packet(reply));
        var calls = CallList();
        Assert.Equal(["StopMum"], calls.Where(c => c.EndsWith("Mum")));
        Assert.Equal(hint == null ? [] : [hint], calls.Where(c => c.StartsWith("Hint:")));
        Assert.False(Delivered("3") || Paid("3"));
        Assert.DoesNotContain("Show122", calls);
    }

    /// <summary>
    /// The packs are stored whether or not the tab listens, but the event waits for
    /// AddGiftShopListenning: the count stays 0 after the first reply and is 1 after the second.
    /// </summary>
    [Fact]
    public void A_configuration_is_stored_and_raises_the_refresh_event_only_while_the_gift_tab_listens()
    {
        int events = 0;
        MgrMessage.Instance.AddEventListener(MgrMessage.NormalEventType.E_NOTIFY_GIFT_SHOP_BUY_REFRESH, _ => events++);
        Shop.OnGiftShopConfig(Packet("""{"conf":[{"id":1,"n":"新手礼包","p":0}]}"""));
        Assert.Equal(1, MgrGameData.Instance.GiftShopConfig!.conf![0].id);
        Assert.Equal(0, events);

        Shop.AddGiftShopListenning();
        Shop.OnGiftShopConfig(Packet("""{"conf":[{"id":2,"n":"每日特惠","p":6}]}"""));
        Assert.Equal(2, MgrGameData.Instance.GiftShopConfig!.conf![0].id);
        Assert.Equal(1, events);
        // An error keeps the packs the player sees.
        Shop.OnGiftShopConfig(Packet("""{"error":7,"desc":"x"}"""));
        Assert.Equal(2, MgrGameData.Instance.GiftShopConfig!.conf![0].id);
        Assert.Equal(1, events);
        Shop.RemoveGiftShopListenning();
        Assert.False(Shop.IsGiftShopListenning);
    }
}
