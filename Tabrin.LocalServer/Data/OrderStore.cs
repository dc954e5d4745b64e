using Tabrin.Engine.Diagnostics;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>Order states as the client reads them: 1 still open, 6 paid and delivered, anything else ends the order.</summary>
public static class OrderState
{
    public const int Open = 1;
    public const int Failed = 2;
    public const int NotFound = 4;
    public const int Delivered = 6;
}

public sealed record Order(string OrderId, uint UserId, string ProductId, int PayType, string ChannelId, string PrepayId, int State);

/// <summary>Orders of real-money products; a delivered order credits the buyer's wallet exactly once.</summary>
public sealed class OrderStore
{
    private readonly LocalDatabase _db;
    private readonly LocalServerSettings _settings;

    internal OrderStore(LocalDatabase db, LocalServerSettings settings)
    {
        _db = db;
        _settings = settings;
    }

    public Order Create(uint userId, string productId, int payType, string channelId)
    {
        var order = new Order("T" + Secrets.NewHexToken(10), userId, productId, payType, channelId, "wx" + Secrets.NewHexToken(12), OrderState.Open);
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO orders (order_id, user_id, product_id, pay_type, channel_id, prepay_id, state, created_unix)
            VALUES ($o, $u, $p, $t, $c, $pp, $s, $now)
            """, ("$o", order.OrderId), ("$u", (long)userId), ("$p", productId), ("$t", payType), ("$c", channelId),
            ("$pp", order.PrepayId), ("$s", order.State), ("$now", _settings.Clock.GetUtcNow().ToUnixTimeSeconds()));
        return order;
    }

    public Order? Get(string orderId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT order_id, user_id, product_id, pay_type, channel_id, prepay_id, state FROM orders WHERE order_id = $o", ("$o", orderId));
        using var r = cmd.ExecuteReader();
        return r.Read()
            ? new Order(r.GetString(0), (uint)r.GetInt64(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetString(5), r.GetInt32(6))
            : null;
    }

    /// <summary>Marks an open order paid and credits its product; false when it is not open.</summary>
    public bool MarkPaid(string orderId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        using var cmd = Command(c, "SELECT user_id, product_id FROM orders WHERE order_id = $o AND state = $open",
            ("$o", orderId), ("$open", OrderState.Open));
        uint userId;
        string productId;
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return false;
            userId = (uint)r.GetInt64(0);
            productId = r.GetString(1);
        }
        Exec(c, "UPDATE orders SET state = $s WHERE order_id = $o", ("$s", OrderState.Delivered), ("$o", orderId));
        if (_settings.Products.TryGetValue(productId, out var grant))
            AccountStore.AddToWallet(c, userId, grant.Coins, grant.Diamonds);
        else
            Log.Warning($"web: product {LogText.Clean(productId)} has no grant configured; order delivered without credit");
        Exec(c, "UPDATE accounts SET first_purchase = 1 WHERE user_id = $u", ("$u", (long)userId));
        tx.Commit();
        return true;
    }

    public bool MarkFailed(string orderId)
    {
        using var c = _db.Open();
        return Exec(c, "UPDATE orders SET state = $s WHERE order_id = $o AND state = $open",
            ("$s", OrderState.Failed), ("$o", orderId), ("$open", OrderState.Open)) == 1;
    }

    /// <summary>
    /// The state the client is told for one of its orders. Only the owner learns of an order. The purchase token
    /// is not checked: on the store road it is a receipt that no local service can verify.
    /// </summary>
    internal int QueryState(uint userId, string orderId)
    {
        var order = Get(orderId);
        if (order == null || order.UserId != userId) return OrderState.NotFound;
        if (order.State == OrderState.Open && _settings.OrderPayment == OrderPaymentMode.PaidAtFirstQuery && MarkPaid(orderId))
            return OrderState.Delivered;
        return Get(orderId)!.State;
    }
}
