using Microsoft.Data.Sqlite;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>
/// Each player's props beside the wallet: the four strengthening stones (215 to 218) and the room cards
/// (220). A player not seen before starts with a few of each.
/// </summary>
public sealed class PropStore : IAreaStore<PropStore>
{
    public static readonly IReadOnlyDictionary<int, int> StartingProps = new Dictionary<int, int>
    {
        [215] = 6, [216] = 6, [217] = 6, [218] = 6, [220] = 2,
        // The backpack's starter items: the freeze and lock skills and roses to give away in tens.
        [201] = 5, [202] = 5, [203] = 50,
    };

    private readonly LocalDatabase _db;

    private PropStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("props", """
            CREATE TABLE player_props (
                user_id INTEGER NOT NULL,
                prop_id INTEGER NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (user_id, prop_id)
            );
            CREATE TABLE player_props_seeded (user_id INTEGER PRIMARY KEY);
            """);
    }

    static PropStore IAreaStore<PropStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    /// <summary>The player's props by id, in id order.</summary>
    public IReadOnlyList<(int Id, int Count)> Props(uint userId)
    {
        using var c = _db.Open();
        using (var tx = c.BeginTransaction())
        {
            Seed(c, userId);
            tx.Commit();
        }
        using var cmd = Command(c, "SELECT prop_id, count FROM player_props WHERE user_id = $u ORDER BY prop_id", ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        var list = new List<(int, int)>();
        while (r.Read()) list.Add((r.GetInt32(0), r.GetInt32(1)));
        return list;
    }

    // A player's starting props, once: a grant before the first look must not stand in for them.
    private static void Seed(SqliteConnection c, uint userId)
    {
        if (Exec(c, "INSERT OR IGNORE INTO player_props_seeded (user_id) VALUES ($u)", ("$u", (long)userId)) == 1)
            foreach (var (id, count) in StartingProps)
                Exec(c, "INSERT OR IGNORE INTO player_props (user_id, prop_id, count) VALUES ($u, $p, $n)", ("$u", (long)userId), ("$p", id), ("$n", count));
    }

    /// <summary>Adds props on a connection the caller holds (inside the caller's transaction); a count stops at
    /// the largest 32-bit number, which the bag reply carries.</summary>
    internal static void Add(SqliteConnection c, uint userId, int propId, long count)
    {
        Seed(c, userId);
        Exec(c, """
            INSERT INTO player_props (user_id, prop_id, count) VALUES ($u, $p, MIN($n, 2147483647))
            ON CONFLICT (user_id, prop_id) DO UPDATE SET count = MIN(count + excluded.count, 2147483647)
            """, ("$u", (long)userId), ("$p", propId), ("$n", count));
    }

    public void Set(uint userId, int propId, int count)
    {
        Props(userId);
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO player_props (user_id, prop_id, count) VALUES ($u, $p, $n)
            ON CONFLICT (user_id, prop_id) DO UPDATE SET count = excluded.count
            """, ("$u", (long)userId), ("$p", propId), ("$n", count));
    }

    /// <summary>The count of a prop on a connection the caller holds (inside the caller's transaction); 0 when none is held.</summary>
    internal static int Count(SqliteConnection c, uint userId, int propId)
    {
        Seed(c, userId);
        return Convert.ToInt32(Scalar(c, "SELECT count FROM player_props WHERE user_id = $u AND prop_id = $p", ("$u", (long)userId), ("$p", propId)) ?? 0);
    }

    /// <summary>Takes props on a connection the caller holds (inside the caller's transaction); false (nothing
    /// taken) when fewer are held.</summary>
    internal static bool Take(SqliteConnection c, uint userId, int propId, int count)
    {
        Seed(c, userId);
        return Exec(c, "UPDATE player_props SET count = count - $n WHERE user_id = $u AND prop_id = $p AND count >= $n",
            ("$u", (long)userId), ("$p", propId), ("$n", count)) == 1;
    }

    /// <summary>Takes <paramref name="count"/> of a prop in one step; false (nothing taken) when fewer are held.</summary>
    public bool Take(uint userId, int propId, int count)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        bool taken = Take(c, userId, propId, count);
        tx.Commit(); // the seeding stands even when nothing was taken
        return taken;
    }

    /// <summary>
    /// Buys a pack of a prop for red diamonds (a price above 0) or else blue diamonds, all or nothing; the new
    /// balance of the paid currency, or null (nothing changed) when it does not cover the price.
    /// </summary>
    public long? BuyPack(uint userId, int propId, int count, int redPrice, int bluePrice)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        long balance;
        if (redPrice > 0)
        {
            if (!AccountStore.AddToWallet(c, userId, 0, -redPrice)) return null;
            balance = Convert.ToInt64(Scalar(c, "SELECT diamonds FROM wallets WHERE user_id = $u", ("$u", (long)userId)), System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            if (Exec(c, "UPDATE player_counters SET blue_diamond = blue_diamond - $p WHERE user_id = $u AND blue_diamond >= $p",
                    ("$u", (long)userId), ("$p", bluePrice)) != 1) return null;
            balance = Convert.ToInt64(Scalar(c, "SELECT blue_diamond FROM player_counters WHERE user_id = $u", ("$u", (long)userId)), System.Globalization.CultureInfo.InvariantCulture);
        }
        Add(c, userId, propId, count);
        tx.Commit();
        return balance;
    }

    /// <summary>Breaks <paramref name="packs"/> packs of ten of a prop down into as many of <paramref name="into"/>,
    /// all or nothing; false when fewer than ten per pack are held.</summary>
    public bool Decompose(uint userId, int propId, int packs, int into)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (!Take(c, userId, propId, checked(packs * 10))) return false;
        Add(c, userId, into, packs);
        tx.Commit();
        return true;
    }
}
