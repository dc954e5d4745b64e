using Microsoft.Data.Sqlite;
using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>A weapon a player owns; <see cref="ExpiresUnix"/> is null for a weapon owned for good.</summary>
public readonly record struct OwnedWeapon(int WeaponId, long? ExpiresUnix);

/// <summary>
/// The weapons each player owns (some rented until a time) and the one equipped. Every player owns the
/// starting weapon for good and has it equipped until another is chosen.
/// </summary>
public sealed class WeaponStore : IAreaStore<WeaponStore>
{
    public const int StartingWeapon = 20000;

    private readonly LocalDatabase _db;

    private WeaponStore(LocalDatabase db)
    {
        _db = db;
        db.EnsureArea("weapons", """
            CREATE TABLE weapons_owned (
                user_id INTEGER NOT NULL REFERENCES accounts(user_id),
                weapon_id INTEGER NOT NULL,
                expires_unix INTEGER,
                PRIMARY KEY (user_id, weapon_id)
            );
            CREATE TABLE weapons_equipped (
                user_id INTEGER PRIMARY KEY REFERENCES accounts(user_id),
                weapon_id INTEGER NOT NULL
            );
            """);
    }

    static WeaponStore IAreaStore<WeaponStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db);

    /// <summary>Gives the weapon for good, or until <paramref name="expiresUnix"/>; a later grant replaces the term.</summary>
    public void Grant(uint userId, int weaponId, long? expiresUnix)
    {
        using var c = _db.Open();
        Grant(c, userId, weaponId, expiresUnix);
    }

    /// <summary>The same grant on a connection the caller holds (inside the caller's transaction).</summary>
    internal static void Grant(SqliteConnection c, uint userId, int weaponId, long? expiresUnix)
    {
        Exec(c, """
            INSERT INTO weapons_owned (user_id, weapon_id, expires_unix) VALUES ($u, $w, $e)
            ON CONFLICT (user_id, weapon_id) DO UPDATE SET expires_unix = excluded.expires_unix
            """, ("$u", (long)userId), ("$w", weaponId), ("$e", expiresUnix.HasValue ? expiresUnix.Value : DBNull.Value));
    }

    public IReadOnlyList<OwnedWeapon> Owned(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT weapon_id, expires_unix FROM weapons_owned WHERE user_id = $u ORDER BY weapon_id", ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        var list = new List<OwnedWeapon> { new(StartingWeapon, null) };
        while (r.Read())
            if (r.GetInt32(0) != StartingWeapon) list.Add(new OwnedWeapon(r.GetInt32(0), r.IsDBNull(1) ? null : r.GetInt64(1)));
        return list;
    }

    public bool Owns(uint userId, int weaponId, long nowUnix) =>
        Owned(userId).Any(w => w.WeaponId == weaponId && (w.ExpiresUnix == null || w.ExpiresUnix > nowUnix));

    public int Equipped(uint userId)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT weapon_id FROM weapons_equipped WHERE user_id = $u", ("$u", (long)userId)) is long l ? (int)l : StartingWeapon;
    }

    /// <summary>Equips an owned, unexpired weapon; false (nothing changed) otherwise.</summary>
    public bool Equip(uint userId, int weaponId, long nowUnix)
    {
        if (!Owns(userId, weaponId, nowUnix)) return false;
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO weapons_equipped (user_id, weapon_id) VALUES ($u, $w)
            ON CONFLICT (user_id) DO UPDATE SET weapon_id = excluded.weapon_id
            """, ("$u", (long)userId), ("$w", weaponId));
        return true;
    }

    /// <summary>Removes the player's rentals that have run out and returns them with the weapon equipped
    /// afterwards (the starting weapon when the equipped one ran out).</summary>
    public IReadOnlyList<(int Lost, int Use)> Expire(uint userId, long nowUnix)
    {
        var due = Owned(userId).Where(w => w.ExpiresUnix is { } e && e <= nowUnix).Select(w => w.WeaponId).ToList();
        if (due.Count == 0) return [];
        var result = new List<(int, int)>();
        using var c = _db.Open();
        foreach (var weapon in due)
        {
            Exec(c, "DELETE FROM weapons_owned WHERE user_id = $u AND weapon_id = $w", ("$u", (long)userId), ("$w", weapon));
            if (Equipped(userId) == weapon)
                Exec(c, "UPDATE weapons_equipped SET weapon_id = $s WHERE user_id = $u", ("$u", (long)userId), ("$s", StartingWeapon));
            result.Add((weapon, Equipped(userId)));
        }
        return result;
    }

    /// <summary>Buys a weapon for good: the price taken from the wallet and the weapon given in one step;
    /// false (nothing changed) when the wallet is short.</summary>
    public bool BuyForGood(uint userId, int weaponId, long coins, long diamonds)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (!AccountStore.AddToWallet(c, userId, -coins, -diamonds)) return false;
        Grant(c, userId, weaponId, null);
        tx.Commit();
        return true;
    }

    /// <summary>Buys one timed skin into the bag: the price taken and the skin added in one step; false
    /// (nothing changed) when the wallet is short. The props store must be open.</summary>
    public bool BuySkin(uint userId, int skinId, long coins, long diamonds)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (!AccountStore.AddToWallet(c, userId, -coins, -diamonds)) return false;
        PropStore.Add(c, userId, skinId, 1);
        tx.Commit();
        return true;
    }

    /// <summary>Uses one timed skin from the bag: its weapon is rented for <paramref name="termSeconds"/> more
    /// (from now, or from the end of a rental still running); a weapon owned for good stays so. Null (nothing
    /// changed) when the bag holds no such skin; otherwise the rental's end, or null inside for good. The
    /// props store must be open.</summary>
    public (int Weapon, long? ExpiresUnix)? UseSkin(uint userId, int skinId, int weaponId, long termSeconds, long nowUnix)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (!PropStore.Take(c, userId, skinId, 1)) return null;
        long? expires;
        using (var cmd = Command(c, "SELECT expires_unix FROM weapons_owned WHERE user_id = $u AND weapon_id = $w", ("$u", (long)userId), ("$w", weaponId)))
        using (var r = cmd.ExecuteReader())
        {
            bool owned = r.Read();
            if (weaponId == StartingWeapon || (owned && r.IsDBNull(0))) expires = null;
            else expires = Math.Max(owned ? r.GetInt64(0) : nowUnix, nowUnix) + termSeconds;
        }
        if (expires != null) Grant(c, userId, weaponId, expires);
        tx.Commit();
        return (weaponId, expires);
    }
}
