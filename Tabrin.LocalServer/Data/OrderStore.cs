using Tabrin.Engine.Diagnostics;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>Order states as the client reads them: 1 still open, 6 paid and delivered, anything else ends the order.</summary>
public static class OrderState
{
    public const int Open = 1;
    public const int Failed = 2;
    /// <summary>The token the client holds is not the order's: neither its prepay id nor a good store receipt.</summary>
    public const int TokenMismatch = 3;
    public const int NotFound = 4;
    public const int Delivered = 6;
}

public sealed record Order(string OrderId, uint UserId, string ProductId, int PayType, string ChannelId, string PrepayId, int State);

/// <summary>
/// Orders of real-money products; a delivered order credits the buyer's wallet exactly once. An order is paid
/// only by the stand-in channel's payment (settled a few seconds later, as a real provider's notice arrives)
/// or by a verified store receipt whose store transaction pays no other order.
/// </summary>
public sealed class OrderStore
{
    private readonly LocalDatabase _db;
    private readonly LocalServerSettings _settings;

    internal OrderStore(LocalDatabase db, LocalServerSettings settings)
    {
        _db = db;
        _settings = settings;
        db.EnsureArea("orders",
            """
            CREATE TABLE order_payments (
                order_id TEXT PRIMARY KEY REFERENCES orders(order_id),
                settle_unix INTEGER NOT NULL
            );
            CREATE TABLE store_transactions (
                transaction_id TEXT PRIMARY KEY,
                order_id TEXT NOT NULL REFERENCES orders(order_id)
            );
            """,
            // What a delivered order cost its buyer (yuan), written with the delivery; the recharge board sums it.
            "ALTER TABLE orders ADD COLUMN amount INTEGER NOT NULL DEFAULT 0;");
    }

    private long NowUnix => _settings.Clock.GetUtcNow().ToUnixTimeSeconds();

    private readonly Dictionary<string, Action<Microsoft.Data.Sqlite.SqliteConnection, uint>> _deliveries = new();

    /// <summary>A product whose delivery is a game feature's (a month card): run inside the order's own
    /// transaction when it is paid, in place of a wallet grant.</summary>
    public void AddDelivery(string productId, Action<Microsoft.Data.Sqlite.SqliteConnection, uint> deliver)
    {
        lock (_deliveries) _deliveries[productId] = deliver;
    }

    /// <summary>
    /// The stand-in channel paid the order of this id and prepay id: it counts as paid once the settle delay
    /// has passed. False for an unknown order, another prepay id, or an order that is not open.
    /// </summary>
    public bool StandInPay(string orderId, string prepayId)
    {
        var order = Get(orderId);
        if (order == null || order.State != OrderState.Open || !Secrets.SameText(order.PrepayId, prepayId)) return false;
        using var c = _db.Open();
        Exec(c, "INSERT OR IGNORE INTO order_payments (order_id, settle_unix) VALUES ($o, $s)",
            ("$o", orderId), ("$s", NowUnix + (long)Math.Ceiling(_settings.PaymentSettleDelay.TotalSeconds)));
        return true;
    }

    /// <summary>Whether the buyer has a delivered order of the product (its first-buy offer is used).</summary>
    public bool HasDelivered(uint userId, string productId)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT 1 FROM orders WHERE user_id = $u AND product_id = $p AND state = $s LIMIT 1",
            ("$u", (long)userId), ("$p", productId), ("$s", OrderState.Delivered)) != null;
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
        bool known = _settings.Products.TryGetValue(productId, out var grant);
        Exec(c, "UPDATE orders SET state = $s, amount = $a WHERE order_id = $o",
            ("$s", OrderState.Delivered), ("$a", known ? grant.Price : 0L), ("$o", orderId));
        Action<Microsoft.Data.Sqlite.SqliteConnection, uint>? deliver;
        lock (_deliveries) _deliveries.TryGetValue(productId, out deliver);
        if (deliver != null)
            deliver(c, userId);
        else if (known)
            AccountStore.AddToWallet(c, userId, grant.Coins, grant.Diamonds);
        else
            Log.Warning($"web: product {LogText.Clean(productId)} has no grant configured; order delivered without credit");
        Exec(c, "UPDATE accounts SET first_purchase = 1 WHERE user_id = $u", ("$u", (long)userId));
        tx.Commit();
        return true;
    }

    /// <summary>What the buyer's delivered orders cost in all (yuan).</summary>
    public long DeliveredAmount(uint userId)
    {
        using var c = _db.Open();
        return (long)Scalar(c, "SELECT COALESCE(SUM(amount), 0) FROM orders WHERE user_id = $u AND state = $s",
            ("$u", (long)userId), ("$s", OrderState.Delivered))!;
    }

    public bool MarkFailed(string orderId)
    {
        using var c = _db.Open();
        return Exec(c, "UPDATE orders SET state = $s WHERE order_id = $o AND state = $open",
            ("$s", OrderState.Failed), ("$o", orderId), ("$open", OrderState.Open)) == 1;
    }

    /// <summary>
    /// The state the client is told for one of its orders and the token it holds for it. Only the owner learns
    /// of an order. The token must be the order's prepay id, or a store receipt (checked by
    /// <paramref name="receipt"/>: its store transaction id and product) for the order's product whose
    /// transaction paid no other order; a good receipt pays an open order. In the
    /// <see cref="OrderPaymentMode.PaidAtFirstQuery"/> mode of older tests an open order is paid at once.
    /// </summary>
    internal int QueryState(uint userId, string orderId, string? token, Func<string, (string Transaction, string Product)?> receipt)
    {
        var order = Get(orderId);
        if (order == null || order.UserId != userId) return OrderState.NotFound;
        if (_settings.OrderPayment == OrderPaymentMode.PaidAtFirstQuery)
            return order.State == OrderState.Open && MarkPaid(orderId) ? OrderState.Delivered : Get(orderId)!.State;
        if (order.State == OrderState.Failed) return order.State;
        if (!string.IsNullOrEmpty(token) && Secrets.SameText(order.PrepayId, token))
        {
            if (order.State == OrderState.Open && SettledPayment(orderId) && MarkPaid(orderId)) return OrderState.Delivered;
            return Get(orderId)!.State;
        }
        if (!string.IsNullOrEmpty(token) && receipt(token) is { } r && r.Product == order.ProductId && ClaimTransaction(r.Transaction, orderId))
        {
            if (order.State == OrderState.Open) MarkPaid(orderId);
            return Get(orderId)!.State;
        }
        Log.Warning($"web: order {order.OrderId}: the token given is not the order's");
        return OrderState.TokenMismatch;
    }

    private bool SettledPayment(string orderId)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT settle_unix FROM order_payments WHERE order_id = $o", ("$o", orderId)) is long settle && NowUnix >= settle;
    }

    /// <summary>Records a store transaction as paying this order; false when it pays another one.</summary>
    private bool ClaimTransaction(string transaction, string orderId)
    {
        using var c = _db.Open();
        Exec(c, "INSERT OR IGNORE INTO store_transactions (transaction_id, order_id) VALUES ($t, $o)", ("$t", transaction), ("$o", orderId));
        return Scalar(c, "SELECT order_id FROM store_transactions WHERE transaction_id = $t", ("$t", transaction)) as string == orderId;
    }
}
