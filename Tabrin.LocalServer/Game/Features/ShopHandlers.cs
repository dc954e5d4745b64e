using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The shops: the one exchange request of the props, exchange, limit and points shops (checked, then debited
/// and credited in one transaction), the points shop's goods, the player's exchange records, the limit shop's
/// opening on an hourly schedule (its changes pushed), the broadcast of real prizes, the shop rule (a change
/// pushed) and the delivery address, saved with the web service's verification code.
/// </summary>
internal sealed class ShopHandlers : IGameFeature
{
    public const uint Exchange = 0x80D4;
    public const uint LimitShop = 0x80D5;
    public const uint Address = 0x80D6;
    public const uint ExchangeRecords = 0x80D7;
    public const uint BroadcastList = 0x8117;
    public const uint BroadcastSingle = 0x8118;
    public const uint Rule = 0x8127;
    public const uint RuleNotice = 0x8128;
    public const uint PointsShop = 0x8133;

    /// <summary>Minutes of every hour in which the limit shop is open, from the full hour.</summary>
    public const int LimitOpenMinutes = 40;

    private static readonly TimeSpan LimitCheck = TimeSpan.FromMilliseconds(250);

    /// <summary>Forces the limit shop open (true) or closed (false) whatever the hour says; null follows the schedule.
    /// A test hook, kept per world.</summary>
    internal static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameWorld, ForcedState> Forced = new();

    internal sealed class ForcedState { public bool? Open; }

    public void Register(GameWorld world)
    {
        world.Handle(Exchange, r => OnExchange(world, r));
        world.Handle(PointsShop, r =>
        {
            var shop = world.Store<ShopStore>();
            r.Reply(w =>
            {
                w.WritePropertyName("cnf");
                shop.WriteGoods(w, r.UserId, ShopStore.PointsShop);
                w.WriteNumber("point", shop.Balances(r.UserId).Points);
            });
        });
        world.Handle(ExchangeRecords, r => r.Reply(w =>
        {
            w.WriteStartArray("order");
            foreach (var rec in world.Store<ShopStore>().Records(r.UserId))
            {
                w.WriteStartObject();
                w.WriteString("orderid", rec.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("times", DateTimeOffset.FromUnixTimeSeconds(rec.AtUnix).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteNumber("state", rec.GoodsType == ShopGood.GoodParcel ? 0 : 1);
                w.WriteString("name", rec.Name);
                w.WriteNumber("num", rec.Count);
                w.WriteNumber("good_type", rec.GoodsType);
                // Which list the record belongs to: the points shop's (7) or the exchange and limit shops'.
                w.WriteNumber("type", rec.Type);
                w.WriteStartObject("order_number");
                w.WriteString("express_number", rec.GoodsType == ShopGood.GoodParcel ? "待发货" : "");
                w.WriteString("card_number", rec.CardNumber);
                w.WriteString("card_close", rec.CardPassword);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }));
        world.Handle(LimitShop, r =>
        {
            var (open, left) = LimitState(world);
            r.Reply(w => WriteLimit(w, open, left));
        });
        world.Handle(BroadcastList, r => r.Reply(w =>
        {
            w.WriteStartArray("ret");
            foreach (var rec in world.Store<ShopStore>().NewestPrizes()) WriteBroadcast(w, rec);
            w.WriteEndArray();
        }));
        world.Handle(Rule, r => r.Reply(w => w.WriteString("c", world.Store<ShopStore>().Rule)));
        world.Handle(Address, r => OnAddress(world, r));
        _ = Task.Run(() => WatchLimitShop(world));
    }

    private static void OnExchange(GameWorld world, WorldRequest r)
    {
        var type = r.Body.Int32("type") ?? 0;
        var productId = r.Body.Int32("productId") ?? 0;
        var count = r.Body.Int32("count") ?? 0;
        var good = ShopStore.GoodsOf(type).FirstOrDefault(g => g.Id == productId);
        if (good == null || count is < 1 or > ShopStore.MaxCount)
        {
            Log.Info($"game world: user {r.UserId} exchange refused: type {type}, product {productId}, count {count}");
            r.ReplyError(ShopStore.ErrorBadRequest, good == null ? "没有这件商品" : "兑换数量不正确");
            return;
        }
        if (world.Store<PlayerStore>().Get(r.UserId).VipLevel < good.VipLimit)
        {
            r.ReplyError(ShopStore.ErrorVip, $"VIP{good.VipLimit}才能兑换");
            return;
        }
        if (type == ShopStore.LimitShop && !LimitState(world).Open)
        {
            r.ReplyError(ShopStore.ErrorLimitClosed, "限时商城未开放");
            return;
        }
        if (good.IsRealPrize)
        {
            var stored = world.Store<AddressStore>().Get(r.UserId);
            if (stored == null)
            {
                r.ReplyError(ShopStore.ErrorNoAddress, "请先填写收货地址");
                return;
            }
            if (!stored.SameAs(r.Body.Text("name"), r.Body.Text("area"), r.Body.Text("address"), r.Body.Text("phone")))
            {
                r.ReplyError(ShopStore.ErrorOtherAddress, "收货地址与保存的不一致，请重新填写");
                return;
            }
        }
        world.Store<PropStore>(); // the bag's tables exist before the exchange adds to it
        var nick = world.Accounts.Get(r.UserId)?.Nick ?? "";
        var outcome = world.Store<ShopStore>().Exchange(r.UserId, nick, type, good, count, world.Clock.GetUtcNow().ToUnixTimeSeconds());
        Log.Info($"game world: user {r.UserId} exchanges {count} x product {productId} in shop {type}: {(outcome.Done ? "done" : outcome.Desc)}");
        if (!outcome.Done)
        {
            r.ReplyError(outcome.Error, outcome.Desc);
            return;
        }
        r.Reply(w => w.WriteNumber("final", 1));
        if (good.IsRealPrize && outcome.Record is { } record) _ = PushPrizeAsync(world, record);
    }

    /// <summary>Tells every connected player of a real prize just taken.</summary>
    private static async Task PushPrizeAsync(GameWorld world, ShopRecord record)
    {
        var body = ReplyJson.Write(BroadcastSingle, w =>
        {
            w.WritePropertyName("ret");
            WriteBroadcast(w, record);
        });
        foreach (var (_, connection) in world.Sessions.All)
            await connection.WriteAsync([GameFrame.Encode(BroadcastSingle | GameFrame.ReplyBit, body)]).ConfigureAwait(false);
    }

    private static void WriteBroadcast(Utf8JsonWriter w, ShopRecord rec)
    {
        w.WriteStartObject();
        w.WriteNumber("st", rec.Type);
        w.WriteString("n", rec.Nick);
        w.WriteString("pn", rec.Name);
        w.WriteNumber("c", rec.Count);
        w.WriteEndObject();
    }

    private static void OnAddress(GameWorld world, WorldRequest r)
    {
        var address = new DeliveryAddress(r.Body.Int32("sex") ?? -1, r.Body.Text("name") ?? "", r.Body.Text("area") ?? "",
            r.Body.Text("address") ?? "", r.Body.Text("phone") ?? "", r.Body.Text("mail") ?? "");
        if (AddressStore.Check(address) is { } problem)
        {
            r.ReplyError(WebError.BadParameter, problem);
            return;
        }
        if (!world.Store<AddressStore>().Save(r.UserId, address, r.Body.Text("verify") ?? ""))
        {
            r.ReplyError(WebError.WrongVerifyCode);
            return;
        }
        Log.Info($"game world: user {r.UserId} saved a delivery address");
        r.Reply(w => w.WriteNumber("final", 1));
    }

    /// <summary>Whether the limit shop is open now and the seconds until it closes (0 when closed).</summary>
    public static (bool Open, int Left) LimitState(GameWorld world)
    {
        var now = world.Clock.GetUtcNow();
        var forced = Forced.TryGetValue(world, out var box) ? box.Open : null;
        bool open = forced ?? now.Minute < LimitOpenMinutes;
        if (!open) return (false, 0);
        int left = forced == true ? 3600 : (LimitOpenMinutes - now.Minute) * 60 - now.Second;
        return (true, left);
    }

    /// <summary>Opens or closes the limit shop for tests (null: the hour decides); the change is pushed as any other.</summary>
    public static void ForceLimitShop(GameWorld world, bool? open) => Forced.GetOrCreateValue(world).Open = open;

    /// <summary>Replaces the shop rule and tells every connected player that it changed.</summary>
    public static async Task SetRuleAsync(GameWorld world, string rule)
    {
        world.Store<ShopStore>().Rule = rule;
        foreach (var (_, connection) in world.Sessions.All)
            await world.NotifyAsync(connection, RuleNotice, w => w.WriteNumber("change", 1)).ConfigureAwait(false);
    }

    private static void WriteLimit(Utf8JsonWriter w, bool open, int left)
    {
        w.WriteNumber("open", open ? 1 : 0);
        w.WriteNumber("s", left);
    }

    private static async Task WatchLimitShop(GameWorld world)
    {
        using var timer = new PeriodicTimer(LimitCheck, world.Clock);
        bool? was = null;
        try
        {
            while (await timer.WaitForNextTickAsync(world.Stopping).ConfigureAwait(false))
            {
                var (open, left) = LimitState(world);
                if (was == open) continue;
                bool first = was == null;
                was = open;
                if (first) continue;
                Log.Info($"game world: the limit shop {(open ? "opens" : "closes")}");
                foreach (var (_, connection) in world.Sessions.All)
                    await world.NotifyAsync(connection, LimitShop, w => WriteLimit(w, open, left)).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // The server stopped.
        }
        catch (Exception e)
        {
            Log.Error($"game world: the limit shop watch ended: {e.Message}");
        }
    }
}
