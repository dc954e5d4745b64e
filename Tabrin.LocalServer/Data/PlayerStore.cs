using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>A player's standing beside the wallet: level, VIP, cannon and month card.</summary>
public readonly record struct PlayerState(long Exp, int Level, int VipLevel, long PayTotal, int BarrelLevel, int BarrelMultiple, int MonthCardDays);

/// <summary>How an unlock step ended.</summary>
public enum UnlockResult { Done, TooFewDiamonds, StepTaken }

/// <summary>One activity of the lobby's activity list.</summary>
public sealed record LobbyActivity(int Id, int Model, string Name, int Hot = 0, int Show = 1, int Tips = 0);

/// <summary>
/// Each player's level, VIP level, cannon and month card (a new player starts at level 1 with a cannon of
/// multiple 1, the first step of the unlock ladder, and no card), the guide points the client reported, and the activities that are on.
/// The activity list is the committed catalogue's unless a test or a host sets another.
/// </summary>
public sealed class PlayerStore : IAreaStore<PlayerStore>
{
    public const int StartingLevel = 1;
    public const int StartingBarrelMultiple = 1;

    private readonly LocalDatabase _db;
    private readonly object _gate = new();
    private IReadOnlyList<LobbyActivity> _activities = HallCatalog.Activities;

    private PlayerStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("players", """
            CREATE TABLE player_state (
                user_id INTEGER PRIMARY KEY REFERENCES accounts(user_id),
                exp INTEGER NOT NULL DEFAULT 0,
                level INTEGER NOT NULL DEFAULT 1,
                vip_level INTEGER NOT NULL DEFAULT 0,
                pay_total INTEGER NOT NULL DEFAULT 0,
                barrel_level INTEGER NOT NULL DEFAULT 1,
                barrel_multiple INTEGER NOT NULL DEFAULT 1,
                month_card_days INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE player_burying_points (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL,
                pid INTEGER NOT NULL,
                at_unix INTEGER NOT NULL
            );
            """);
    }

    static PlayerStore IAreaStore<PlayerStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    /// <summary>The player's state; a player not seen before has the starting values.</summary>
    public PlayerState Get(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, """
            SELECT exp, level, vip_level, pay_total, barrel_level, barrel_multiple, month_card_days
            FROM player_state WHERE user_id = $u
            """, ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return new PlayerState(0, StartingLevel, 0, 0, 1, StartingBarrelMultiple, 0);
        return new PlayerState(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6));
    }

    public void Set(uint userId, PlayerState state)
    {
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO player_state (user_id, exp, level, vip_level, pay_total, barrel_level, barrel_multiple, month_card_days)
            VALUES ($u, $e, $l, $v, $p, $bl, $bm, $mc)
            ON CONFLICT (user_id) DO UPDATE SET exp = excluded.exp, level = excluded.level, vip_level = excluded.vip_level,
                pay_total = excluded.pay_total, barrel_level = excluded.barrel_level,
                barrel_multiple = excluded.barrel_multiple, month_card_days = excluded.month_card_days
            """, ("$u", (long)userId), ("$e", state.Exp), ("$l", state.Level), ("$v", state.VipLevel), ("$p", state.PayTotal),
            ("$bl", state.BarrelLevel), ("$bm", state.BarrelMultiple), ("$mc", state.MonthCardDays));
    }

    /// <summary>
    /// One step up the cannon unlock ladder, all or nothing: the player's multiple must still be
    /// <paramref name="fromMultiple"/> (a second request for the same step finds it raised already), the
    /// diamonds are taken, the coins paid and the multiple and level raised in one transaction.
    /// </summary>
    public UnlockResult UnlockCannon(uint userId, int fromMultiple, int toLevel, int toMultiple, long diamonds, long coins)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        Exec(c, "INSERT INTO player_state (user_id) VALUES ($u) ON CONFLICT (user_id) DO NOTHING", ("$u", (long)userId));
        var raised = Exec(c, """
            UPDATE player_state SET barrel_multiple = $to, barrel_level = $lv
            WHERE user_id = $u AND barrel_multiple = $from
            """, ("$u", (long)userId), ("$from", fromMultiple), ("$to", toMultiple), ("$lv", toLevel));
        if (raised != 1) return UnlockResult.StepTaken;
        if (!AccountStore.AddToWallet(c, userId, coins, -diamonds)) return UnlockResult.TooFewDiamonds;
        tx.Commit();
        return UnlockResult.Done;
    }

    /// <summary>Notes a guide point the client reported.</summary>
    public void RecordBuryingPoint(uint userId, int pid, long nowUnix)
    {
        using var c = _db.Open();
        Exec(c, "INSERT INTO player_burying_points (user_id, pid, at_unix) VALUES ($u, $p, $t)",
            ("$u", (long)userId), ("$p", pid), ("$t", nowUnix));
    }

    /// <summary>The guide points the player reported, oldest first.</summary>
    public IReadOnlyList<int> BuryingPoints(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT pid FROM player_burying_points WHERE user_id = $u ORDER BY id", ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        var list = new List<int>();
        while (r.Read()) list.Add(r.GetInt32(0));
        return list;
    }

    /// <summary>The activities that are on, in list order.</summary>
    public IReadOnlyList<LobbyActivity> Activities
    {
        get { lock (_gate) return _activities; }
        set { lock (_gate) _activities = value.ToArray(); }
    }
}
