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
public sealed class BattleStore : IAreaStore<BattleStore>, IDisposable
{
    private readonly LocalDatabase _db;
    private readonly object _gate = new();
    private Microsoft.Data.Sqlite.SqliteConnection? _settle;
    private Microsoft.Data.Sqlite.SqliteCommand? _debit, _record;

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

    /// <summary>A player's catch was paid: the user, the room type, the bird type and the pay. Raised under
    /// the table's lock, after the settlement was written; the hall's missions, boards and activities count it.</summary>
    public event Action<uint, int, int, long>? Caught;

    internal void RaiseCaught(uint userId, int roomType, int birdType, long pay)
    {
        try { Caught?.Invoke(userId, roomType, birdType, pay); }
        catch (Exception e) { Tabrin.Engine.Diagnostics.Log.Error($"battle store: counting a catch of user {userId} failed: {e.Message}"); }
    }

    /// <summary>Diamonds a player won (positive) or spent (negative) at a table: raised after the wallet changed,
    /// outside the store's lock; the hall's missions count them.</summary>
    public event Action<uint, long>? DiamondsMoved;

    /// <summary>
    /// Moves <paramref name="amount"/> diamonds of a player at a table (negative: a spend); false, with nothing
    /// written, when the wallet would go below zero.
    /// </summary>
    public bool MoveDiamonds(uint userId, long amount)
    {
        if (amount == 0) return true;
        bool moved;
        using (var c = _db.Open())
            moved = AccountStore.AddToWallet(c, userId, 0, amount);
        if (!moved) return false;
        try { DiamondsMoved?.Invoke(userId, amount); }
        catch (Exception e) { Tabrin.Engine.Diagnostics.Log.Error($"battle store: counting diamonds of user {userId} failed: {e.Message}"); }
        return true;
    }

    /// <summary>
    /// Moves <paramref name="amount"/> coins (negative: a debit) and records it; the balance afterwards, or
    /// null when the wallet would go below zero (nothing is written then).
    /// </summary>
    public long? Settle(uint userId, SettlementKind kind, int tableId, uint bullet, uint bird, long amount, long atMs)
    {
        lock (_gate)
        {
            if (_settle == null)
            {
                // Settlements come many a second: one connection of their own with its statements prepared, and,
                // in WAL mode, NORMAL syncing: each commit stays atomic and survives a crash of the server; only a
                // power cut may lose the last ones. The other stores keep their full syncs.
                _settle = _db.Open();
                Exec(_settle, "PRAGMA synchronous = NORMAL;");
                _debit = Command(_settle, "UPDATE wallets SET coins = coins + $a WHERE user_id = $u AND coins + $a >= 0 RETURNING coins",
                    ("$a", 0L), ("$u", 0L));
                _record = Command(_settle, """
                    INSERT INTO battle_settlements (user_id, kind, table_id, bullet, bird, amount, balance_after, at_ms)
                    VALUES ($u, $k, $t, $b, $i, $a, $bal, $at)
                    """, ("$u", 0L), ("$k", 0), ("$t", 0), ("$b", 0L), ("$i", 0L), ("$a", 0L), ("$bal", 0L), ("$at", 0L));
                _debit.Prepare();
                _record.Prepare();
            }
            using var tx = _settle.BeginTransaction();
            _debit!.Transaction = tx;
            _debit.Parameters["$a"].Value = amount;
            _debit.Parameters["$u"].Value = (long)userId;
            if (_debit.ExecuteScalar() is not long balance) return null;
            _record!.Transaction = tx;
            var p = _record.Parameters;
            p["$u"].Value = (long)userId;
            p["$k"].Value = (int)kind;
            p["$t"].Value = tableId;
            p["$b"].Value = (long)bullet;
            p["$i"].Value = (long)bird;
            p["$a"].Value = amount;
            p["$bal"].Value = balance;
            p["$at"].Value = atMs;
            _record.ExecuteNonQuery();
            tx.Commit();
            return balance;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _debit?.Dispose();
            _record?.Dispose();
            _settle?.Dispose();
            _settle = null;
        }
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
