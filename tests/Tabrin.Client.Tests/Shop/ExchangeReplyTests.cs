/*
 * Sends exchanges from the limit, exchange, props and points shops and compares the client's data
 * with the server's store after the reply. A test enters, brings both sides to the same balances
 * where the price needs it, binds the shop's listener, sends, and waits for a call that marks the
 * reply as handled. What was redrawn, counted or hinted is then read from the recorded calls, and
 * the lists asked for again from the request bodies the server received.
 */
using System.Text.Json;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.LocalServer.Data;

namespace Tabrin.Client.Tests.Shop;

/// <summary>Each shop kind's answer to the exchange reply of the local server: the server's totals, the
/// redraws of what the product touched, the prop counts, the list asked for again and the result hint.</summary>
public class ExchangeReplyTests : ShopTest
{
    /// <summary>
    /// Sets the balances on the server and has the client fetch them. The request count is taken
    /// beforehand, so an older reply with matching numbers does not end the wait; the points are
    /// not part of the condition. An amount left out becomes 0, and the calls made on the way are
    /// cleared.
    /// </summary>
    private void Balances(long coupons = 0, long debris = 0, long points = 0)
    {
        Store.SetBalances(User, new ShopBalances(coupons, debris, points, 0));
        int asked = ReceivedOf(0x1008066);
        Data.FetchServerTotals();
        Assert.True(Pump(() => ReceivedOf(0x1008066) > asked && Data.GetPhoneCardDebris() == debris && Data.GetCoupon() == coupons));
        ClearCalls();
    }

    /// <summary>
    /// Waits for an exact entry, then runs two more frames so that calls made just after it are in
    /// the returned list too.
    /// </summary>
    private List<string> Wait(string entry)
    {
        Assert.True(Pump(() => CallList().Contains(entry)), "waiting for " + entry + " in " + Calls());
        Host.RunFrames(2);
        return CallList();
    }

    private static string[] Which(JsonElement body) => body.GetProperty("which").EnumerateArray().Select(e => e.GetString()!).ToArray();

    /// <summary>
    /// Three pieces at 5 debris take 15 of the 20 and leave 5, and 3 × 100 coins raise 10,000 to
    /// 10,300. The 7 passed to the exchange comes back in the awaited event, and the limit's
    /// buy_num ends at 3.
    /// </summary>
    [Fact]
    public void A_limit_shop_exchange_of_three_debris_products_takes_15_credits_300_coins_and_counts_the_props_three_times()
    {
        Enter();
        Balances(debris: 20);
        ShopHandlersOpen();
        Shop.AddLimitShopListenning();
        Shop.LimitPropsExchange(Product(Data.ConfigInfo!.limit_shop, 601), 7, 3);
        var calls = Wait("Event:InitNewShopLimitInitProp=7");

        Assert.Equal(5, Store.Balances(User).Debris);
        Assert.Equal((5L, 10_300L), (Data.GetPhoneCardDebris(), Data.GetCoin()));
        Assert.Equal(ServerWallet.Coins, Data.GetCoin());
        Assert.Equal(["Hall:PHONECARDDEBRIS", "Hall:COIN"], calls.Where(c => c.StartsWith("Hall:")));
        Assert.Equal(3, calls.Count(c => c == "AddProps:215x1"));
        Assert.Contains("Hint:" + Text(MgrShop.TextExchanged), calls);
        Assert.Equal(["limit_shop"], Which(Bodies(0x8089).Last()));
        Assert.Equal(3, Data.ConfigInfo.limit_shop!.Single(p => p.id == 601).limit![0].buy_num);
    }

    private void ShopHandlersOpen() => ForceLimitShop(true);

    [Fact]
    public void The_same_product_in_the_exchange_shop_shows_the_servers_debit_and_asks_for_the_exchange_list()
    {
        Enter();
        Balances(debris: 20);
        Shop.AddExchangeShopListenning();
        Shop.ExchangePropsExchange(Product(Data.ConfigInfo!.exchange, 502), 3);
        var calls = Wait("Hint:" + Text(MgrShop.TextExchanged));
        // The renewed list request is not tied to the hint, so it is awaited by itself; a second
        // body is demanded because one sent earlier would otherwise pass for it.
        Assert.True(Pump(() => Bodies(0x8089).Count > 1 && CallList().Any(c => c.StartsWith("StopMum"))));

        // The client's own rule would debit nothing here; the server's word takes the 15 pieces.
        Assert.Equal((5L, 10_300L), (Data.GetPhoneCardDebris(), Data.GetCoin()));
        Assert.Equal(["Hall:COIN"], calls.Where(c => c.StartsWith("Hall:")));
        Assert.DoesNotContain(calls, c => c.StartsWith("AddProps"));
        Assert.Equal(["exchange"], Which(Bodies(0x8089).Last()));
    }

    /// <summary>
    /// A unit holds two props. The count is raised by that pair once, the popup shows 5 × 2 = 10,
    /// and the coins fall by 5 × 300 = 1,500.
    /// </summary>
    [Fact]
    public void A_props_exchange_of_five_counts_the_props_once_and_the_popup_shows_five_times_the_pair()
    {
        Enter();
        Shop.AddPropsShopListenning();
        Shop.PropsExchange(Product(Data.ConfigInfo!.props_shop, 303), 5);
        var calls = Wait("Gain:215x10");
        Assert.Equal(["AddProps:215x2"], calls.Where(c => c.StartsWith("AddProps")));
        Assert.Equal(10_000 - 1_500, Data.GetCoin());
    }

    [Fact]
    public void A_points_exchange_lowers_the_caption_by_price_times_count_and_then_shows_the_servers_points()
    {
        Enter();
        Balances(points: 1000);
        // Builds just the part of the points window the reply touches: the component and the
        // caption at img_icon/Text_2.
        var window = new GameObject("UIIntegralShop", typeof(RectTransform), typeof(UIIntegralShop));
        window.Transform.SetParent(Ui.Canvas.Transform, false);
        var caption = new GameObject("img_icon", typeof(RectTransform));
        caption.Transform.SetParent(window.Transform, false);
        var label = new GameObject("Text_2", typeof(RectTransform), typeof(Text));
        label.Transform.SetParent(caption.Transform, false);
        label.GetComponent<Text>()!.Content = "1000";
        Host_.State!.SetGlobal("pointsWindow", window.GetComponent<UIIntegralShop>());
        // Wraps the script's window lookup: id 103 yields the window built here, and other ids
        // still go to the former function.
        Host_.State.DoString("local get = UIManagerLua.Get; function UIManagerLua.Get(id) if id == 103 then return pointsWindow end; return get(id) end");
        Shop.AddIntegralShopListenning();
        // The window asks for the goods when it is made; its answer comes first.
        Assert.True(Pump(() => ReceivedOf(0x1008133) == 1));
        // Lets the first list reply settle, so that the second one counted below belongs to the
        // exchange.
        Host.RunSeconds(0.3);
        // Two at 100 points lower 1000 to 800, and 2 × 1000 coins raise 10,000 to 12,000. The
        // caption is checked again after the server's points have had time to arrive, which must
        // not lower it twice.
        var prop = new PropShopConfigInfo { id = 701, buy_type = 6, price = 100, goods = new Reward { c = 1000 } };
        Shop.IntegralPropsExchange(prop, 2);
        Assert.True(Pump(() => label.GetComponent<Text>()!.Content == "800" && ReceivedOf(0x1008133) == 2), "caption " + label.GetComponent<Text>()!.Content);
        Host.RunSeconds(0.3);
        Assert.Equal("800", label.GetComponent<Text>()!.Content);
        Assert.Equal(800, Store.Balances(User).Points);
        Assert.Equal(12_000, Data.GetCoin());
        Assert.Equal(["StartMum", "StopMum", "StopMum"], CallList().Where(c => c.EndsWith("Mum"))); // hidden first, and at the end
    }

    public static TheoryData<string, int, string> Refusals => new()
    {
        // what is refused, the shop kind, the hint (an affirm button opens the window named after "->")
        { "no stored address", 5, "40->Show39" },
        { "another address", 5, "40->Show39" },
        { "VIP below the product's", 3, "兑换失败..." },
        { "short balance", 5, "余额不足" },
        { "short balance", 3, "兑换失败..." },
        { "closed limit shop", 6, "限时商城未开放" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_exchange_changes_nothing_and_leads_the_player_where_the_error_points(string refusal, int kind, string hint)
    {
        Enter();
        // Coupons are scarce just for the short balance; elsewhere 5000 keeps the balance from
        // being the reason for the refusal.
        Balances(coupons: refusal == "short balance" ? 10 : 5000);
        ForceLimitShop(false);
        if (refusal == "another address")
        {
            // An address saved earlier on the server; the device holds another.
            World.Store<AddressStore>().Put(User, new Tabrin.LocalServer.Data.DeliveryAddress(0, "张三", "北京市北京", "长安街1号", "13800000000", ""));
            DeliveryAddressStore.Write(User, new Tabrin.Client.DeliveryAddress("李四", 0, "北京市", "北京", "长安街1号", "13900000000", ""));
        }
        var config = Data.ConfigInfo!;
        // The arms are tried in order, so the guarded VIP arm has to precede the general one for
        // kind 3. There 99 × 300 = 29,700 exceeds the 10,000 coins. Both address cases fall
        // through to the last arm.
        var (prop, send) = (refusal, kind) switch
        {
            (_, 3) when refusal.StartsWith("VIP") => (Product(config.props_shop, 304), (Action<PropShopConfigInfo>)(p => Shop.PropsExchange(p, 1))),
            (_, 3) => (new PropShopConfigInfo { id = 303, buy_type = 1, price = 300 }, p => Shop.PropsExchange(p, 99)),
            (_, 6) => (Product(config.limit_shop, 602), p => Shop.LimitPropsExchange(p, 1, 1)),
            ("short balance", _) => (Product(config.exchange, 501), p => Shop.ExchangePropsExchange(p, 1)),
            _ => (Product(config.exchange, 503), (Action<PropShopConfigInfo>)(p => Shop.ExchangePropsExchange(p, 1))),
        };
        Shop.AddPropsShopListenning();
        Shop.AddExchangeShopListenning();
        Shop.AddLimitShopListenning();
        // Taken after the setup and right before sending, so a difference can come only from the
        // exchange.
        var before = (ServerWallet, Store.Balances(User));
        int fetches = ReceivedOf(0x1008066);
        send(prop);
        // A number before the arrow is a text id: "40->Show39" expects the hint Text(40) and,
        // after the affirm button, the call Show39. Anything else is the hint itself.
        var parts = hint.Split("->");
        var text = int.TryParse(parts[0], out var n) ? Text(n) : parts[0];
        var calls = Wait("Hint:" + text);
        Assert.Equal(0, Shop.PendingExchange);
        Assert.Equal(before, (ServerWallet, Store.Balances(User)));
        Assert.Equal(fetches, ReceivedOf(0x1008066)); // nothing to fetch after a refusal
        Assert.DoesNotContain(calls, c => c.StartsWith("Hall:") || c.StartsWith("AddProps"));
        if (parts.Length == 2)
        {
            ClearCalls();
            Click(ScriptContract.UIManagerLua.ReturnAddButton(Host_, (int)UIHint.PromptType.Affirm)!);
            Assert.Contains(parts[1], CallList());
        }
    }
}
