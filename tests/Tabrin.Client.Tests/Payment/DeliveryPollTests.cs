/*
 * Runs the client's order polling in game time against a local server and checks when queries
 * leave, what holds them back and what a delivery changes. Three cases replace the server's
 * delivery route with a canned answer that records its arrival in _seen, then pump frames until a
 * condition holds. The last case leaves the server's own route in place and follows one payment
 * from order to wallet. In all four the server must be started and the player logged in before an
 * order is added, because the queries go to that server.
 */
using Tabrin.Engine.Loop;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Data;

namespace Tabrin.Client.Tests.Payment;

/// <summary>The delivery poll against the local order service: its timing, its patience with the socket and
/// the web service's one request slot, and the whole road of one paid order to the server's balance.</summary>
public class DeliveryPollTests : PaymentTest
{
    /// <summary>
    /// Times are game time, stamped while the server's handler runs. Handlers write here while the
    /// test reads, so both accessors lock the list.
    /// </summary>
    private readonly List<(string What, double At)> _seen = new();

    private void Seen(string what)
    {
        lock (_seen) _seen.Add((what, Time.GameTime));
    }

    /// <summary>
    /// ToList copies the matches inside the lock, so a caller can count or index them while
    /// handlers go on adding.
    /// </summary>
    private List<(string What, double At)> SeenOf(string what)
    {
        lock (_seen) return _seen.Where(s => s.What == what).ToList();
    }

    /// <summary>
    /// Replaces the route's handler with a fixed reply. A reply with state 1 leaves the order
    /// pending, so the client keeps it and asks again.
    /// </summary>
    private void AnswerQueries(string reply, bool needsSession = true) =>
        Server.Web.MapCustom("v1/order/deliver", _ => { Seen("query"); return reply; }, needsSession);

    [Fact]
    public void TheFirstQueryGoesASecondAfterTheOrderAndThenEveryThirtySeconds()
    {
        StartServer();
        var login = LogIn("poll-device");
        AnswerQueries("""{"orders":[{"id":"A","state":1}]}""");
        Payments.ResetPaymentList((int)login.userId);
        double t0 = Time.GameTime;
        // The schedule counts from this call: 1 s to the first query, then 30 s steps, which gives
        // 1, 31 and 61 s after t0.
        Payments.Add("tA", "100101", "A");
        // The client's own moments of asking, to the frame (the server sees them a little later).
        var at = new List<double>();
        Pump(() =>
        {
            // The pump condition doubles as a sampler: on a pass where the log holds more asking
            // lines than moments taken, it adds the current time. Stopping at 62 s takes in the
            // query at 61 s and leaves out the one due at 91 s.
            if (Logged.Lines.Count(l => l.StartsWith("PaymentMgr: asking for", StringComparison.Ordinal)) > at.Count) at.Add(Time.GameTime - t0);
            return Time.GameTime - t0 >= 62;
        }, 100_000);
        Assert.Equal(3, at.Count);
        Assert.InRange(at[0], 0.99, 1.1);
        Assert.InRange(at[1], 30.99, 31.1);
        Assert.InRange(at[2], 60.99, 61.1);
        Assert.True(Pump(() => SeenOf("query").Count == 3), "the service got each");
        Assert.Equal(["A"], Payments.m_dictPay.Keys);
    }

    [Fact]
    public void WhileTheSocketIsDownNoQueryGoesAndOneGoesRightAfterItReturns()
    {
        StartServer();
        AnswerQueries("""{"orders":[{"id":"A","state":1}]}""");
        var login = GuestLogin("late-device");
        // GuestLogin leaves the socket closed, and Connect is called further down with the host
        // and port it returned.
        MgrGameData.Instance.UserId = login.userId; // the scripts select the player's list
        Payments.Add("tA", "100101", "A");
        // Half-second frames make the 300 s wait 600 frames instead of 18,000. The normal frame
        // length is put back before the timing that follows.
        Host.FrameSeconds = 0.5;
        Host.RunSeconds(300);
        Host.FrameSeconds = 1.0 / 60;
        Assert.Empty(SeenOf("query"));
        MgrNetWork.Instance.Connect(login.host!, login.port);
        Assert.True(Pump(() => SeenOf("query").Count == 1), "asked once the socket is up");
        // Five seconds is well short of the 30 s interval, so a second query here would mean that
        // the ones missed while offline had been queued up.
        RunGameSeconds(5);
        Assert.Single(SeenOf("query"));
    }

    [Fact]
    public void AQueryWaitsForAnOutstandingUnifiedOrderAndBothRepliesReachTheirOwners()
    {
        StartServer();
        var login = LogIn("slot-device");
        AnswerQueries("""{"orders":[{"id":"A","state":1}]}""");
        Server.Web.MapCustom("v2/order/unifiedOrderPay", _ =>
        {
            // Holds the order's reply back for 1.5 s, so that the order is still outstanding when
            // the poll wants to ask. The moment is recorded after the sleep, just before the reply
            // leaves.
            Thread.Sleep(1500);
            Seen("order answered");
            return """{"prepay_id":"wx9","orderid":"T9","pid":"100101"}""";
        });
        App.UsePlatform(Tabrin.Engine.Platform.PlatformKind.Other);
        Payments.ResetPaymentList((int)login.userId);
        Payments.Add("tA", "100101", "A");
        ThirdPtfMgr.Instance.Pay("100101", UnifiedOrderPayReq.ePayType.E_WX);
        Assert.True(Pump(() => SeenOf("query").Count == 1), "the query went");
        // Equal times are allowed because both moments may fall in the same frame and so carry the
        // same game time.
        Assert.True(SeenOf("order answered")[0].At <= SeenOf("query")[0].At, "the query waited for the order's reply");
        Assert.True(Pump(() => Logged.Contains("order A pending (1)")), "the poll's reply reached the poll");
        // The hook's mark shows that the order's reply went to the order's own handler and was not
        // taken by the poll.
        Assert.Contains("Hook", CallList());
    }

    [Fact]
    public void APaidOrderIsDeliveredOnceAndTheHeaderGetsTheServersBalance()
    {
        // With a settle delay of 3 s the query at 1 s finds the order pending and the one at 31 s
        // finds it ready, so both answers are seen in one run.
        StartServer(new LocalServerSettings { DataFolder = "", PaymentSettleDelay = TimeSpan.FromSeconds(3) });
        var login = LogIn("buyer-device");
        App.UsePlatform(Tabrin.Engine.Platform.PlatformKind.Other);
        // The shop configuration as the post-login sequence stores it.
        string? config = null;
        MgrNetWork.Instance.Regist(CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK, r => config = r.Text);
        MgrNetWork.Instance.SendJson(new ConfigReq { which = ["shop"] });
        Assert.True(Pump(() => config != null), "configuration answered");
        MgrGameData.Instance.ConfigInfo = JsonCodec.FromJson<ConfigAck>(config);
        // A new GameInfo starts with no chips, which lets the later wait for chip > 0 detect the
        // refreshed data.
        MgrGameData.Instance.GameInfo = new GameInfoAck();
        Assert.Equal(1, MgrGameData.Instance.ConfigInfo!.ShopConfig!.CurFirstPurchaseInfo!.First);

        var before = Server.Accounts.GetWallet(login.userId);
        string? reply = null;
        // A hookAnswer other than nil is returned in place of running the shipped hook.
        Host_.State!.DoString("hookAnswer = false");
        MgrWebService.Instance.Request(new UnifiedOrderPayReq { pid = "100785", uid = login.userId, channelid = "1001_0" }, t => reply = t);
        Assert.True(Pump(() => reply != null));
        var order = JsonCodec.FromJson<UnifiedOrderPayResp>(reply)!;
        // The channel's payment as the stand-in SDK reports it to the order service, then to the game.
        Assert.True(Server.Orders.StandInPay(order.orderid, order.prepay_id));
        // The server must know of the payment before this call, because the callback adds the
        // order to the client's list and so starts the polling.
        PlatformCallback.Instance.PaySuccessCallback(reply!);
        Assert.Equal(["Add:100785:" + order.orderid], CallsOf("Add:"));

        // Two seconds takes in the first query at 1 s; the next 30 s bring the total to 32 s, just
        // past the second query at 31 s.
        RunGameSeconds(2);
        Assert.True(Logged.Contains($"order {order.orderid} pending (1)"), "the first query finds it still settling");
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Gain:"));
        RunGameSeconds(30);
        Assert.True(Pump(() => MgrGameData.Instance.GameInfo!.chip > 0), "the refreshed game info arrived");
        Assert.Empty(Payments.m_dictPay);
        Assert.Single(CallsOf("Gain:"));
        var wallet = Server.Accounts.GetWallet(login.userId);
        Assert.Equal(wallet.Coins, MgrGameData.Instance.GameInfo!.chip);
        Assert.Equal(wallet.Diamonds, MgrGameData.Instance.GameInfo.diamond);
        // The purchase must add exactly 60,000 coins and 20 diamonds to the wallet read before the
        // order; the client's figures were compared with the same wallet above.
        Assert.Equal((before.Coins + 60_000, before.Diamonds + 20), (wallet.Coins, wallet.Diamonds));
        Assert.Equal(OrderState.Delivered, Server.Orders.Get(order.orderid)!.State);

        // The server's shop now knows the offer is used; the coin rows keep theirs.
        config = null;
        // The handler registered earlier is still in place and fills config again, which is why
        // config was set back to null first.
        MgrNetWork.Instance.SendJson(new ConfigReq { which = ["shop"] });
        Assert.True(Pump(() => config != null), "configuration answered again");
        var shop = JsonCodec.FromJson<ConfigAck>(config)!.ShopConfig!;
        Assert.Equal(0, shop.CurFirstPurchaseInfo!.First);
        Assert.Equal(1, shop.CurCoinShopConfigInfo!.First(r => r.ID == "100101").IsFirstBuy);
    }
}
