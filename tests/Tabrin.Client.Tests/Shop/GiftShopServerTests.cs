using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.Client.Tests.Shop;

/// <summary>The gift shop against the local server: the configuration's retries on the game clock, the change
/// notice, a free pack credited by the server, and the double activity's request.</summary>
public class GiftShopServerTests : ShopTest
{
    private const uint ConfigRequest = 0x100813E;

    private GiftShopStore Packs => World.Store<GiftShopStore>();

    /// <summary>Game seconds of each configuration request the server received, from the first one counted.</summary>
    private List<double> RequestTimes(int skip = 0)
    {
        var at = Game.Received.Where(p => p.Frame.CmdId == ConfigRequest).Select(p => p.At).Skip(skip).ToList();
        return at.Select(t => (t - at[0]).TotalSeconds).ToList();
    }

    private static stRecv Reply(string json)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(json);
        return new stRecv(new stNetHeader(MgrShop.ActivityConfigReply, (uint)body.Length), body);
    }

    private static void AssertTimes(double[] expected, List<double> actual)
    {
        Assert.True(expected.Length == actual.Count, $"requests at {string.Join(", ", actual.Select(t => t.ToString("0.00")))}");
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - actual[i]) < 0.3, $"request {i} at {actual[i]:0.00} s, expected {expected[i]} s");
    }

    [Fact]
    public void Configuration_errors_are_asked_again_after_1_2_4_8_and_16_seconds_then_the_last_good_packs_stay()
    {
        Enter();
        Shop.AddGiftShopConfigListenning();
        Shop.OnGiftShopConfigReq();
        Assert.True(Pump(() => Data.GiftShopConfig?.conf != null), "the first configuration");
        var good = Data.GiftShopConfig;

        Packs.ConfigFaults = -1;
        int before = ReceivedOf(ConfigRequest);
        Shop.OnGiftShopConfigReq();
        RunGameSeconds(45);
        AssertTimes([0, 1, 3, 7, 15, 31], RequestTimes(before));
        Assert.Same(good, Data.GiftShopConfig);
        Assert.Equal(1, Logged.Lines.Count(l => l.Contains("the previous one stays", StringComparison.Ordinal)));

        // A change notice starts afresh: asked at once, and again a second after its error.
        Packs.ConfigFaults = 1;
        before = ReceivedOf(ConfigRequest);
        _ = GiftShopHandlers.ChangePacksAsync(World, GiftShopStore.Committed.Take(2).ToArray());
        Assert.True(Pump(() => Data.GiftShopConfig is { conf.Length: 2 }), "the changed packs");
        AssertTimes([0, 1], RequestTimes(before));

        // The good reply reset the count: the next error is asked again after one second, not sixteen.
        Packs.ConfigFaults = 1;
        before = ReceivedOf(ConfigRequest);
        Shop.OnGiftShopConfigReq();
        RunGameSeconds(3);
        AssertTimes([0, 1], RequestTimes(before));
        Assert.Equal(0, Shop.GiftConfigFailures);
    }

    [Fact]
    public void A_free_pack_is_credited_once_by_the_server_and_the_header_shows_its_totals()
    {
        Enter();
        Shop.AddGiftShopConfigListenning();
        Shop.OnGiftShopConfigReq();
        Assert.True(Pump(() => Data.GiftShopConfig?.conf != null), "the configuration");
        Shop.AddGiftShopListenning();
        var coins = ServerWallet.Coins;
        int gameInfos = ReceivedOf(0x1008066);

        Shop.OnGiftShopBuyReq(1);
        Assert.True(Pump(() => ReceivedOf(0x1008066) > gameInfos && Data.GetCoin() == coins + 5000), "the server's totals after the delivery");
        Assert.Equal(coins + 5000, ServerWallet.Coins);
        Assert.Contains("Event:VipInfoChange", CallList()); // the hall redraws its header from the new game info
        Assert.Equal(["StartMum", "StopMum"], CallList().Where(c => c.EndsWith("Mum")).Take(2));

        // The daily one is spent: the server's reason, nothing credited or delivered again.
        ClearCalls();
        gameInfos = ReceivedOf(0x1008066);
        Shop.OnGiftShopBuyReq(1);
        Assert.True(Pump(() => CallList().Contains("Hint:今日购买次数已用完")));
        Host.RunSeconds(0.5);
        Assert.Equal(gameInfos, ReceivedOf(0x1008066));
        Assert.Equal((coins + 5000, coins + 5000), (ServerWallet.Coins, Data.GetCoin()));
    }

    [Fact]
    public void The_double_activity_is_asked_for_only_while_one_is_on_and_only_its_reply_runs_the_callback()
    {
        Enter();
        int ran = 0;
        Data.ActivityListInfo = new ActivityListAck { l = [new ActivityListAck.acInfo { id = 1, model = 4 }] };
        Shop.ReqActivityDouble(() => ran++);
        Host.RunSeconds(0.5);
        Assert.Equal(1, ran);
        Assert.Equal(0, ReceivedOf(0x10080E2));

        Data.ActivityListInfo = new ActivityListAck { l = [new ActivityListAck.acInfo { id = 1, model = 4 }, new ActivityListAck.acInfo { id = 3, model = 8 }] };
        ClearCalls();
        Shop.ReqActivityDouble(() => ran++);
        Assert.Equal(1, ran);
        // Another activity's reply, and an error, leave the handler bound and the callback waiting.
        var net = MgrNetWork.Instance;
        net.Handle(MgrShop.ActivityConfigReply, Reply("{\"info\":{\"model\":3}}"));
        net.Handle(MgrShop.ActivityConfigReply, Reply("{\"error\":7,\"desc\":\"x\"}"));
        Assert.Equal(1, ran);
        Assert.True(Pump(() => ran == 2), "the server's double activity reply");
        Assert.Equal(8, Data.ActivityDouble!.info!.model);
        Assert.Equal(1, ReceivedOf(0x10080E2));
        Assert.Equal(["StartMum", "StopMum", "StopMum", "StopMum"], CallList().Where(c => c.EndsWith("Mum")));
    }
}
