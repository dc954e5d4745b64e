using static Tabrin.LocalServer.Data.LocalDatabase;

namespace Tabrin.LocalServer.Data;

/// <summary>The table seat the server still holds for a player (kept across a lost connection).</summary>
public readonly record struct HeldSeat(int RoomType, int TableId, int SeatId);

/// <summary>Each player's lobby state: the game the session is bound to, the seat still held, the last game login.</summary>
public sealed class LobbyStore : IAreaStore<LobbyStore>
{
    private readonly LocalDatabase _db;
    private readonly LocalServerSettings _settings;

    private LobbyStore(LocalDatabase db, LocalServerSettings settings)
    {
        _db = db;
        _settings = settings;
        db.EnsureArea("lobby", """
            CREATE TABLE lobby_players (
                user_id INTEGER PRIMARY KEY REFERENCES accounts(user_id),
                game_id INTEGER NOT NULL DEFAULT 0,
                held_room_type INTEGER,
                held_table_id INTEGER,
                held_seat_id INTEGER,
                last_login_unix INTEGER NOT NULL DEFAULT 0
            );
            """);
    }

    static LobbyStore IAreaStore<LobbyStore>.Open(LocalDatabase db, LocalServerSettings settings) => new(db, settings);

    /// <summary>Notes a game-socket login of the player.</summary>
    public void RecordLogin(uint userId)
    {
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO lobby_players (user_id, last_login_unix) VALUES ($u, $now)
            ON CONFLICT (user_id) DO UPDATE SET last_login_unix = excluded.last_login_unix
            """, ("$u", (long)userId), ("$now", _settings.Clock.GetUtcNow().ToUnixTimeSeconds()));
    }

    /// <summary>Unix seconds of the player's last game login; 0 when there was none.</summary>
    public long LastLogin(uint userId)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT last_login_unix FROM lobby_players WHERE user_id = $u", ("$u", (long)userId)) is long l ? l : 0;
    }

    public void BindGame(uint userId, int gameId)
    {
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO lobby_players (user_id, game_id) VALUES ($u, $g)
            ON CONFLICT (user_id) DO UPDATE SET game_id = excluded.game_id
            """, ("$u", (long)userId), ("$g", gameId));
    }

    /// <summary>The game the player's session is bound to; 0 before any binding.</summary>
    public int BoundGame(uint userId)
    {
        using var c = _db.Open();
        return Scalar(c, "SELECT game_id FROM lobby_players WHERE user_id = $u", ("$u", (long)userId)) is long l ? (int)l : 0;
    }

    public void HoldSeat(uint userId, HeldSeat seat)
    {
        using var c = _db.Open();
        Exec(c, """
            INSERT INTO lobby_players (user_id, held_room_type, held_table_id, held_seat_id) VALUES ($u, $r, $t, $s)
            ON CONFLICT (user_id) DO UPDATE SET held_room_type = excluded.held_room_type,
                held_table_id = excluded.held_table_id, held_seat_id = excluded.held_seat_id
            """, ("$u", (long)userId), ("$r", seat.RoomType), ("$t", seat.TableId), ("$s", seat.SeatId));
    }

    public void ReleaseSeat(uint userId)
    {
        using var c = _db.Open();
        Exec(c, "UPDATE lobby_players SET held_room_type = NULL, held_table_id = NULL, held_seat_id = NULL WHERE user_id = $u",
            ("$u", (long)userId));
    }

    /// <summary>Forgets every held seat (the tables they were at are gone).</summary>
    public void ReleaseAllSeats()
    {
        using var c = _db.Open();
        Exec(c, "UPDATE lobby_players SET held_room_type = NULL, held_table_id = NULL, held_seat_id = NULL WHERE held_seat_id IS NOT NULL");
    }

    /// <summary>The seat the server holds for the player, or null.</summary>
    public HeldSeat? HeldSeat(uint userId)
    {
        using var c = _db.Open();
        using var cmd = Command(c, "SELECT held_room_type, held_table_id, held_seat_id FROM lobby_players WHERE user_id = $u AND held_seat_id IS NOT NULL",
            ("$u", (long)userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new HeldSeat(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)) : null;
    }
}
