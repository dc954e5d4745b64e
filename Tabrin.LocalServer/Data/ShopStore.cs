using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>One product of the props, exchange, limit or points shop, from the committed goods file. A real
/// prize's props only name its picture: they are not put into the bag.</summary>
public sealed record ShopGood(int Id, string Name, int GoodsType, long Coins, long Diamonds, long Tickets,
    IReadOnlyList<(int Id, int Count)> Props, int BuyType, int Price, int VipLimit, int LimitNum, JsonElement Raw, long Coupons = 0)
{
    /// <summary>A prize that leaves the game: a phone card (2) or a parcel (3); both need a delivery address.</summary>
    public bool IsRealPrize => GoodsType is GoodCard or GoodParcel;

    public const int GoodCard = 2;
    public const int GoodParcel = 3;
}

/// <summary>The currencies the shops deal in beside the wallet's coins and diamonds: coupons, phone-card pieces
/// and shooting tickets are the player's counters (<see cref="CounterStore"/>), points the shops' own.</summary>
public readonly record struct ShopBalances(long Coupons, long Debris, long Points, long Tickets);

/// <summary>One exchange as the record list shows it.</summary>
public sealed record ShopRecord(long Id, int Type, int ProductId, string Name, int Count, int GoodsType, long AtUnix,
    string CardNumber, string CardPassword, string Nick);

/// <summary>What an exchange came to: done, or refused with an error number and its description.</summary>
public sealed record ShopOutcome(bool Done, int Error = 0, string Desc = "", ShopRecord? Record = null);

/// <summary>
/// The shops' side of the world: the goods of the four shops (committed JSON), each player's points, how much of
/// a limited product each player took, and the exchange records; coupons, phone-card pieces and tickets are the
/// player's counters, on the same database.
/// An exchange debits and credits in one transaction, so a refused or failed one changes nothing.
/// </summary>
public sealed class ShopStore : IAreaStore<ShopStore>
{
    public const int PropsShop = 3, ExchangeShop = 5, LimitShop = 6, PointsShop = 7;
    public const int PayCoins = 1, PayDiamonds = 2, PayCoupons = 5, PayPoints = 6, PayDebris = 7;
    public const int MaxCount = 9999;
    public const int NewestBroadcasts = 20;

    public const int ErrorVip = 2, ErrorNoAddress = 3, ErrorOtherAddress = 10, ErrorBadRequest = 7;
    public const int ErrorShort = 20, ErrorLimitSpent = 21, ErrorLimitClosed = 22, ErrorNotForExchange = 23;

    private static readonly Lazy<Catalogue> Goods = new(LoadGoods);

    private readonly LocalDatabase _db;
    private readonly long _startingPoints;
    private readonly object _gate = new();
    private string _rule;

    private ShopStore(LocalDatabase db, LocalServerSettings settings)
    {
        _db = db;
        _startingPoints = settings.StartingPoints;
        _rule = Goods.Value.Rule;
        OpenArea<CounterStore>(db, settings); // the counters' table, which an exchange debits and credits
        db.EnsureArea("shop", """
            CREATE TABLE shop_points (
                user_id INTEGER PRIMARY KEY,
                points INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE shop_limits (
                user_id INTEGER NOT NULL,
                product_id INTEGER NOT NULL,
                bought INTEGER NOT NULL,
                PRIMARY KEY (user_id, product_id)
            );
            CREATE TABLE shop_records (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL,
                type INTEGER NOT NULL,
                product_id INTEGER NOT NULL,
                name TEXT NOT NULL,
                count INTEGER NOT NULL,
                goods_type INTEGER NOT NULL,
                at_unix INTEGER NOT NULL,
                card_number TEXT NOT NULL DEFAULT '',
                card_password TEXT NOT NULL DEFAULT '',
                nick TEXT NOT NULL DEFAULT ''
            );
            """);
    }

    static ShopStore IAreaStore<ShopStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db, settings);

    private static void OpenArea<T>(LocalDatabase db, LocalServerSettings settings) where T : class, IAreaStore<T> => T.Open(db, settings);

    /// <summary>The goods of a shop type (3, 5, 6 or 7), in list order.</summary>
    public static IReadOnlyList<ShopGood> GoodsOf(int type) => Goods.Value.ByType.TryGetValue(type, out var list) ? list : [];

    /// <summary>The configuration section of a shop, with the player's bought counts in each limit.</summary>
    public static readonly IReadOnlyDictionary<string, int> Sections = new Dictionary<string, int>
    {
        ["props_shop"] = PropsShop, ["exchange"] = ExchangeShop, ["limit_shop"] = LimitShop,
    };

    /// <summary>The shop rule text the points shop shows; a test or a host may change it.</summary>
    public string Rule
    {
        get { lock (_gate) return _rule; }
        set { lock (_gate) _rule = value ?? ""; }
    }

    public ShopBalances Balances(uint userId)
    {
        using var c = _db.Open();
        return Balances(c, userId);
    }

    /// <summary>A player met for the first time starts with the starting points.</summary>
    private void SeedPoints(SqliteConnection c, uint userId) =>
        Exec(c, "INSERT OR IGNORE INTO shop_points (user_id, points) VALUES ($u, $p)", ("$u", (long)userId), ("$p", _startingPoints));

    private ShopBalances Balances(SqliteConnection c, uint userId)
    {
        SeedPoints(c, userId);
        long points = Convert.ToInt64(Scalar(c, "SELECT points FROM shop_points WHERE user_id = $u", ("$u", (long)userId)) ?? 0L);
        using var cmd = Command(c, "SELECT coupon, phone_card_debris, target_range FROM player_counters WHERE user_id = $u", ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new ShopBalances(r.GetInt64(0), r.GetInt64(1), points, r.GetInt64(2)) : new ShopBalances(0, 0, points, 0);
    }

    /// <summary>Sets the player's shop currencies (hosts and tests; the shops themselves only add and take).</summary>
    public void SetBalances(uint userId, ShopBalances b)
    {
        using var c = _db.Open();
        Exec(c, "INSERT OR IGNORE INTO player_counters (user_id) VALUES ($u)", ("$u", (long)userId));
        Exec(c, "UPDATE player_counters SET coupon = $c, phone_card_debris = $d, target_range = $t WHERE user_id = $u",
            ("$u", (long)userId), ("$c", b.Coupons), ("$d", b.Debris), ("$t", b.Tickets));
        Exec(c, """
            INSERT INTO shop_points (user_id, points) VALUES ($u, $p)
            ON CONFLICT (user_id) DO UPDATE SET points = excluded.points
            """, ("$u", (long)userId), ("$p", b.Points));
    }

    /// <summary>How many of a limited product the player took so far.</summary>
    public int Bought(uint userId, int productId)
    {
        using var c = _db.Open();
        return Bought(c, userId, productId);
    }

    private static int Bought(SqliteConnection c, uint userId, int productId) =>
        Convert.ToInt32(Scalar(c, "SELECT bought FROM shop_limits WHERE user_id = $u AND product_id = $p",
            ("$u", (long)userId), ("$p", productId)) ?? 0L);

    /// <summary>
    /// One exchange of <paramref name="count"/> units: the price is taken in the product's currency, the goods
    /// are credited (coins, diamonds, tickets, bag props) and the record written, all or nothing. The caller has
    /// checked the request's type, product, VIP level, address and the limit shop's opening.
    /// </summary>
    public ShopOutcome Exchange(uint userId, string nick, int type, ShopGood good, int count, long nowUnix)
    {
        if (count is < 1 or > MaxCount) return new(false, ErrorBadRequest, "兑换数量不正确");
        if (good.BuyType is not (PayCoins or PayDiamonds or PayCoupons or PayPoints or PayDebris))
            return new(false, ErrorNotForExchange, "该商品不能兑换");
        long total = (long)good.Price * count;
        lock (_gate)
        {
            using var c = _db.Open();
            using var tx = c.BeginTransaction();
            if (good.LimitNum > 0 && Bought(c, userId, good.Id) + count > good.LimitNum)
                return new(false, ErrorLimitSpent, "已达兑换上限");
            SeedPoints(c, userId);
            if (!Debit(c, userId, good.BuyType, total)) return new(false, ErrorShort, "余额不足");
            if (!AccountStore.AddToWallet(c, userId, good.Coins * count, good.Diamonds * count))
                throw new InvalidOperationException($"user {userId} has no wallet");
            if (good.Tickets > 0) CounterStore.Add(c, userId, new PlayerCounters(0, 0, 0, 0, good.Tickets * count, 0));
            if (good.Coupons > 0) CounterStore.Add(c, userId, new PlayerCounters(good.Coupons * count, 0, 0, 0, 0, 0));
            foreach (var (prop, n) in good.IsRealPrize ? [] : good.Props) PropStore.Add(c, userId, prop, (long)n * count);
            if (good.LimitNum > 0)
                Exec(c, """
                    INSERT INTO shop_limits (user_id, product_id, bought) VALUES ($u, $p, $n)
                    ON CONFLICT (user_id, product_id) DO UPDATE SET bought = bought + excluded.bought
                    """, ("$u", (long)userId), ("$p", good.Id), ("$n", count));
            ShopRecord? record = null;
            if (type != PropsShop)
            {
                var (number, password) = good.GoodsType == ShopGood.GoodCard ? (Secrets16(), Digits(8)) : ("", "");
                var id = (long)Scalar(c, """
                    INSERT INTO shop_records (user_id, type, product_id, name, count, goods_type, at_unix, card_number, card_password, nick)
                    VALUES ($u, $t, $p, $n, $c, $g, $at, $cn, $cp, $nick);
                    SELECT last_insert_rowid();
                    """, ("$u", (long)userId), ("$t", type), ("$p", good.Id), ("$n", good.Name), ("$c", count), ("$g", good.GoodsType),
                    ("$at", nowUnix), ("$cn", number), ("$cp", password), ("$nick", nick))!;
                record = new ShopRecord(id, type, good.Id, good.Name, count, good.GoodsType, nowUnix, number, password, nick);
            }
            tx.Commit();
            return new(true, Record: record);
        }
    }

    private static bool Debit(SqliteConnection c, uint userId, int buyType, long total) => buyType switch
    {
        PayCoins => AccountStore.AddToWallet(c, userId, -total, 0),
        PayDiamonds => AccountStore.AddToWallet(c, userId, 0, -total),
        PayCoupons => Take(c, "player_counters", "coupon", userId, total),
        PayPoints => Take(c, "shop_points", "points", userId, total),
        PayDebris => Take(c, "player_counters", "phone_card_debris", userId, total),
        _ => false,
    };

    // The table and column names come from the constants above, never from a request.
    private static bool Take(SqliteConnection c, string table, string column, uint userId, long amount) =>
        Exec(c, $"UPDATE {table} SET {column} = {column} - $a WHERE user_id = $u AND {column} >= $a",
            ("$a", amount), ("$u", (long)userId)) == 1;

    /// <summary>The player's exchange records, newest first.</summary>
    public IReadOnlyList<ShopRecord> Records(uint userId) =>
        ReadRecords("WHERE user_id = $u ORDER BY id DESC", ("$u", (long)userId));

    /// <summary>The newest exchanges of real prizes by anyone, newest first.</summary>
    public IReadOnlyList<ShopRecord> NewestPrizes(int max = NewestBroadcasts) =>
        ReadRecords("WHERE goods_type IN (2, 3) ORDER BY id DESC LIMIT $n", ("$n", max));

    private IReadOnlyList<ShopRecord> ReadRecords(string where, params (string, object?)[] args)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT id, type, product_id, name, count, goods_type, at_unix, card_number, card_password, nick FROM shop_records " + where, args);
        using var r = cmd.ExecuteReader();
        var list = new List<ShopRecord>();
        while (r.Read())
            list.Add(new ShopRecord(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5),
                r.GetInt64(6), r.GetString(7), r.GetString(8), r.GetString(9)));
        return list;
    }

    /// <summary>Writes the goods of a shop as a JSON array, each limit with the player's bought count.</summary>
    public void WriteGoods(Utf8JsonWriter w, uint userId, int type)
    {
        using var c = _db.Open(); // one connection for every limited product's count
        w.WriteStartArray();
        foreach (var good in GoodsOf(type))
        {
            w.WriteStartObject();
            foreach (var p in good.Raw.EnumerateObject())
            {
                if (p.Name == "limit") continue;
                p.WriteTo(w);
            }
            if (good.LimitNum > 0)
            {
                w.WriteStartArray("limit");
                w.WriteStartObject();
                w.WriteNumber("buy_limit", 1);
                w.WriteNumber("limit_num", good.LimitNum);
                w.WriteNumber("buy_num", Bought(c, userId, good.Id));
                w.WriteEndObject();
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static string Secrets16() => Digits(16);

    private static string Digits(int n)
    {
        Span<char> s = stackalloc char[n];
        for (int i = 0; i < n; i++) s[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(s);
    }

    private sealed record Catalogue(IReadOnlyDictionary<int, IReadOnlyList<ShopGood>> ByType, string Rule);

    private static Catalogue LoadGoods()
    {
        using var stream = typeof(ShopStore).Assembly.GetManifestResourceStream("Tabrin.LocalServer.ShopGoods.json")
                           ?? throw new InvalidOperationException("the shop goods are not in the assembly");
        using var doc = JsonDocument.Parse(stream);
        var root = doc.RootElement;
        var byType = new Dictionary<int, IReadOnlyList<ShopGood>>();
        foreach (var (section, type) in new[] { ("props_shop", PropsShop), ("exchange", ExchangeShop), ("limit_shop", LimitShop), ("points_shop", PointsShop) })
            byType[type] = root.GetProperty(section).EnumerateArray().Select(ReadGood).ToArray();
        return new Catalogue(byType, root.GetProperty("rule").GetString() ?? "");
    }

    private static ShopGood ReadGood(JsonElement e)
    {
        var goods = e.GetProperty("goods");
        long Num(JsonElement o, string key) => o.TryGetProperty(key, out var v) ? v.GetInt64() : 0;
        var props = goods.TryGetProperty("p", out var p)
            ? p.EnumerateArray().Select(pair => (pair[0].GetInt32(), pair[1].GetInt32())).ToArray()
            : [];
        long tickets = Num(goods, "target") > 0 ? Num(goods, "target") : Num(goods, "tg");
        int limit = e.TryGetProperty("limit", out var l) && l.GetArrayLength() > 0 ? l[0].GetProperty("limit_num").GetInt32() : 0;
        return new ShopGood(e.GetProperty("id").GetInt32(), e.GetProperty("name").GetString() ?? "", e.GetProperty("goods_type").GetInt32(),
            Num(goods, "c"), Num(goods, "d"), tickets, props, e.GetProperty("buy_type").GetInt32(), e.GetProperty("price").GetInt32(),
            e.GetProperty("vip_limit").GetInt32(), limit, e.Clone(), Num(goods, "o"));
    }
}
