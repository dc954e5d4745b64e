using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>A VIP room as the store keeps it: never its password, only whether it has one.</summary>
public sealed record VipRoomRecord(int RoomId, uint Creator, long Multi, bool HasPassword, bool Demo, long CreatedMs, long? ClosedMs);

/// <summary>
/// The VIP rooms players created: creator, least cannon multiple, the password as a salted hash (the
/// accounts' scheme), and when the room closed. Room numbers start above the ordinary tables' and are never
/// given twice, so a number a player remembers cannot lead into somebody else's later room.
/// </summary>
public sealed class VipRoomStore : IAreaStore<VipRoomStore>
{
    public const int FirstRoomId = 10_001;

    private readonly LocalDatabase _db;
    private readonly LocalServerSettings _settings;

    private VipRoomStore(LocalDatabase db, LocalServerSettings settings)
    {
        _db = db;
        _settings = settings;
        db.EnsureArea("viprooms", """
            CREATE TABLE vip_rooms (
                room_id INTEGER PRIMARY KEY,
                creator INTEGER NOT NULL,
                multi INTEGER NOT NULL,
                pwd_hash BLOB,
                pwd_salt BLOB,
                pwd_iterations INTEGER NOT NULL DEFAULT 0,
                demo INTEGER NOT NULL DEFAULT 0,
                created_ms INTEGER NOT NULL,
                closed_ms INTEGER
            );
            """);
    }

    static VipRoomStore IAreaStore<VipRoomStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db, settings);

    /// <summary>Records a new room; <paramref name="password"/> 0 is a room without one. Returns its number.</summary>
    public int Create(uint creator, long password, long multi, bool demo, long nowMs)
    {
        byte[]? hash = null, salt = null;
        if (password != 0) (salt, hash) = Secrets.HashPassword(PasswordText(password), _settings.PasswordIterations);
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var last = Scalar(c, "SELECT MAX(room_id) FROM vip_rooms") is long l ? l : FirstRoomId - 1;
        var id = (int)Math.Max(last + 1, FirstRoomId);
        Exec(c, """
            INSERT INTO vip_rooms (room_id, creator, multi, pwd_hash, pwd_salt, pwd_iterations, demo, created_ms)
            VALUES ($id, $c, $m, $h, $s, $i, $d, $now)
            """, ("$id", id), ("$c", (long)creator), ("$m", multi), ("$h", hash), ("$s", salt),
            ("$i", password != 0 ? _settings.PasswordIterations : 0), ("$d", demo ? 1 : 0), ("$now", nowMs));
        tx.Commit();
        return id;
    }

    public VipRoomRecord? Get(int roomId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT room_id, creator, multi, pwd_hash IS NOT NULL, demo, created_ms, closed_ms FROM vip_rooms WHERE room_id = $id", ("$id", roomId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new VipRoomRecord(r.GetInt32(0), (uint)r.GetInt64(1), r.GetInt64(2), r.GetInt64(3) != 0, r.GetInt64(4) != 0, r.GetInt64(5),
            r.IsDBNull(6) ? null : r.GetInt64(6));
    }

    /// <summary>Whether <paramref name="password"/> opens the room: 0 for a room without one, else its password.</summary>
    public bool PasswordMatches(int roomId, long password)
    {
        byte[]? hash, salt;
        int iterations;
        using (var c = _db.Open())
        {
            using var cmd = Command(c, "SELECT pwd_hash, pwd_salt, pwd_iterations FROM vip_rooms WHERE room_id = $id", ("$id", roomId));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return false;
            hash = r.IsDBNull(0) ? null : (byte[])r[0];
            salt = r.IsDBNull(1) ? null : (byte[])r[1];
            iterations = r.GetInt32(2);
        }
        if (hash == null || salt == null) return password == 0;
        return password != 0 && Secrets.VerifyPassword(PasswordText(password), salt, hash, iterations);
    }

    public void Close(int roomId, long nowMs)
    {
        using var c = _db.Open();
        Exec(c, "UPDATE vip_rooms SET closed_ms = $now WHERE room_id = $id AND closed_ms IS NULL", ("$id", roomId), ("$now", nowMs));
    }

    /// <summary>Closes every room still open (their tables did not outlive the last run); returns how many.</summary>
    public int CloseAllOpen(long nowMs)
    {
        using var c = _db.Open();
        return Exec(c, "UPDATE vip_rooms SET closed_ms = $now WHERE closed_ms IS NULL", ("$now", nowMs));
    }

    /// <summary>The raw stored columns of a room (a test's check that no password is kept in the clear).</summary>
    public IReadOnlyList<object?> StoredColumns(int roomId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT * FROM vip_rooms WHERE room_id = $id", ("$id", roomId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return [];
        var row = new object?[r.FieldCount];
        for (int i = 0; i < r.FieldCount; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
        return row;
    }

    private static string PasswordText(long password) => password.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
