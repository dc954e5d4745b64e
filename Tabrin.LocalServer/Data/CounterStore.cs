using Microsoft.Data.Sqlite;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>A player's game-information counters beside coins and diamonds.</summary>
public readonly record struct PlayerCounters(long Coupons, long SilverChips, long BlueDiamonds, long PhoneCardDebris,
    long TargetRange, long AutoShotDays);

/// <summary>
/// Each player's coupons, silver chips, blue diamonds, phone-card debris, shooting-range tickets and days of
/// automatic fire; a player not seen before has none. The game info reports them.
/// </summary>
public sealed class CounterStore : IAreaStore<CounterStore>
{
    private readonly LocalDatabase _db;

    private CounterStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("counters", """
            CREATE TABLE player_counters (
                user_id INTEGER PRIMARY KEY,
                coupon INTEGER NOT NULL DEFAULT 0,
                silver_chip INTEGER NOT NULL DEFAULT 0,
                blue_diamond INTEGER NOT NULL DEFAULT 0,
                phone_card_debris INTEGER NOT NULL DEFAULT 0,
                target_range INTEGER NOT NULL DEFAULT 0,
                auto_shot_days INTEGER NOT NULL DEFAULT 0
            );
            """);
    }

    static CounterStore IAreaStore<CounterStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    public PlayerCounters Get(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, """
            SELECT coupon, silver_chip, blue_diamond, phone_card_debris, target_range, auto_shot_days
            FROM player_counters WHERE user_id = $u
            """, ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new PlayerCounters(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5)) : default;
    }

    public void Add(uint userId, PlayerCounters added)
    {
        using var c = _db.Open();
        Add(c, userId, added);
    }

    /// <summary>Adds to the counters on a connection the caller holds (inside the caller's transaction).
    /// The 32-bit counters the client keeps (coupons, debris, tickets, days) stop at their largest value.</summary>
    internal static void Add(SqliteConnection c, uint userId, PlayerCounters added)
    {
        Exec(c, "INSERT OR IGNORE INTO player_counters (user_id) VALUES ($u)", ("$u", (long)userId));
        Exec(c, """
            UPDATE player_counters SET
                coupon = MIN(coupon + $o, 4294967295),
                silver_chip = silver_chip + $sc,
                blue_diamond = blue_diamond + $bd,
                phone_card_debris = MIN(phone_card_debris + $pcd, 4294967295),
                target_range = MIN(target_range + $tg, 2147483647),
                auto_shot_days = MIN(auto_shot_days + $as, 2147483647)
            WHERE user_id = $u
            """, ("$u", (long)userId), ("$o", added.Coupons), ("$sc", added.SilverChips), ("$bd", added.BlueDiamonds),
            ("$pcd", added.PhoneCardDebris), ("$tg", added.TargetRange), ("$as", added.AutoShotDays));
    }
}
