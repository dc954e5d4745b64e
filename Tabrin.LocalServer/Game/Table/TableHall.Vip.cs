using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Table;

/// <summary>One seat of a VIP room as the list shows it.</summary>
public readonly record struct VipSeatView(uint UserId, bool IsBot);

/// <summary>An open VIP room: its number (the table's), whether it has a password, its least multiple and its four seats.</summary>
public sealed record VipRoomView(int RoomId, bool HasPassword, long Multi, VipSeatView?[] Seats)
{
    public bool HasFreeSeat => Seats.Any(s => s == null);
}

/// <summary>
/// The VIP rooms' tables. A create or join reserves a seat; the player takes it with the join for that
/// table (which frees a seat held elsewhere, unless the leave came first), and a reservation not taken
/// within <see cref="LocalServerSettings.VipReservation"/> lapses. An emptied room stays open for
/// <see cref="LocalServerSettings.VipRoomIdle"/>, then closes; demo rooms never close and are the only
/// VIP tables with bots.
/// </summary>
public sealed partial class TableHall
{
    private sealed class VipTable(GameTable table, long multi, bool hasPassword, bool demo)
    {
        public GameTable Table { get; } = table;
        public long Multi { get; } = multi;
        public bool HasPassword { get; } = hasPassword;
        public bool Demo { get; } = demo;
        public long? EmptySinceMs { get; set; }
    }

    private readonly record struct Reservation(VipTable Room, TableSeat Seat, long ExpiresMs);

    // The VIP list's seat ids are signed 32-bit on the wire: demo bots take ids below that limit.
    private const uint FirstVipBotId = 2_000_000_000;
    private uint _nextVipBotId = FirstVipBotId;

    private readonly SortedDictionary<int, VipTable> _vipTables = new();
    private readonly Dictionary<uint, Reservation> _reservations = new();

    /// <summary>Opens the table of a new VIP room; a demo room gets <paramref name="bots"/> bots.</summary>
    public void OpenVip(int roomId, long multi, bool hasPassword, bool demo, int bots = 0)
    {
        var now = NowMs;
        var room = TableRoom.Vip with { Multiple = multi > 0 ? (int)Math.Min(multi, int.MaxValue) : TableRoom.Vip.Multiple };
        var table = new GameTable(room, roomId, Seed, SceneMs, now, Store, _world.Settings.GameBirdRate);
        lock (_gate)
        {
            lock (table.Gate)
                for (int i = 0; demo && i < bots && table.HasFreeSeat; i++) table.TakeForBot(_nextVipBotId++, now);
            _tables.Add(table);
            _vipTables[roomId] = new VipTable(table, multi, hasPassword, demo) { EmptySinceMs = now };
        }
        Log.Info($"game world: VIP room {roomId} opened{(demo ? $" (demo, {bots} bots)" : "")}");
    }

    /// <summary>The open VIP rooms by number.</summary>
    public IReadOnlyList<VipRoomView> VipRooms()
    {
        lock (_gate) return _vipTables.Values.Select(View).ToList();
    }

    /// <summary>The open VIP room of that number, or null.</summary>
    public VipRoomView? VipRoom(int roomId)
    {
        lock (_gate) return _vipTables.TryGetValue(roomId, out var room) ? View(room) : null;
    }

    private static VipRoomView View(VipTable room)
    {
        lock (room.Table.Gate)
        {
            var seats = new VipSeatView?[GameTable.SeatCount];
            for (int i = 0; i < seats.Length; i++)
                if (room.Table.Seat(i) is { } s) seats[i] = new VipSeatView(s.UserId, s.IsBot);
            return new VipRoomView(room.Table.TableId, room.HasPassword, room.Multi, seats);
        }
    }

    /// <summary>
    /// Reserves the first free seat of the room for the player (who may still sit elsewhere); a player
    /// already at that table keeps the seat. An earlier reservation elsewhere is given up. Returns the seat
    /// id, or null when the room is closed or full.
    /// </summary>
    public int? ReserveVip(uint userId, string nick, int roomId)
    {
        lock (_gate)
        {
            if (!_vipTables.TryGetValue(roomId, out var room)) return null;
            if (_tableOfUser.TryGetValue(userId, out var at) && at == room.Table)
                lock (at.Gate) return at.SeatOf(userId)?.SeatId;
            CancelReservation(userId);
            lock (room.Table.Gate)
            {
                if (room.Table.Take(userId, nick) is not { } seat) return null;
                _reservations[userId] = new Reservation(room, seat, NowMs + (long)_world.Settings.VipReservation.TotalMilliseconds);
                room.EmptySinceMs = null;
                Log.Info($"game world: user {userId} reserved seat {seat.SeatId} of VIP room {roomId}");
                return seat.SeatId;
            }
        }
    }

    /// <summary>
    /// The join for a reserved seat takes it: the seat held elsewhere (if the leave did not free it first) is
    /// left, and the reserved one becomes the player's. Any other join changes nothing here.
    /// </summary>
    internal void ClaimReservation(uint userId, int? tableId, int? seatId)
    {
        lock (_gate)
        {
            if (!_reservations.TryGetValue(userId, out var r) || r.Room.Table.TableId != tableId || r.Seat.SeatId != seatId) return;
            _reservations.Remove(userId);
            if (_tableOfUser.ContainsKey(userId)) Leave(userId);
            _tableOfUser[userId] = r.Room.Table;
            _absentSince.Remove(userId);
            _world.Store<LobbyStore>().HoldSeat(userId, new HeldSeat(TableRoom.VipRoomType, r.Room.Table.TableId, r.Seat.SeatId));
            Log.Info($"game world: user {userId} took seat {r.Seat.SeatId} of VIP room {r.Room.Table.TableId}");
        }
    }

    /// <summary>Whether the player holds a reservation for that room (tests and the list).</summary>
    public bool HasReservation(uint userId, int roomId)
    {
        lock (_gate) return _reservations.TryGetValue(userId, out var r) && r.Room.Table.TableId == roomId;
    }

    // Called under _gate.
    private void CancelReservation(uint userId)
    {
        if (!_reservations.Remove(userId, out var r)) return;
        lock (r.Room.Table.Gate)
        {
            r.Room.Table.Free(r.Seat);
            if (!r.Room.Table.HasPlayers) r.Room.EmptySinceMs = NowMs;
        }
    }

    // Called under _gate and the table's gate by Leave: an emptied VIP table stays open for a while.
    private bool KeepEmptyVipTable(GameTable table)
    {
        foreach (var room in _vipTables.Values)
        {
            if (room.Table != table) continue;
            room.EmptySinceMs ??= NowMs;
            return true;
        }
        return false;
    }

    private void TickVip(long now)
    {
        var closed = new List<int>();
        lock (_gate)
        {
            foreach (var (user, r) in _reservations.Where(p => p.Value.ExpiresMs <= now).ToList())
            {
                Log.Info($"game world: user {user}'s reservation of VIP room {r.Room.Table.TableId} lapsed");
                CancelReservation(user);
            }
            var idle = (long)_world.Settings.VipRoomIdle.TotalMilliseconds;
            foreach (var room in _vipTables.Values.Where(v => !v.Demo && v.EmptySinceMs is { } since && now - since >= idle).ToList())
            {
                lock (room.Table.Gate)
                    if (room.Table.HasPlayers) continue;
                _vipTables.Remove(room.Table.TableId);
                _tables.Remove(room.Table);
                closed.Add(room.Table.TableId);
            }
        }
        foreach (var id in closed)
        {
            _world.Store<VipRoomStore>().Close(id, now);
            Log.Info($"game world: VIP room {id} closed");
        }
    }
}
