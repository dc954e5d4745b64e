using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>One gift pack: its name, hot mark, icon, daily limit, texts, price (yuan, 0 free), worth, whether
/// it is on sale, and what it pays.</summary>
public sealed record GiftPack(int Id, string Name, int Hot, int Icon, int DailyLimit, string[] Texts, int Price, int Worth, bool OnSale, GiftReward Reward)
{
    /// <summary>The pack's product id at the order service.</summary>
    public string ProductId => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>What the server answered a pack's purchase: refused (with the reason shown to the player),
/// credited at once (free), or left to the order service (priced).</summary>
public sealed record GiftPackSale(GiftPack? Pack, string? Refusal, bool Credited);

/// <summary>
/// The gift shop's packs and each player's purchases of the day. The packs come from the committed
/// GiftShopPacks.json unless a change replaced them. A free pack is credited when the purchase is accepted,
/// a priced one only when its order is paid; both count against the pack's daily limit then.
/// </summary>
public sealed class GiftShopStore : IAreaStore<GiftShopStore>
{
    private readonly LocalDatabase _db;
    private readonly LocalServerSettings _settings;
    private readonly object _gate = new();
    private IReadOnlyList<GiftPack> _packs = Committed;
    private int _configFaults;

    private GiftShopStore(LocalDatabase db, LocalServerSettings settings)
    {
        _db = db;
        _settings = settings;
        _configFaults = settings.GiftShopConfigFaults;
        db.EnsureArea("gift_shop", """
            CREATE TABLE gift_shop_buys (
                user_id INTEGER NOT NULL,
                pack_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (user_id, pack_id, day)
            );
            """);
    }

    static GiftShopStore IAreaStore<GiftShopStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db, settings);

    /// <summary>The packs of the committed catalogue.</summary>
    public static IReadOnlyList<GiftPack> Committed { get; } = Load();

    public long Today => _settings.Clock.GetUtcNow().ToUnixTimeSeconds() / 86_400;

    /// <summary>The packs on offer, in list order.</summary>
    public IReadOnlyList<GiftPack> Packs
    {
        get { lock (_gate) return _packs; }
        set { lock (_gate) _packs = value.ToArray(); }
    }

    /// <summary>How many configuration requests are still to be answered with an error (-1: every one);
    /// from the fault setting at start, changeable by hand-run sessions and tests.</summary>
    public int ConfigFaults
    {
        get => Volatile.Read(ref _configFaults);
        set => Volatile.Write(ref _configFaults, value);
    }

    /// <summary>Whether this configuration request is one the fault setting answers with an error.</summary>
    public bool TakeConfigFault()
    {
        // Requests of several connections are answered side by side.
        while (true)
        {
            var left = Volatile.Read(ref _configFaults);
            if (left == 0) return false;
            if (left < 0) return true;
            if (Interlocked.CompareExchange(ref _configFaults, left - 1, left) == left) return true;
        }
    }

    public GiftPack? Pack(int id) => Packs.FirstOrDefault(p => p.Id == id);

    /// <summary>How many of the pack the player has had today.</summary>
    public int BoughtToday(uint userId, int packId)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT count FROM gift_shop_buys WHERE user_id = $u AND pack_id = $p AND day = $d",
            ("$u", (long)userId), ("$p", packId), ("$d", Today)) is long n ? (int)n : 0;
    }

    /// <summary>
    /// A purchase of a pack: an unknown pack, one not on sale or one whose daily limit is spent is refused; a
    /// free pack is credited and counted in one transaction; a priced one is accepted for its order.
    /// </summary>
    public GiftPackSale Buy(uint userId, int packId)
    {
        var pack = Pack(packId);
        if (pack == null) return new(null, "礼包不存在", false);
        if (!pack.OnSale) return new(pack, "该礼包暂未开售", false);
        if (BoughtToday(userId, packId) >= pack.DailyLimit) return new(pack, "今日购买次数已用完", false);
        if (pack.Price > 0) return new(pack, null, false);
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        // The count is taken in the same step, so two purchases at once cannot both pass the limit.
        if (!Count(c, userId, pack) || !GiftLedger.Credit(c, userId, pack.Reward)) return new(pack, "今日购买次数已用完", false);
        tx.Commit();
        return new(pack, null, true);
    }

    /// <summary>A paid order of a pack: credited and counted inside the order's transaction.</summary>
    internal void DeliverPaid(SqliteConnection c, uint userId, int packId)
    {
        var pack = Pack(packId) ?? Committed.FirstOrDefault(p => p.Id == packId);
        if (pack == null) return;
        // A paid order is delivered even past the limit: the player paid for it.
        if (!Count(c, userId, pack)) Exec(c, "UPDATE gift_shop_buys SET count = count + 1 WHERE user_id = $u AND pack_id = $p AND day = $d",
            ("$u", (long)userId), ("$p", pack.Id), ("$d", Today));
        GiftLedger.Credit(c, userId, pack.Reward);
    }

    private bool Count(SqliteConnection c, uint userId, GiftPack pack) => Exec(c, """
        INSERT INTO gift_shop_buys (user_id, pack_id, day, count) VALUES ($u, $p, $d, 1)
        ON CONFLICT (user_id, pack_id, day) DO UPDATE SET count = count + 1 WHERE count < $limit
        """, ("$u", (long)userId), ("$p", pack.Id), ("$d", Today), ("$limit", pack.DailyLimit)) == 1;

    /// <summary>The configuration reply's <c>conf</c> for one player: a pack whose daily limit he spent is
    /// written as not for sale (<c>cb</c> 0).</summary>
    public void WriteConfig(Utf8JsonWriter w, uint userId)
    {
        w.WriteStartArray("conf");
        foreach (var p in Packs)
        {
            w.WriteStartObject();
            w.WriteNumber("id", p.Id);
            w.WriteString("n", p.Name);
            w.WriteNumber("h", p.Hot);
            w.WriteNumber("i", p.Icon);
            w.WriteNumber("ln", p.DailyLimit);
            for (int i = 0; i < 3; i++) w.WriteString("d" + (i + 1), i < p.Texts.Length ? p.Texts[i] : "");
            w.WriteNumber("p", p.Price);
            w.WriteNumber("w", p.Worth);
            w.WriteNumber("cb", p.OnSale && BoughtToday(userId, p.Id) < p.DailyLimit ? 1 : 0);
            w.WritePropertyName("rw");
            p.Reward.WriteLong(w);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static IReadOnlyList<GiftPack> Load()
    {
        using var stream = typeof(GiftShopStore).Assembly.GetManifestResourceStream("Tabrin.LocalServer.GiftShopPacks.json")
                           ?? throw new InvalidOperationException("the gift-shop packs are not in the assembly");
        return JsonNode.Parse(stream)!["packs"]!.AsArray().Select(n => Read(n!)).ToArray();
    }

    /// <summary>A pack as the catalogue writes it (the configuration's short keys).</summary>
    public static GiftPack Read(JsonNode n)
    {
        var rw = n["rw"];
        var props = rw?["props"]?.AsArray().Select(p => (p!["id"]!.GetValue<int>(), p["count"]!.GetValue<int>())).ToArray() ?? [];
        return new GiftPack(n["id"]!.GetValue<int>(), n["n"]?.GetValue<string>() ?? "", n["h"]?.GetValue<int>() ?? 0, n["i"]?.GetValue<int>() ?? 0,
            n["ln"]?.GetValue<int>() ?? 1, [n["d1"]?.GetValue<string>() ?? "", n["d2"]?.GetValue<string>() ?? "", n["d3"]?.GetValue<string>() ?? ""],
            n["p"]?.GetValue<int>() ?? 0, n["w"]?.GetValue<int>() ?? 0, (n["cb"]?.GetValue<int>() ?? 1) != 0,
            new GiftReward(rw?["chip"]?.GetValue<long>() ?? 0, rw?["diamond"]?.GetValue<long>() ?? 0, props));
    }
}
