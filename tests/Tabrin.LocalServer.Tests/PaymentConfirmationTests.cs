using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Tests;

/// <summary>Only the stand-in channel's payment or a verified store receipt pays an order, once.</summary>
public class PaymentConfirmationTests
{
    private static readonly byte[] StoreKey = Encoding.ASCII.GetBytes("test store key, 32 bytes long!!!");

    /// <summary>
    /// Time stands still until a test adds to Now, and the server then sees the new time at its
    /// next reading. The fixed start keeps runs repeatable.
    /// </summary>
    private sealed class StepClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Neither products nor a payment mode is set, so the defaults of the settings apply, and the
    /// product ids in these tests come from the shop's own list.
    /// </summary>
    private static Task<TestServer> StartAsync(StepClock clock) => TestServer.StartAsync(s => new LocalServerSettings
    {
        DataFolder = s.DataFolder, GameServer = s.GameServer, PasswordIterations = 1000, Clock = clock,
        StoreReceiptKey = StoreKey, StartingCoins = 100,
    });

    /// <summary>
    /// Builds "r1.transaction.product.signature" with the last three parts in unpadded base64url;
    /// "tx-1" becomes dHgtMQ. The HMAC-SHA256 covers the encoded text before the last dot, prefix
    /// included, so changing the version, transaction or product breaks it. Passing another key
    /// yields a well-formed receipt with a signature the server must refuse.
    /// </summary>
    private static string Receipt(string transaction, string product, byte[]? key = null)
    {
        static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var body = $"r1.{B64(Encoding.UTF8.GetBytes(transaction))}.{B64(Encoding.UTF8.GetBytes(product))}";
        return body + "." + B64(HMACSHA256.HashData(key ?? StoreKey, Encoding.UTF8.GetBytes(body)));
    }

    private static async Task<(string Id, string Prepay)> OrderAsync(TestServer server, uint uid, string cookie, string pid)
    {
        var body = TestServer.Body(new { gameId = 2, pid, uid, channelid = "1001_0", paytype = 1 });
        var order = await server.PostJsonAsync("v2/order/unifiedOrderPay", body, cookie);
        return (order.GetProperty("orderid").GetString()!, order.GetProperty("prepay_id").GetString()!);
    }

    private static async Task<int[]> StatesAsync(TestServer server, string cookie, string[] ids, string[] tokens)
    {
        var reply = await server.PostJsonAsync("v1/order/deliver", OrderTests.QueryWith(ids, tokens), cookie);
        return reply.GetProperty("orders").EnumerateArray().Select(o => o.GetProperty("state").GetInt32()).ToArray();
    }

    [Fact]
    public async Task The_stand_in_payment_settles_after_its_delay_and_credits_the_shop_grant_once()
    {
        var clock = new StepClock();
        await using var server = await StartAsync(clock);
        var (login, cookie) = await server.GuestLoginAsync("buyer");
        var uid = login.GetProperty("userId").GetUInt32();
        var (id, prepay) = await OrderAsync(server, uid, cookie, ShopCatalog.FirstRechargeId);

        // Unpaid: open, whoever asks; a wrong prepay id pays nothing.
        Assert.Equal(new[] { OrderState.Open }, await StatesAsync(server, cookie, [id], [prepay]));
        using (var wrong = await server.PostExactAsync("v1/standin/pay", TestServer.Body(new { orderid = id, prepay_id = "wx-forged" })))
            Assert.True(JsonDocument.Parse(await wrong.Content.ReadAsStringAsync()).RootElement.TryGetProperty("error", out _));
        using (var pay = await server.PostExactAsync("v1/standin/pay", TestServer.Body(new { orderid = id, prepay_id = prepay })))
            Assert.Equal(HttpStatusCode.OK, pay.StatusCode);

        // One second after payment the order is still open, and after 31 seconds in all it can be
        // delivered, so the test needs the delay to end between those two moments.
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(new[] { OrderState.Open }, await StatesAsync(server, cookie, [id], [prepay]));
        clock.Now += TimeSpan.FromSeconds(30);
        // A wrong token is refused even though the payment has settled, and it leaves the order
        // intact: the right prepay id delivers it on the next line.
        Assert.Equal(new[] { OrderState.TokenMismatch }, await StatesAsync(server, cookie, [id], ["some other token"]));
        Assert.Equal(new[] { OrderState.Delivered }, await StatesAsync(server, cookie, [id], [prepay]));
        Assert.Equal(new[] { OrderState.Delivered }, await StatesAsync(server, cookie, [id], [prepay]));
        Assert.Equal(new Wallet(100 + 60_000, 20), server.Host.Accounts.GetWallet(uid));
        Assert.True(server.Host.Orders.HasDelivered(uid, ShopCatalog.FirstRechargeId));
    }

    [Fact]
    public async Task A_store_receipt_pays_only_its_product_and_its_transaction_pays_one_order()
    {
        var clock = new StepClock();
        await using var server = await StartAsync(clock);
        var (login, cookie) = await server.GuestLoginAsync("buyer");
        var uid = login.GetProperty("userId").GetUInt32();
        // Both orders are for the same product, so a receipt refused for the second can only be
        // refused for its transaction.
        var (first, _) = await OrderAsync(server, uid, cookie, "100101");
        var (second, _) = await OrderAsync(server, uid, cookie, "100101");

        // The order of the cases matters. The three bad tokens come first and must neither pay the
        // order nor use up tx-1, or the good receipt would fail. Repeating that receipt for the
        // same order reports Delivered again, while the coin check at the end shows that it was
        // credited once.
        var cases = new (string Name, string Token, int State)[]
        {
            ("forged signature", Receipt("tx-1", "100101", Encoding.ASCII.GetBytes("another key, not the store's one")), OrderState.TokenMismatch),
            ("receipt of another product", Receipt("tx-1", "100201"), OrderState.TokenMismatch),
            ("not a receipt", "r1.garbage", OrderState.TokenMismatch),
            ("good receipt", Receipt("tx-1", "100101"), OrderState.Delivered),
            ("the same receipt again", Receipt("tx-1", "100101"), OrderState.Delivered),
        };
        foreach (var (name, token, state) in cases)
            Assert.True(state == (await StatesAsync(server, cookie, [first], [token]))[0], name);
        // The transaction that paid the first order pays no other.
        Assert.Equal(new[] { OrderState.TokenMismatch }, await StatesAsync(server, cookie, [second], [Receipt("tx-1", "100101")]));
        Assert.Equal(100 + 60_000, server.Host.Accounts.GetWallet(uid).Coins);
    }
}
