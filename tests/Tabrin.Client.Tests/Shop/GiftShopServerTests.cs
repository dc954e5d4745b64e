using Tabrin.Engine.Loop;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.Client.Tests.Shop;

/// <summary>The gift shop against the local server: the configuration's retries on the game clock, the change
/// notice, a free pack credited by the server, and the double activity's request.</summary>
public class GiftShopServerTests : ShopTest
{
    private const uint ConfigRequest = 0x100813E;

    private GiftShopStore Packs => World.Store<GiftShopStore>();

    /// <summary>Runs game time while noting, each frame, when another configuration request has reached the
    /// server and when the client has counted another failed reply (game seconds from the start).</summary>
    private (List<double> Requests, List<double> Failures) Timeline(Action start, Func<bool> done, double seconds)
    {
        var requests = new List<double>();
        var failures = new List<double>();
        int seenRequests = ReceivedOf(ConfigRequest), seenFailures = Shop.GiftConfigFailures;
        double from = Time.GameTime, until = from + seconds;
        start();
        Pump(() =>
        {
            for (int n = ReceivedOf(ConfigRequest); seenRequests < n; seenRequests++) requests.Add(Time.GameTime - from);
            int f = Shop.GiftConfigFailures;
            if (f > seenFailures) failures.Add(Time.GameTime - from);
            seenFailures = f;
            return Time.GameTime >= until && done();
        }, 100_000, TimeSpan.FromSeconds(15 + seconds * 3));
        return (requests, failures);
    }

    /// <summary>Each retry goes out its delay after the failure before it (plus the way to the server, which a
    /// loaded machine stretches), and no other request goes out.</summary>
    private static void AssertRetries(double[] delays, (List<double> Requests, List<double> Failures) t)
    {
        string seen = $"requests at {string.Join(", ", t.Requests.Select(x => x.ToString("0.00")))}; failures at {string.Join(", ", t.Failures.Select(x => x.ToString("0.00")))}";
        Assert.True(t.Requests.Count == delays.Length + 1, seen);
        for (int i = 0; i < delays.Length; i++)
        {
            double gap = t.Requests[i + 1] - t.Failures[i];
            Assert.True(gap > delays[i] - 0.05 && gap < delays[i] + 0.5, $"retry {i + 1} {gap:0.00} s after its failure, expected {delays[i]} s; {seen}");
        }
    }

    private static stRecv Reply(string json)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(json);
        return new stRecv(new stNetHeader(MgrShop.ActivityConfigReply, (uint)body.Length), body);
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
        AssertRetries([1, 2, 4, 8, 16], Timeline(() => Shop.OnGiftShopConfigReq(), () => true, 45));
        Assert.Same(good, Data.GiftShopConfig);
        Assert.Equal(1, Logged.Lines.Count(l => l.Contains("the previous one stays", StringComparison.Ordinal)));

        // A change notice starts afresh: asked at once, and again a second after its error.
        Packs.ConfigFaults = 1;
        AssertRetries([1], Timeline(() => _ = GiftShopHandlers.ChangePacksAsync(World, GiftShopStore.Committed.Take(2).ToArray()),
            () => Data.GiftShopConfig is { conf.Length: 2 }, 0));

        // The good reply reset the count: the next error is asked again after one second, not sixteen.
        Packs.ConfigFaults = 1;
        AssertRetries([1], Timeline(() => Shop.OnGiftShopConfigReq(), () => true, 3));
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
