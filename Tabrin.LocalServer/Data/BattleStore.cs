using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>What a settlement row records: a shot's cost or a catch's pay.</summary>
public enum SettlementKind
{
    Shot = 1,
    Catch = 2,
}

/// <summary>One settled movement of a player's coins at a table.</summary>
public sealed record Settlement(long Id, uint UserId, SettlementKind Kind, int TableId, uint Bullet, uint Bird, long Amount, long BalanceAfter);

/// <summary>
/// The coins players spend and win at the tables. Each movement is one transaction of the wallet change and
/// its settlement row, so the rows always add up to what the wallets moved; a wallet never goes below zero.
/// </summary>
public sealed class BattleStore : IAreaStore<BattleStore>
{
    private readonly LocalDatabase _db;

    private BattleStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("battle", """
            CREATE TABLE battle_settlements (
                id INTEGER PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES accounts(user_id),
                kind INTEGER NOT NULL,
                table_id INTEGER NOT NULL,
                bullet INTEGER NOT NULL,
                bird INTEGER NOT NULL,
                amount INTEGER NOT NULL,
                balance_after INTEGER NOT NULL,
                at_ms INTEGER NOT NULL
            );
            CREATE INDEX battle_settlements_user ON battle_settlements (user_id);
            """);
    }

    static BattleStore IAreaStore<BattleStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    /// <summary>
    /// Moves <paramref name="amount"/> coins (negative: a debit) and records it; the balance afterwards, or
    /// null when the wallet would go below zero (nothing is written then).
    /// </summary>
    public long? Settle(uint userId, SettlementKind kind, int tableId, uint bullet, uint bird, long amount, long atMs)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (!AccountStore.AddToWallet(c, userId, amount, 0)) return null;
        var balance = (long)Scalar(c, "SELECT coins FROM wallets WHERE user_id = $u", ("$u", (long)userId))!;
        Exec(c, """
            INSERT INTO battle_settlements (user_id, kind, table_id, bullet, bird, amount, balance_after, at_ms)
            VALUES ($u, $k, $t, $b, $i, $a, $bal, $at)
            """, ("$u", (long)userId), ("$k", (int)kind), ("$t", tableId), ("$b", (long)bullet), ("$i", (long)bird),
            ("$a", amount), ("$bal", balance), ("$at", atMs));
        tx.Commit();
        return balance;
    }

    /// <summary>The player's settlements, oldest first.</summary>
    public IReadOnlyList<Settlement> Settlements(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, """
            SELECT id, user_id, kind, table_id, bullet, bird, amount, balance_after FROM battle_settlements
            WHERE user_id = $u ORDER BY id
            """, ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        var list = new List<Settlement>();
        while (r.Read())
            list.Add(new Settlement(r.GetInt64(0), (uint)r.GetInt64(1), (SettlementKind)r.GetInt32(2), r.GetInt32(3),
                (uint)r.GetInt64(4), (uint)r.GetInt64(5), r.GetInt64(6), r.GetInt64(7)));
        return list;
    }
}
