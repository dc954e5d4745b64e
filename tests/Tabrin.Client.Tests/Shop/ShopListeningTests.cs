using Tabrin.Engine.Objects;

namespace Tabrin.Client.Tests.Shop;

/// <summary>Which handler answers an exchange reply and a configuration reply while several shops listen,
/// and what the removals leave.</summary>
public class ShopListeningTests : ShopTest
{
    [Fact]
    public void A_second_exchange_while_the_first_awaits_its_reply_is_refused_and_only_one_reaches_the_server()
    {
        Enter();
        Shop.AddPropsShopListenning();
        var prop = Product(Data.ConfigInfo!.props_shop, 303);
        Shop.PropsExchange(prop, 1);
        Shop.PropsExchange(prop, 2);
        Assert.True(Pump(() => CallList().Any(c => c.StartsWith("Gain:"))));
        Host.RunSeconds(0.3);
        Assert.Equal(1, ReceivedOf(0x10080D4));
        Assert.Equal(["Gain:215x2"], CallList().Where(c => c.StartsWith("Gain:")));
        Assert.True(Logged.Contains("refused: the exchange in shop 3 awaits its reply"));
        Assert.Equal(1, Shop.Count);
        // Once answered, the next one goes.
        Shop.PropsExchange(prop, 2);
        Assert.True(Pump(() => CallList().Contains("Gain:215x4")));
        Assert.Equal(2, ReceivedOf(0x10080D4));
    }

    [Fact]
    public void With_the_points_and_exchange_shops_listening_only_the_exchange_shop_applies_its_reply()
    {
        Enter();
        Tabrin.LocalServer.Data.ShopStore store = Store;
        store.SetBalances(User, new(5000, 0, 1000, 0));
        Shop.AddIntegralShopListenning();
        Shop.AddExchangeShopListenning();
        // A points exchange first, so the points shop holds a product of its own.
        Shop.IntegralPropsExchange(new PropShopConfigInfo { id = 701, buy_type = 6, price = 100, goods = new Reward { c = 1000 } }, 1);
        Assert.True(Pump(() => ReceivedOf(0x1008133) == 1));
        Assert.Equal(1, Bodies(0x8089).Count); // the exchange shop's handler left the points reply alone
        ClearCalls();
        Shop.ExchangePropsExchange(Product(Data.ConfigInfo!.exchange, 501), 1);
        Assert.True(Pump(() => CallList().Contains("Hint:" + Text(MgrShop.TextExchanged)) && Bodies(0x8089).Count > 1));
        Host.RunSeconds(0.3);
        Assert.Equal(1, CallList().Count(c => c.StartsWith("Hint:")));
        Assert.Equal(1, ReceivedOf(0x1008133)); // the points handler asked for nothing this time
        Assert.Equal(16_000, Data.GetCoin());
        Assert.Equal(4950, Data.GetCoupon());
    }

    [Fact]
    public void A_configuration_reply_without_the_exchange_section_leaves_the_cached_exchange_list()
    {
        Enter();
        var cached = Data.ConfigInfo!.exchange;
        Shop.AddExchangeShopListenning();
        Shop.AddLimitShopListenning();
        var other = AskConfig("upbrrel");
        Assert.Null(other.exchange);
        Assert.Same(cached, Data.ConfigInfo.exchange);
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Event:InitNewShopLimitInitProp"));
        // An error reply hides the busy indicator of a list asked for; the list stays.
        ClearCalls();
        Shop.ExchangeListReq();
        MgrNetWork.Instance.Handle(MgrShop.ConfigReply, Reply("{\"error\":7,\"desc\":\"x\"}"));
        Assert.Equal(["StartMum", "StopMum"], CallList().Where(c => c.EndsWith("Mum")));
        Assert.Same(cached, Data.ConfigInfo.exchange);
    }

    [Fact]
    public void Each_removal_takes_only_its_own_handlers()
    {
        Enter();
        var net = MgrNetWork.Instance;
        Shop.AddPropsShopListenning();
        Shop.AddIntegralShopListenning();
        Shop.RemoveIntegralShopListenning();
        Assert.Equal(0, net.Replies.CountOf(MgrShop.PointsConfigReply));
        Assert.Equal(1, net.Replies.CountOf(MgrShop.ExchangeReply)); // the props shop's stays
        Shop.RemovePropsShopListenning();
        Assert.False(net.Contains(MgrShop.ExchangeReply));

        // Without a network manager the exchange shop's removal makes none.
        Shop.AddExchangeShopListenning();
        net.net?.Close();
        EngineObject.DestroyImmediate(net);
        Shop.RemoveExchangeShopListenning();
        Assert.False(EngineObject.IsAlive(MgrNetWork.GetInstanceRef()));
    }

    private static stRecv Reply(string json)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(json);
        return new stRecv(new stNetHeader(MgrShop.ConfigReply, (uint)body.Length), body);
    }
}
