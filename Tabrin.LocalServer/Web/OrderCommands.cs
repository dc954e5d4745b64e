using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Web;

/// <summary>Order creation (plain and unified), the delivery query, and the stand-in channel's payment.</summary>
internal sealed class OrderCommands(OrderStore orders, LocalServerSettings settings)
{
    /// <summary>Where the stand-in channel reports a payment (loopback callers only; it stands for the
    /// payment provider's notice to the order service).</summary>
    public const string StandInPayPath = "v1/standin/pay";

    /// <summary>
    /// Caps ids and tokens alike: TextArray stops at this count, so an id after the hundredth gets
    /// no entry in the reply.
    /// </summary>
    private const int MaxOrdersPerQuery = 100;
    private const int MaxProductId = 64;
    private const string LocalPartner = "tabrin-local";

    public IEnumerable<WebCommand> Commands =>
    [
        new(0x10064, "v1/order/create", true, ctx => CreateOrder(ctx, 0x10064)),
        new(0x10067, "v2/order/unifiedOrderPay", true, ctx => CreateOrder(ctx, 0x10067)),
        new(0x10065, "v1/order/deliver", true, Deliver),
    ];

    private CommandReply CreateOrder(CommandContext ctx, uint baseCmd)
    {
        // Text yields null for a missing or overlong value and digits for a JSON number, so pid 0
        // and "0" are both refused.
        var pid = ctx.Body.Text("pid");
        if (string.IsNullOrEmpty(pid) || pid == "0" || pid.Length > MaxProductId)
            return new(WebError.Reply(WebError.BadParameter, "商品不存在"));
        // The buyer is the session's user; a body naming someone else is refused rather than trusted.
        var uid = ctx.Body.UInt32("uid");
        // UInt32 gives null for an absent or unreadable uid (-1, say), which passes; the order is
        // made for ctx.UserId either way.
        if (uid != null && uid != ctx.UserId) return new(WebError.Reply(WebError.BadParameter, "用户不匹配"));
        var order = orders.Create(ctx.UserId, pid, ctx.Body.Int32("paytype") ?? 0, ctx.Body.Text("channelid") ?? "");
        Log.Info($"web: order {order.OrderId} for product {LogText.Clean(pid)} by user {ctx.UserId}");

        var nonce = Secrets.NewHexToken(8);
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        // Hashes the same nonce and timestamp strings that the reply carries, so they are computed
        // once, before the writer runs.
        var sign = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{order.PrepayId}|{nonce}|{timestamp}|{order.OrderId}")));
        return new(ReplyJson.Write(baseCmd, w =>
        {
            w.WriteString("appId", LocalPartner);
            w.WriteString("partnerid", LocalPartner);
            w.WriteString("prepay_id", order.PrepayId);
            w.WriteString("package", "Sign=WXPay");
            w.WriteString("nonceStr", nonce);
            w.WriteString("timestamp", timestamp);
            w.WriteString("sign", sign);
            w.WriteString("orderid", order.OrderId);
            w.WriteString("pid", pid);
        }));
    }

    private CommandReply Deliver(CommandContext ctx)
    {
        var ids = ctx.Body.TextArray("orders", MaxOrdersPerQuery) ?? [];
        var tokens = ctx.Body.TextArray("tokens", MaxOrdersPerQuery) ?? [];
        return new(ReplyJson.Write(0x10065, w =>
        {
            w.WriteStartArray("orders");
            // Ids and tokens pair by index. An unreadable id stays as null and keeps its slot, so
            // with three ids and one token, the second and third are queried without a token.
            for (int i = 0; i < ids.Length; i++)
            {
                var id = ids[i];
                var token = i < tokens.Length ? tokens[i] : null;
                w.WriteStartObject();
                w.WriteString("id", id ?? "");
                w.WriteNumber("state", string.IsNullOrEmpty(id)
                    ? OrderState.NotFound
                    : orders.QueryState(ctx.UserId, id, token, r => StoreReceiptCheck.Read(settings.StoreReceiptKey, r)));
                // Base command 0 makes cmd, maskCmd and baseCmd all 0 in each nested record;
                // ReplyJson.Write adds the real command to the outer object.
                ReplyJson.WriteBase(w, 0);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }));
    }

    /// <summary>The stand-in channel paid (order id and prepay id of the unified order's reply).</summary>
    public byte[] StandInPay(string body)
    {
        var json = JsonBody.Parse(body, out var problem);
        var orderId = json?.Text("orderid");
        var prepayId = json?.Text("prepay_id");
        // A body that parsed leaves problem null, so the fallback text then reports the missing
        // ids.
        if (json == null || string.IsNullOrEmpty(orderId) || string.IsNullOrEmpty(prepayId))
            return WebError.Reply(WebError.BadParameter, problem ?? "orderid and prepay_id are needed");
        if (!orders.StandInPay(orderId, prepayId))
        {
            Log.Warning($"web: stand-in payment of order {LogText.Clean(orderId)} refused");
            return WebError.Reply(WebError.BadParameter, "订单不存在");
        }
        Log.Info($"web: order {LogText.Clean(orderId)} paid by the stand-in channel; settles in {settings.PaymentSettleDelay.TotalSeconds:0.#} s");
        return ReplyJson.Write(0, _ => { });
    }
}
