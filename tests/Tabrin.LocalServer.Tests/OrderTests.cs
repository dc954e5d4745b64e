/*
 * Takes orders from creation to delivery and checks states, wallet credits and who may see them.
 * StartAsync fixes the product grants and the payment mode: in one mode the first delivery query
 * pays the order, in the other the test marks it paid or failed through the host. Each test logs
 * in a guest, creates orders with that guest's uid and cookie, then reads the states from the
 * deliver command. The wallet is read directly from the host, since a repeated Delivered state
 * alone would not show a double credit.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Tests;

public class OrderTests
{
    /// <summary>
    /// The order matters twice: the reply must list its keys in this sequence, and the first nine,
    /// up to pid, are the text fields that the test slices off with [..9].
    /// </summary>
    private static readonly string[] UnifiedReplyKeys =
        ["appId", "partnerid", "prepay_id", "package", "nonceStr", "timestamp", "sign", "orderid", "pid", "cmd", "maskCmd", "baseCmd"];

    /// <summary>
    /// A grant is given as coins, then diamonds: coin_6 adds 60,000 coins and dia_30 adds 300
    /// diamonds. The 100 starting coins make a balance show both the start and the credit.
    /// </summary>
    private static Task<TestServer> StartAsync(OrderPaymentMode mode) => TestServer.StartAsync(s => new LocalServerSettings
    {
        DataFolder = s.DataFolder, GameServer = s.GameServer, PasswordIterations = 1000, OrderPayment = mode,
        Products = new Dictionary<string, ProductGrant> { ["coin_6"] = new(60_000, 0), ["dia_30"] = new(0, 300) },
        StartingCoins = 100,
    });

    /// <summary>
    /// In hex, baseCmd 65639 is 0x10067 and cmd 16842855 is 0x1010067; the reply is expected to
    /// carry 0x2010067.
    /// </summary>
    private static string Unified(uint uid, string pid) =>
        TestServer.Body(new { gameId = 2, pid, uid, channelid = "1001_0", paytype = 1, responseMask = 16777216, cmd = 16842855, maskCmd = 16777216, baseCmd = 65639 });

    /// <summary>An order body without its base fields: the test server adds those of the path it is posted to.</summary>
    private static string Order(uint uid, string pid) => TestServer.Body(new { gameId = 2, pid, uid, channelid = "1001_0", paytype = 1 });

    /// <summary>
    /// Each id gets the literal "token", which matches no prepay id. That serves where the token
    /// does not decide the result, as with PaidAtFirstQuery; use QueryWith where it does.
    /// </summary>
    private static string Query(params string[] ids) =>
        TestServer.Body(new { gameId = 2, orders = ids, tokens = ids.Select(_ => "token").ToArray(), baseCmd = 65637 });

    /// <summary>
    /// Ids and tokens are paired by position, so both arrays must have the same length and order.
    /// PaymentConfirmationTests uses it too.
    /// </summary>
    internal static string QueryWith(string[] ids, string[] tokens) => TestServer.Body(new { gameId = 2, orders = ids, tokens, baseCmd = 65637 });

    private static int[] States(JsonElement reply) => reply.GetProperty("orders").EnumerateArray().Select(o => o.GetProperty("state").GetInt32()).ToArray();

    [Fact]
    public async Task Unified_order_then_delivery_credits_the_wallet_once()
    {
        await using var server = await StartAsync(OrderPaymentMode.PaidAtFirstQuery);
        var (login, cookie) = await server.GuestLoginAsync("buyer");
        var uid = login.GetProperty("userId").GetUInt32();

        var order = await server.PostJsonAsync("v2/order/unifiedOrderPay", Unified(uid, "coin_6"), cookie);
        Assert.Equal(UnifiedReplyKeys, order.EnumerateObject().Select(p => p.Name));
        Assert.Equal("coin_6", order.GetProperty("pid").GetString());
        Assert.Equal(0x2010067u, order.GetProperty("cmd").GetUInt32());
        var id = order.GetProperty("orderid").GetString()!;
        // GetString throws on a JSON number, so this also checks that none of the nine fields is
        // sent as one.
        Assert.All(UnifiedReplyKeys[..9], k => Assert.NotEqual("0", order.GetProperty(k).GetString()));

        // The first query both pays and delivers the real order. The unknown id does not fail the
        // request; it gets NotFound at its own position.
        var first = await server.PostJsonAsync("v1/order/deliver", Query(id, "T-unknown"), cookie);
        Assert.Equal(new[] { OrderState.Delivered, OrderState.NotFound }, States(first));
        Assert.Equal(["id", "state", "cmd", "maskCmd", "baseCmd"], first.GetProperty("orders")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(id, first.GetProperty("orders")[0].GetProperty("id").GetString());
        Assert.Equal(0x10065u, first.GetProperty("baseCmd").GetUInt32());

        // Asking again reports Delivered but credits nothing: the wallet holds 100 + 60,000 =
        // 60,100 coins, not 120,100.
        Assert.Equal(new[] { OrderState.Delivered }, States(await server.PostJsonAsync("v1/order/deliver", Query(id), cookie)));
        Assert.Equal(new Wallet(60_100, 0), server.Host.Accounts.GetWallet(uid));
        Assert.Equal(1, server.Host.Accounts.Get(uid)!.FirstPurchase);
    }

    [Fact]
    public async Task Manual_payment_keeps_orders_open_until_marked_and_only_the_owner_sees_them()
    {
        await using var server = await StartAsync(OrderPaymentMode.Manual);
        var (buyer, cookie) = await server.GuestLoginAsync("buyer");
        var (_, strangerCookie) = await server.GuestLoginAsync("stranger");
        var uid = buyer.GetProperty("userId").GetUInt32();
        var paid = (await server.PostJsonAsync("v2/order/unifiedOrderPay", Unified(uid, "dia_30"), cookie)).GetProperty("orderid").GetString()!;
        var failed = (await server.PostJsonAsync("v1/order/create", Order(uid, "dia_30"), cookie)).GetProperty("orderid").GetString()!;
        // The prepay ids are read from the host because create replies are used here for their
        // orderid alone. They are the tokens that the deliver query has to present.
        var tokens = new[] { server.Host.Orders.Get(paid)!.PrepayId, server.Host.Orders.Get(failed)!.PrepayId };
        var both = QueryWith([paid, failed], tokens);

        // In manual mode a query leaves an order open however often it is asked. MarkPaid succeeds
        // once and returns false when repeated, and the next query turns paid into Delivered and
        // reports the other order as Failed.
        Assert.Equal(new[] { OrderState.Open, OrderState.Open }, States(await server.PostJsonAsync("v1/order/deliver", both, cookie)));
        Assert.True(server.Host.Orders.MarkPaid(paid));
        Assert.False(server.Host.Orders.MarkPaid(paid));
        Assert.True(server.Host.Orders.MarkFailed(failed));
        Assert.Equal(new[] { OrderState.Delivered, OrderState.Failed }, States(await server.PostJsonAsync("v1/order/deliver", both, cookie)));
        // The stranger presents correct ids and tokens and still gets NotFound, the same answer as
        // for an order that does not exist, so nothing reveals that it does.
        Assert.Equal(new[] { OrderState.NotFound, OrderState.NotFound }, States(await server.PostJsonAsync("v1/order/deliver", both, strangerCookie)));
        Assert.Equal(300, server.Host.Accounts.GetWallet(uid).Diamonds);
    }

    [Fact]
    public async Task Orders_need_a_session_a_product_and_the_buyer_himself()
    {
        await using var server = await StartAsync(OrderPaymentMode.Manual);
        var (login, cookie) = await server.GuestLoginAsync("buyer");
        var uid = login.GetProperty("userId").GetUInt32();
        // Each case breaks one thing: no cookie, product "0", an empty product, and a uid that is
        // not the one behind the cookie.
        var cases = new (string Body, string? Cookie, int Error)[]
        {
            (Unified(uid, "coin_6"), null, WebError.NotLoggedIn),
            (Unified(uid, "0"), cookie, WebError.BadParameter),
            (Unified(uid, ""), cookie, WebError.BadParameter),
            (Unified(uid + 1, "coin_6"), cookie, WebError.BadParameter),
        };
        foreach (var (body, c, error) in cases)
            Assert.Equal(error, (await server.PostJsonAsync("v2/order/unifiedOrderPay", body, c)).GetProperty("error").GetInt32());
        Assert.Equal(WebError.NotLoggedIn, (await server.PostJsonAsync("v1/order/deliver", Query("x"))).GetProperty("error").GetInt32());
        // A missing orders field counts as an empty list and not as an error.
        Assert.Empty((await server.PostJsonAsync("v1/order/deliver", "{\"gameId\":2}", cookie)).GetProperty("orders").EnumerateArray());
    }
}
