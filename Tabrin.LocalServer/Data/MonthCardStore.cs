using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>One card a player holds: its number and the days it still pays (today included).</summary>
public readonly record struct HeldCard(int Pid, int DaysLeft);

/// <summary>What a daily claim ended with: the card that paid, what it paid, and the wallet afterwards;
/// or the refusal's text.</summary>
public sealed record CardClaim(int Pid, GiftReward Reward, Wallet After, string? Refusal = null);

/// <summary>
/// The month cards each player holds (until a day) and the one daily claim per player. Days are whole UTC
/// days of the server clock. A card is bought with diamonds here or delivered by the order service; either
/// way it pays for the card's term from the day it was bought, and a second purchase extends it.
/// </summary>
public sealed class MonthCardStore : IAreaStore<MonthCardStore>
{
    private readonly LocalDatabase _db;
    private readonly LocalServerSettings _settings;

    private MonthCardStore(LocalDatabase db, LocalServerSettings settings)
    {
        _db = db;
        _settings = settings;
        db.EnsureArea("month_cards", """
            CREATE TABLE month_cards (
                user_id INTEGER NOT NULL REFERENCES accounts(user_id),
                pid INTEGER NOT NULL,
                until_day INTEGER NOT NULL,
                PRIMARY KEY (user_id, pid)
            );
            CREATE TABLE month_card_claims (
                user_id INTEGER NOT NULL REFERENCES accounts(user_id),
                day INTEGER NOT NULL,
                pid INTEGER NOT NULL,
                PRIMARY KEY (user_id, day)
            );
            """);
    }

    static MonthCardStore IAreaStore<MonthCardStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db, settings);

    public long Today => _settings.Clock.GetUtcNow().ToUnixTimeSeconds() / 86_400;

    /// <summary>Buys a card with diamonds when the wallet has its diamond price: true and the card is
    /// granted; false (nothing changed) when the diamonds are short.</summary>
    public bool BuyWithDiamonds(uint userId, MonthCardDef card)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (!AccountStore.AddToWallet(c, userId, 0, -card.DiamondPrice)) return false;
        GrantIn(c, userId, card, Today);
        tx.Commit();
        return true;
    }

    /// <summary>Grants the card's term inside the caller's transaction (the order service's delivery).</summary>
    internal static void GrantIn(Microsoft.Data.Sqlite.SqliteConnection c, uint userId, MonthCardDef card, long today)
    {
        var until = Scalar(c, "SELECT until_day FROM month_cards WHERE user_id = $u AND pid = $p", ("$u", (long)userId), ("$p", card.Pid)) as long?;
        var from = until is { } u && u > today ? u : today;
        Exec(c, """
            INSERT INTO month_cards (user_id, pid, until_day) VALUES ($u, $p, $d)
            ON CONFLICT (user_id, pid) DO UPDATE SET until_day = excluded.until_day
            """, ("$u", (long)userId), ("$p", card.Pid), ("$d", from + card.Days));
    }

    /// <summary>The cards the player holds today, by number.</summary>
    public IReadOnlyList<HeldCard> Held(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT pid, until_day FROM month_cards WHERE user_id = $u AND until_day > $t ORDER BY pid",
            ("$u", (long)userId), ("$t", Today));
        using var r = cmd.ExecuteReader();
        var list = new List<HeldCard>();
        while (r.Read()) list.Add(new HeldCard(r.GetInt32(0), (int)(r.GetInt64(1) - Today)));
        return list;
    }

    public bool ClaimedToday(uint userId)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT 1 FROM month_card_claims WHERE user_id = $u AND day = $d", ("$u", (long)userId), ("$d", Today)) != null;
    }

    /// <summary>
    /// Today's claim of a card the player holds (<paramref name="pid"/>; none: the first card held): its daily
    /// reward is credited and the day marked, together. Refused without such a card or when the player has
    /// claimed today already.
    /// </summary>
    public CardClaim Claim(uint userId, int? pid)
    {
        var today = Today;
        var held = Held(userId);
        var card = pid is { } p ? held.FirstOrDefault(h => h.Pid == p) : held.FirstOrDefault();
        if (card.Pid == 0 || GiftCatalog.Card(card.Pid) is not { } def) return new CardClaim(pid ?? 0, GiftReward.None, default, "您还没有月卡");
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (Exec(c, "INSERT OR IGNORE INTO month_card_claims (user_id, day, pid) VALUES ($u, $d, $p)",
                ("$u", (long)userId), ("$d", today), ("$p", def.Pid)) == 0)
            return new CardClaim(def.Pid, GiftReward.None, default, "今日奖励已领取");
        if (!GiftLedger.Credit(c, userId, def.Daily)) return new CardClaim(def.Pid, GiftReward.None, default, "账户不存在");
        var after = GiftLedger.Wallet(c, userId);
        tx.Commit();
        return new CardClaim(def.Pid, def.Daily, after);
    }
}
