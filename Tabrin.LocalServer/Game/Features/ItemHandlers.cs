/*
 * Handles the lobby commands that give, buy and break down props and list gift records. Register
 * binds each command to a static handler, which reads the request body, refuses bad input with an
 * error reply, and leaves the change itself to a store whose result it turns into the answer. Two
 * sources of rules steer the checks: the embedded item rules, loaded once into a shared lazy
 * field, and the lobby configuration's "vip" and "props" sections, parsed again on each lookup.
 * The handlers keep no player state of their own; holdings, counts and records come from the
 * world's stores.
 */
using System.Globalization;
using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The player's items beyond the shops: giving props to another player within the VIP level's daily limit,
/// buying one configured pack for red (else blue) diamonds, breaking props down in tens into gems, each
/// player's gift records, and cannon strengthening with stones, diamonds and gems. Every change is one
/// transaction in its store.
/// </summary>
internal sealed partial class ItemHandlers : IGameFeature
{
    public const uint Give = 0x808F;
    public const uint Buy = 0x8090;
    public const uint BreakDown = 0x809F;
    public const uint GiftRecords = 0x80D1;

    /// <summary>Refusals of a gift: a bad request (not giftable, not in tens), no such receiver, today's limit
    /// reached, too few held.</summary>
    public const int GiveBadRequest = 1, GiveNoReceiver = 4, GiveLimitReached = 9, GiveTooFew = 10;

    /// <summary>
    /// The prop id handed to the store's Decompose along with the prop being broken down.
    /// </summary>
    public const int Gem = 219;

    /// <summary>
    /// Loaded at first use rather than at registration. Lazy also keeps an exception from its
    /// factory, so a failed load is thrown again at every later use until the process restarts.
    /// </summary>
    private static readonly Lazy<ItemRules> Rules = new(LoadRules);

    public void Register(GameWorld world)
    {
        world.Handle(Give, r => OnGive(world, r));
        world.Handle(Buy, r => OnBuy(world, r));
        world.Handle(BreakDown, r => OnBreakDown(world, r));
        world.Handle(GiftRecords, r => OnRecords(world, r));
        // The cannon strengthening's commands (ItemHandlers.Strengthen.cs).
        RegisterStrengthen(world);
    }

    /// <summary>Today as a day number (20261227) on the server's clock: the gift counts start again each day.</summary>
    public static int Today(GameWorld world) =>
        int.Parse(world.Clock.GetUtcNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>The props the player has given today, for the game info.</summary>
    public static int PresentTimes(GameWorld world, uint userId) => world.Store<PresentStore>().PresentTimes(userId, Today(world));

    /// <summary>The daily gift limit of a VIP level: the configuration's entry at level - 1; none below level 1.</summary>
    public static int DailyLimit(int vipLevel)
    {
        if (vipLevel < 1 || LobbyHandlers.Section("vip") is not { } raw) return 0;
        using var doc = JsonDocument.Parse(raw);
        var levels = doc.RootElement;
        // A level past the end of the list gets 0, not the last entry's limit: with three entries,
        // level 3 reads index 2 and level 4 gets 0.
        if (vipLevel - 1 >= levels.GetArrayLength()) return 0;
        // A missing "send_t" gives 0, and a negative one is raised to 0, so callers never see a
        // limit below zero.
        return levels[vipLevel - 1].TryGetProperty("send_t", out var t) && t.TryGetInt32(out var n) ? Math.Max(n, 0) : 0;
    }

    private static void OnGive(GameWorld world, WorldRequest r)
    {
        // Absent fields become 0, which the checks below refuse, so an incomplete request never
        // reaches the store.
        int id = r.Body.Int32("id") ?? 0, count = r.Body.Int32("count") ?? 0, to = r.Body.Int32("ta") ?? 0;
        var rules = Rules.Value;
        // The tens rule only narrows the giftable props: for a prop in both sets a count of 30
        // passes and 25 is refused, while a prop only in InTens is refused at any count.
        if (count < 1 || !rules.Giftable.Contains(id) || (rules.InTens.Contains(id) && count % 10 != 0))
        {
            r.ReplyError(GiveBadRequest, "该道具不能赠送");
            return;
        }
        // Must come before the cast to uint below, which would turn -1 into 4294967295, a
        // different player id.
        if (to < 1)
        {
            r.ReplyError(GiveNoReceiver, "玩家不存在");
            return;
        }
        int limit = DailyLimit(world.Store<PlayerStore>().Get(r.UserId).VipLevel);
        // The gift moves props of the bag, whose tables must exist before the gift's transaction.
        world.Store<PropStore>();
        // The store gets the limit and the day number and decides the outcome; the handler only
        // maps its result to a reply. The times returned are used for the log alone.
        var (result, times) = world.Store<PresentStore>().Give(r.UserId, (uint)to, id, count, limit, Today(world), world.Clock.GetUtcNow().ToUnixTimeSeconds());
        Log.Info($"game world: user {r.UserId} gives {count} of {id} to {to}: {result} ({times} of {limit} today)");
        switch (result)
        {
            case GiveResult.Done:
                r.Reply(w =>
                {
                    w.WriteNumber("id", id);
                    w.WriteNumber("count", count);
                });
                break;
            case GiveResult.NoReceiver: r.ReplyError(GiveNoReceiver, "玩家不存在"); break;
            case GiveResult.LimitReached: r.ReplyError(GiveLimitReached, "今日赠送次数已用完"); break;
            default: r.ReplyError(GiveTooFew, "道具数量不足"); break;
        }
    }

    private static void OnBuy(GameWorld world, WorldRequest r)
    {
        int id = r.Body.Int32("id") ?? 0, count = r.Body.Int32("count") ?? 0;
        // A prop with no configuration entry, or with neither price above zero, is not for sale.
        if (PropConfig(id) is not { } config || (config.Diamond <= 0 && config.BlueDiamond <= 0))
        {
            r.ReplyError(Web.WebError.BadParameter, "该道具不能购买");
            return;
        }
        // One configured pack a purchase.
        if (count != config.Count)
        {
            r.ReplyError(Web.WebError.BadParameter, "购买数量不正确");
            return;
        }
        // Vip is 0 when the entry has no "buy" object, so such a prop asks for no VIP level.
        if (world.Store<PlayerStore>().Get(r.UserId).VipLevel < config.Vip)
        {
            r.ReplyError(Web.WebError.BadParameter, $"VIP{config.Vip}才能购买该道具");
            return;
        }
        // The blue diamonds are the counter store's: its table must exist before the purchase reads it.
        world.Store<CounterStore>();
        // Both prices are passed in; the result is null when the diamonds do not suffice, else the
        // balance left in the currency charged.
        var balance = world.Store<PropStore>().BuyPack(r.UserId, id, count, config.Diamond, config.BlueDiamond);
        Log.Info($"game world: user {r.UserId} buys {count} of {id}: {(balance is { } b ? "balance " + b : "too few diamonds")}");
        if (balance is not { } left)
        {
            r.ReplyError(Web.WebError.BadParameter, config.Diamond > 0 ? "红钻不足" : "蓝钻不足");
            return;
        }
        r.Reply(w =>
        {
            w.WriteNumber("id", id);
            w.WriteNumber("count", count);
            // The currency not charged is sent as -1 in place of a balance. A red purchase leaving
            // 120 answers diamond 120 and blue_diamond -1; a blue one swaps them.
            w.WriteNumber("diamond", config.Diamond > 0 ? left : -1);
            w.WriteNumber("blue_diamond", config.Diamond > 0 ? -1 : left);
        });
    }

    private static void OnBreakDown(GameWorld world, WorldRequest r)
    {
        int id = r.Body.Int32("id") ?? 0, packs = r.Body.Int32("dle") ?? 0;
        // The upper bound keeps packs * 10 within an int: 214748364 packs make 2147483640, while
        // one more would overflow to a negative number.
        if (!Rules.Value.Decompose.Contains(id) || packs < 1 || packs > int.MaxValue / 10)
        {
            r.ReplyError(Web.WebError.BadParameter, "该道具不能分解");
            return;
        }
        bool done = world.Store<PropStore>().Decompose(r.UserId, id, packs, Gem);
        Log.Info($"game world: user {r.UserId} breaks down {packs} tens of {id}: {(done ? "done" : "too few")}");
        if (!done)
        {
            r.ReplyError(Web.WebError.BadParameter, "道具数量不足");
            return;
        }
        r.Reply(w =>
        {
            w.WriteNumber("num", packs * 10);
            w.WriteNumber("dle", packs);
        });
    }

    private static void OnRecords(GameWorld world, WorldRequest r)
    {
        var records = world.Store<PresentStore>().Records(r.UserId);
        var names = Rules.Value.Names;
        r.Reply(w =>
        {
            w.WriteStartArray("present_record");
            foreach (var record in records)
            {
                // A prop without a configured name still gets a readable line, under a generic
                // word for "prop".
                var name = names.GetValueOrDefault(record.PropId, "道具");
                w.WriteStartObject();
                w.WriteString("id", record.Id.ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("nType", record.Sent ? 1 : 2);
                w.WriteStartObject("reward");
                PropPairs.Write(w, "p", [(record.PropId, record.Count)]);
                w.WriteEndObject();
                // The giver's id in both directions, whereas "nick" is the other player's even
                // when this player was the giver.
                w.WriteNumber("sender", record.Sent ? r.UserId : record.Other);
                w.WriteString("nick", record.OtherNick);
                w.WriteString("desc", record.Sent
                    ? $"你赠送给{record.OtherNick}({record.Other}) {name}×{record.Count}"
                    : $"{record.OtherNick}({record.Other})赠送给你 {name}×{record.Count}");
                // FromUnixTimeSeconds yields a zero offset, so the text shows UTC, the same clock
                // by which Today changes the day.
                w.WriteString("times", DateTimeOffset.FromUnixTimeSeconds(record.AtUnix).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
                w.WriteNumber("lingqu", 1);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    private sealed record PropPrice(int Count, int Diamond, int BlueDiamond, int Vip);

    /// <summary>The configuration's entry of a prop ("props"), or none.</summary>
    private static PropPrice? PropConfig(int id)
    {
        if (LobbyHandlers.Section("props") is not { } raw) return null;
        using var doc = JsonDocument.Parse(raw);
        foreach (var row in doc.RootElement.EnumerateArray())
        {
            // Rows without a usable id are skipped, and the first row that matches wins over later
            // duplicates.
            if (!row.TryGetProperty("id", out var rowId) || !rowId.TryGetInt32(out var i) || i != id) continue;
            int Int(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.TryGetInt32(out var n) ? n : 0;
            int vip = row.TryGetProperty("buy", out var buy) && buy.ValueKind == JsonValueKind.Object ? Int(buy, "vip") : 0;
            // Missing numbers become 0. The values are copied into the record, so nothing refers
            // to the JSON document after it is disposed.
            return new PropPrice(Int(row, "count"), Int(row, "diamond"), Int(row, "blue_diamond"), vip);
        }
        return null;
    }

    private sealed record ItemRules(IReadOnlyDictionary<int, string> Names, HashSet<int> Giftable, HashSet<int> InTens, HashSet<int> Decompose);

    private static ItemRules LoadRules()
    {
        using var stream = typeof(ItemHandlers).Assembly.GetManifestResourceStream("Tabrin.LocalServer.ItemRules.json")
                           ?? throw new InvalidOperationException("the item rules are not in the assembly");
        using var doc = JsonDocument.Parse(stream);
        var root = doc.RootElement;
        // Repeated ids collapse in the set, but a missing key throws and fails the whole load.
        HashSet<int> Ids(string key) => root.GetProperty(key).EnumerateArray().Select(e => e.GetInt32()).ToHashSet();
        // JSON property names are text, so the ids are parsed back to ints; a name that is not a
        // number, or an id listed twice, throws.
        var names = root.GetProperty("names").EnumerateObject()
            .ToDictionary(p => int.Parse(p.Name, CultureInfo.InvariantCulture), p => p.Value.GetString() ?? "");
        return new ItemRules(names, Ids("giftable"), Ids("in_tens"), Ids("decompose"));
    }
}
