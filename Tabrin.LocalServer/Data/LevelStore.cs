using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>A level reached: the new level and experience, what its gifts paid and the wallet afterwards.</summary>
public sealed record LevelUp(int Level, long Exp, GiftReward Gift, Wallet After);

/// <summary>
/// Experience and levels beside the player state: experience added (table catches, a test's hook) may reach
/// one or more levels, whose gifts are credited with the new level in one transaction. A level reached while
/// the player is not connected waits here until the next post-login load tells him.
/// </summary>
public sealed class LevelStore : IAreaStore<LevelStore>
{
    private readonly LocalDatabase _db;

    private LevelStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("levels", """
            CREATE TABLE level_notices (
                user_id INTEGER PRIMARY KEY REFERENCES accounts(user_id),
                level INTEGER NOT NULL,
                coins INTEGER NOT NULL,
                diamonds INTEGER NOT NULL,
                props TEXT NOT NULL
            );
            """);
    }

    static LevelStore IAreaStore<LevelStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    /// <summary>
    /// Adds experience; the level reached (with the sum of the gifts of every level passed), or none when the
    /// level stays. With <paramref name="keepNotice"/> the level-up is also kept for the next load.
    /// The player state and the props tables must exist (their stores opened).
    /// </summary>
    public LevelUp? AddExperience(uint userId, long exp, bool keepNotice)
    {
        if (exp <= 0) return null;
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        Exec(c, "INSERT OR IGNORE INTO player_state (user_id) VALUES ($u)", ("$u", (long)userId));
        long before;
        int level;
        using (var cmd = Command(c, "SELECT exp, level FROM player_state WHERE user_id = $u", ("$u", (long)userId)))
        using (var r = cmd.ExecuteReader())
        {
            r.Read();
            before = r.GetInt64(0);
            level = r.GetInt32(1);
        }
        var after = before + exp;
        var reached = Math.Max(level, GiftCatalog.LevelOf(after));
        Exec(c, "UPDATE player_state SET exp = $e, level = $l WHERE user_id = $u", ("$e", after), ("$l", reached), ("$u", (long)userId));
        if (reached == level)
        {
            tx.Commit();
            return null;
        }
        var gift = GiftReward.None;
        for (int l = level + 1; l <= reached; l++) gift = gift.Plus(GiftCatalog.LevelGift(l));
        if (!GiftLedger.Credit(c, userId, gift)) return null;
        if (keepNotice)
        {
            // A notice still waiting is folded in: the next load tells of the highest level and every gift.
            using (var cmd = Command(c, "SELECT coins, diamonds, props FROM level_notices WHERE user_id = $u", ("$u", (long)userId)))
            using (var r = cmd.ExecuteReader())
                if (r.Read()) gift = gift.Plus(new GiftReward(r.GetInt64(0), r.GetInt64(1), ReadProps(r.GetString(2))));
            Exec(c, """
                INSERT INTO level_notices (user_id, level, coins, diamonds, props) VALUES ($u, $l, $c, $d, $p)
                ON CONFLICT (user_id) DO UPDATE SET level = excluded.level, coins = excluded.coins,
                    diamonds = excluded.diamonds, props = excluded.props
                """, ("$u", (long)userId), ("$l", reached), ("$c", gift.Coins), ("$d", gift.Diamonds), ("$p", WriteProps(gift.Props)));
        }
        var wallet = GiftLedger.Wallet(c, userId);
        tx.Commit();
        return new LevelUp(reached, after, gift, wallet);
    }

    /// <summary>Takes the level-up that waits for the player's next load (gone once taken), or none.</summary>
    public LevelUp? TakeNotice(uint userId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        LevelUp? up = null;
        using (var cmd = Command(c, """
            SELECT n.level, n.coins, n.diamonds, n.props, s.exp FROM level_notices n
            JOIN player_state s ON s.user_id = n.user_id WHERE n.user_id = $u
            """, ("$u", (long)userId)))
        using (var r = cmd.ExecuteReader())
            if (r.Read())
                up = new LevelUp(r.GetInt32(0), r.GetInt64(4), new GiftReward(r.GetInt64(1), r.GetInt64(2), ReadProps(r.GetString(3))), default);
        if (up == null) return null;
        Exec(c, "DELETE FROM level_notices WHERE user_id = $u", ("$u", (long)userId));
        up = up with { After = GiftLedger.Wallet(c, userId) };
        tx.Commit();
        return up;
    }

    private static string WriteProps(IReadOnlyList<(int Id, int Count)> props) => string.Join(";", props.Select(p => $"{p.Id}:{p.Count}"));

    private static (int, int)[] ReadProps(string text) => text.Length == 0 ? [] : text.Split(';')
        .Select(p => p.Split(':')).Select(p => (int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
}
