using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Table;

/// <summary>
/// The tables of the world: seats given by fast start, joined, left; a timer moves every table on the world's
/// clock. A player holds at most one seat; it is kept across a lost connection until the player leaves or has
/// been away for <see cref="AbsenceLimit"/>. Tables do not outlive the server.
/// </summary>
public sealed partial class TableHall : IDisposable
{
    public const int SceneMs = 120_000;
    public static readonly TimeSpan AbsenceLimit = TimeSpan.FromMinutes(3);
    private const uint FirstBotId = 3_000_000_000;

    private readonly GameWorld _world;
    private readonly object _gate = new();
    private readonly List<GameTable> _tables = new();
    private readonly Dictionary<uint, GameTable> _tableOfUser = new();
    private readonly Dictionary<uint, long> _absentSince = new();
    private Timer? _timer;
    private int _nextTableId = 1;
    private uint _nextBotId = FirstBotId;

    internal TableHall(GameWorld world)
    {
        _world = world;
        Seed = world.Settings.GameSeed ?? Random.Shared.NextInt64();
        Log.Info($"game world: tables with seed {Seed} and {world.Settings.GameBots} bots a table");
    }

    public long Seed { get; }
    private long NowMs => _world.Clock.GetUtcNow().ToUnixTimeMilliseconds();
    private BattleStore Store => _world.Store<BattleStore>();

    /// <summary>Starts moving the tables (every 50 ms of real time, reading the world's clock).</summary>
    internal void Start()
    {
        // A seat recorded before the last stop points to a table that is gone.
        _world.Store<LobbyStore>().ReleaseAllSeats();
        _timer = new Timer(_ => Tick(), null, 50, 50);
    }

    public void Dispose() => _timer?.Dispose();

    /// <summary>The table and seat the player holds, or null.</summary>
    public (GameTable Table, TableSeat Seat)? SeatOf(uint userId)
    {
        lock (_gate)
        {
            if (!_tableOfUser.TryGetValue(userId, out var table)) return null;
            lock (table.Gate) return table.SeatOf(userId) is { } seat ? (table, seat) : null;
        }
    }

    /// <summary>The seat still held, or a free seat at a table of the room (a new table when none has one).</summary>
    public (GameTable Table, TableSeat Seat, bool Held) FastStart(uint userId, string nick, TableRoom room)
    {
        lock (_gate)
        {
            if (SeatOf(userId) is { } held) return (held.Table, held.Seat, true);
            var now = NowMs;
            foreach (var t in _tables.Where(t => t.Room.RoomType == room.RoomType))
            {
                lock (t.Gate)
                {
                    if (t.Take(userId, nick) is { } seat) return Seated(t, seat);
                }
            }
            var table = new GameTable(room, _nextTableId++, Seed, SceneMs, now, Store, _world.Settings.GameBirdRate);
            lock (table.Gate)
            {
                for (int i = 0; i < _world.Settings.GameBots && table.HasFreeSeat && i < GameTable.SeatCount - 1; i++)
                    table.TakeForBot(_nextBotId++, now);
                _tables.Add(table);
                Log.Info($"game world: table {table.TableId} of room {room.RoomType} opened");
                return Seated(table, table.Take(userId, nick)!);
            }
        }

        (GameTable, TableSeat, bool) Seated(GameTable t, TableSeat seat)
        {
            _tableOfUser[userId] = t;
            _world.Store<LobbyStore>().HoldSeat(userId, new HeldSeat(t.Room.RoomType, t.TableId, seat.SeatId));
            Log.Info($"game world: user {userId} given seat {seat.SeatId} of table {t.TableId}");
            return (t, seat, false);
        }
    }

    /// <summary>Frees the player's seat; false when none was held.</summary>
    public bool Leave(uint userId)
    {
        lock (_gate)
        {
            if (!_tableOfUser.Remove(userId, out var table)) return false;
            _absentSince.Remove(userId);
            lock (table.Gate)
            {
                if (table.SeatOf(userId) is { } seat) table.Free(seat);
                if (!table.HasPlayers && !KeepEmptyVipTable(table))
                {
                    _tables.Remove(table);
                    Log.Info($"game world: table {table.TableId} closed");
                }
            }
            _world.Store<LobbyStore>().ReleaseSeat(userId);
            Log.Info($"game world: user {userId} left table {table.TableId}");
            return true;
        }
    }

    /// <summary>Runs <paramref name="action"/> on the player's table, moved to now first; false without a seat.</summary>
    public bool AtTable(uint userId, Action<GameTable, TableSeat, long> action, ITableOutlet outlet)
    {
        GameTable? table;
        lock (_gate) _tableOfUser.TryGetValue(userId, out table);
        if (table == null) return false;
        lock (table.Gate)
        {
            if (table.SeatOf(userId) is not { } seat) return false;
            var now = NowMs;
            table.Advance(now, outlet);
            action(table, seat, now);
            return true;
        }
    }

    /// <summary>The most birds in flight now at any open table (a benchmark's check of its busy table).</summary>
    public int MostBirdsInFlight()
    {
        GameTable[] tables;
        lock (_gate) tables = _tables.ToArray();
        var now = NowMs;
        int most = 0;
        foreach (var t in tables)
            lock (t.Gate) most = Math.Max(most, t.Birds.Count(b => b.IsAlive(now)));
        return most;
    }

    /// <summary>Moves every table to now and frees the seats of players away too long.</summary>
    public void Tick()
    {
        try
        {
            GameTable[] tables;
            var now = NowMs;
            var gone = new List<uint>();
            lock (_gate)
            {
                tables = _tables.ToArray();
                foreach (var user in _tableOfUser.Keys)
                {
                    if (_world.Sessions.ConnectionOf(user) != null) _absentSince.Remove(user);
                    else if (!_absentSince.TryGetValue(user, out var since)) _absentSince[user] = now;
                    else if (now - since >= AbsenceLimit.TotalMilliseconds) gone.Add(user);
                }
            }
            foreach (var user in gone) Leave(user);
            TickVip(now);
            var outlet = Outlet();
            foreach (var t in tables)
                lock (t.Gate) t.Advance(now, outlet);
        }
        catch (Exception ex)
        {
            Log.Error($"game world: table tick failed: {ex}");
        }
    }

    /// <summary>The outlet that sends notices to the players' connections; the origin's own go after its reply.</summary>
    public ITableOutlet Outlet(WorldRequest? origin = null) => new ConnectionOutlet(_world, origin);

    private sealed class ConnectionOutlet(GameWorld world, WorldRequest? origin) : ITableOutlet
    {
        public void Notify(uint userId, uint baseCmd, Action<Utf8JsonWriter> fields)
        {
            if (origin != null && origin.UserId == userId) origin.Notice(baseCmd, fields);
            else if (world.Sessions.ConnectionOf(userId) is { } connection) _ = world.NotifyAsync(connection, baseCmd, fields);
        }
    }
}
