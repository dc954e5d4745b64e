using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Table;

/// <summary>
/// One table: four seats, scenes of fixed length one after another, the birds of the running scene, the
/// players' bullets in flight and the bots. Shots, hits and catches are settled here; every change of a
/// player's coins is one settlement of the battle store. All members are called under <see cref="Gate"/>.
/// </summary>
public sealed class GameTable
{
    public const int SeatCount = 4;
    public const int MaxInFlight = 30;

    /// <summary>Share of the stake a catch gives back on average: the table keeps the rest.</summary>
    public const double ReturnRate = 0.95;

    /// <summary>An unsettled bullet is spent after this long (it left the table without a hit report).</summary>
    public const int BulletLifeMs = 20_000;

    public const int BotShotMs = 600;
    public const int BotHitDelayMs = 400;
    public const long BotStartingStakes = 50_000;

    public const uint BoardCmd = 0x10001;
    public const uint ShotCmd = 0x10002;
    public const uint HitCmd = 0x10004;
    public const uint CatchCmd = 0x10005;
    public const uint NextSceneCmd = 0x10006;
    public const uint NewBirdCmd = 0x1002E;

    private readonly long _seed;
    private readonly int _sceneMs;
    private readonly double _birdRate;
    private readonly BattleStore _store;
    private readonly TableSeat?[] _seats = new TableSeat?[SeatCount];
    private readonly List<(long DueMs, TableSeat Bot, uint Bullet, uint Bird, long Cost)> _botHits = new();
    private List<TableBird> _birds = new();
    private long _announcedUntilMs;
    private uint _nextBirdId = 1;
    private uint _nextFormationId = FormationSchedule.FirstId;
    private int _nextToTell;

    public GameTable(TableRoom room, int tableId, long seed, int sceneMs, long nowMs, BattleStore store, double birdRate = 1)
    {
        _birdRate = birdRate;
        Room = room;
        TableId = tableId;
        _seed = seed;
        _sceneMs = sceneMs;
        _store = store;
        StartScene(0, nowMs);
        _announcedUntilMs = nowMs;
    }

    public object Gate { get; } = new();
    public TableRoom Room { get; }
    public int TableId { get; }
    public int Scene { get; private set; }
    public long SceneStartMs { get; private set; }
    public long SceneEndMs => SceneStartMs + _sceneMs;
    public IReadOnlyList<TableBird> Birds => _birds;

    public TableSeat? Seat(int seatId) => seatId is >= 0 and < SeatCount ? _seats[seatId] : null;
    public TableSeat? SeatOf(uint userId) => _seats.FirstOrDefault(s => s != null && !s.IsBot && s.UserId == userId);
    public IEnumerable<TableSeat> TakenSeats => _seats.Where(s => s != null)!;
    public bool HasFreeSeat => _seats.Any(s => s == null);
    public bool HasPlayers => _seats.Any(s => s is { IsBot: false });

    /// <summary>Seats a player in the lowest free seat; null when the table is full.</summary>
    public TableSeat? Take(uint userId, string nick)
    {
        for (int i = 0; i < SeatCount; i++)
        {
            if (_seats[i] != null) continue;
            return _seats[i] = new TableSeat(i, userId, nick, isBot: false, (uint)Room.Multiple);
        }
        return null;
    }

    /// <summary>Seats a bot in the highest free seat, so that players fill the table from seat 0.</summary>
    public TableSeat? TakeForBot(uint botId, long nowMs)
    {
        for (int i = SeatCount - 1; i >= 0; i--)
        {
            if (_seats[i] != null) continue;
            return _seats[i] = new TableSeat(i, botId, $"机器人{i + 1}", isBot: true, (uint)Room.Multiple)
            {
                BotCoins = BotStartingStakes * Room.Multiple,
                NextBotShotMs = nowMs + BotShotMs + 150 * i,
            };
        }
        return null;
    }

    public void Free(TableSeat seat)
    {
        if (_seats[seat.SeatId] == seat) _seats[seat.SeatId] = null;
    }

    /// <summary>Moves the table to <paramref name="nowMs"/>: new scenes, birds that entered, spent bullets, the bots.</summary>
    public void Advance(long nowMs, ITableOutlet outlet)
    {
        while (nowMs >= SceneEndMs)
        {
            StartScene(Scene + 1, SceneEndMs);
            _announcedUntilMs = SceneStartMs;
            _botHits.Clear();
            SendAll(outlet, NextSceneCmd, w =>
            {
                w.WriteNumber("start", SceneStartMs);
                w.WriteNumber("end", SceneEndMs);
                w.WriteNumber("uptime", Math.Max(0, nowMs - SceneStartMs));
                w.WriteStartObject("map");
                WriteMapImages(w);
                w.WriteStartArray("birds");
                w.WriteEndArray();
                w.WriteEndObject();
            });
        }

        // The schedule is in order of entry: the birds not yet told are the ones after the last told.
        var entered = new List<TableBird>();
        for (; _nextToTell < _birds.Count && _birds[_nextToTell].EnterMs <= nowMs; _nextToTell++)
            if (_birds[_nextToTell].EnterMs > _announcedUntilMs) entered.Add(_birds[_nextToTell]);
        _announcedUntilMs = Math.Max(_announcedUntilMs, nowMs);
        if (entered.Count > 0)
            SendAll(outlet, NewBirdCmd, w =>
            {
                w.WriteStartArray("birds");
                foreach (var b in entered) WriteBird(w, b);
                w.WriteEndArray();
            });

        foreach (var seat in TakenSeats)
        {
            if (seat.InFlight.Count > 0)
                foreach (var spent in seat.InFlight.Where(p => nowMs - p.Value.FiredMs >= BulletLifeMs).Select(p => p.Key).ToList())
                    seat.InFlight.Remove(spent);
            if (seat.IsBot) RunBot(seat, nowMs, outlet);
        }
        SettleBotHits(nowMs, outlet);
    }

    /// <summary>The state a player sees on sitting down: the scene clocks, the live birds and the board.</summary>
    public void WriteInitialState(Utf8JsonWriter w, long nowMs)
    {
        w.WriteNumber("start", SceneStartMs);
        w.WriteNumber("end", SceneEndMs);
        w.WriteNumber("uptime", nowMs - SceneStartMs);
        TableFreeze.Of(this).WriteState(w, this, nowMs);
        w.WriteStartObject("map");
        WriteMapImages(w);
        w.WriteStartArray("birds");
        foreach (var b in _birds.Where(b => b.IsAlive(nowMs))) WriteBird(w, b);
        w.WriteEndArray();
        w.WriteEndObject();
        WriteBoard(w);
    }

    public void WriteBoard(Utf8JsonWriter w)
    {
        w.WriteStartArray("board");
        foreach (var s in TakenSeats)
        {
            w.WriteStartObject();
            w.WriteNumber("u", s.UserId);
            w.WriteNumber("a", 0);
            w.WriteNumber("b", s.InFlight.Count);
            w.WriteNumber("lv", 1);
            w.WriteNumber("mt", s.Multiple);
            w.WriteNumber("mb", s.Multiple);
            w.WriteNumber("tp", 0);
            w.WriteNumber("sid", s.SeatId);
            w.WriteNumber("wid", 0);
            w.WriteNumber("vip", 0);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>A player's shot: the refusal's text, or null when it was settled and told to the table.</summary>
    public string? Shoot(TableSeat seat, uint bullet, float angle, long nowMs, ITableOutlet outlet)
    {
        if (!seat.Joined) return "not seated";
        if (seat.UsedBullets.Contains(bullet)) return $"bullet {bullet} was already fired";
        if (seat.InFlight.Count >= MaxInFlight) return $"{MaxInFlight} bullets in flight";
        long cost = seat.Multiple;
        if (_store.Settle(seat.UserId, SettlementKind.Shot, TableId, bullet, 0, -cost, nowMs) is not long balance)
            return "not enough coins";
        seat.UsedBullets.Add(bullet);
        seat.InFlight[bullet] = new BulletInFlight(nowMs, cost);
        SendShot(outlet, seat, bullet, angle, balance, nowMs);
        return null;
    }

    /// <summary>
    /// A player's report that a bullet hit a bird: the refusal's text, or null when the hit was settled (the
    /// verdict written by <paramref name="verdict"/>, the others told, a catch paid and told).
    /// </summary>
    public string? Hit(TableSeat seat, uint bullet, uint birdId, long nowMs, ITableOutlet outlet, Action<TableBird> verdict)
    {
        if (!seat.Joined) return "not seated";
        if (!seat.InFlight.TryGetValue(bullet, out var shot)) return $"bullet {bullet} is not an unsettled bullet of the seat";
        var bird = _birds.FirstOrDefault(b => b.Id == birdId);
        if (bird == null || !bird.IsAlive(nowMs)) return $"bird {birdId} is not alive";
        seat.InFlight.Remove(bullet);
        verdict(bird);
        SettleHit(seat, bullet, bird, shot.Cost, nowMs, outlet);
        return null;
    }

    private void SettleHit(TableSeat seat, uint bullet, TableBird bird, long cost, long nowMs, ITableOutlet outlet)
    {
        SendOthers(outlet, seat, HitCmd, w =>
        {
            w.WriteNumber("u", seat.UserId);
            w.WriteNumber("b", bullet);
            w.WriteNumber("i", bird.Id);
        });
        var roll = TableRandom.Unit(_seed, TableId, bird.Id, seat.UserId, bullet);
        if (roll >= ReturnRate / bird.Multiple) return;

        bird.Caught = true;
        var pay = bird.Multiple * cost;
        if (seat.IsBot) seat.BotCoins += pay;
        else if (_store.Settle(seat.UserId, SettlementKind.Catch, TableId, bullet, bird.Id, pay, nowMs) == null)
        {
            // A credit cannot push a wallet below zero; a missing wallet can.
            Log.Error($"table {TableId}: the catch of bird {bird.Id} by user {seat.UserId} could not be paid");
            return;
        }
        int coupons = seat.IsBot ? 0 : Features.GuideHandlers.NoviceCoupons(Room.RoomType, ++seat.Catches);
        int diamonds = seat.IsBot ? 0 : DiamondsOf(bird.Multiple);
        if (diamonds > 0 && !_store.MoveDiamonds(seat.UserId, diamonds)) diamonds = 0;
        if (!seat.IsBot) _store.RaiseCaught(seat.UserId, Room.RoomType, (int)bird.Type, pay);
        SendAll(outlet, CatchCmd, w =>
        {
            w.WriteNumber("u", seat.UserId);
            w.WriteNumber("i", bird.Id);
            w.WriteNumber("bt", bird.Type);
            w.WriteNumber("c", pay);
            w.WriteNumber("s", pay);
            w.WriteNumber("critM", 1);
            if (coupons > 0) w.WriteNumber("o", coupons);
            if (diamonds > 0) w.WriteNumber("d", diamonds);
        });
    }

    /// <summary>Diamonds a catch drops beside its coins: the award birds (40 times the stake and more) drop one
    /// for every 20 of their multiple.</summary>
    public static int DiamondsOf(int multiple) => multiple >= 40 ? multiple / 20 : 0;

    private void RunBot(TableSeat bot, long nowMs, ITableOutlet outlet)
    {
        while (bot.NextBotShotMs <= nowMs)
        {
            var at = bot.NextBotShotMs;
            bot.NextBotShotMs += BotShotMs;
            if (nowMs - at > 5 * BotShotMs) continue; // a long pause of the clock: no burst of stale shots
            var live = _birds.Where(b => b.IsAlive(at)).ToList();
            if (live.Count == 0) continue;
            if (bot.BotCoins < bot.Multiple) bot.BotCoins = BotStartingStakes * bot.Multiple; // bots never go broke
            var bird = live[(int)(TableRandom.Unit(_seed, TableId, bot.SeatId, bot.BotBullets) * live.Count)];
            var bullet = ++bot.BotBullets;
            bot.BotCoins -= bot.Multiple;
            var (sx, sy) = SeatPosition(bot.SeatId);
            var (bx, by) = bird.PositionAt(at + BotHitDelayMs);
            var angle = (float)(Math.Atan2(bx - sx, sy - by) * 180 / Math.PI);
            SendShot(outlet, bot, bullet, angle, bot.BotCoins, at);
            _botHits.Add((at + BotHitDelayMs, bot, bullet, bird.Id, bot.Multiple));
        }
    }

    private void SettleBotHits(long nowMs, ITableOutlet outlet)
    {
        if (_botHits.Count == 0) return;
        foreach (var hit in _botHits.Where(h => h.DueMs <= nowMs).ToList())
        {
            _botHits.Remove(hit);
            if (Seat(hit.Bot.SeatId) != hit.Bot) continue;
            var bird = _birds.FirstOrDefault(b => b.Id == hit.Bird);
            if (bird != null && bird.IsAlive(hit.DueMs)) SettleHit(hit.Bot, hit.Bullet, bird, hit.Cost, nowMs, outlet);
        }
    }

    /// <summary>The cannon of a seat on the table: seats 0 and 1 at the bottom, 2 and 3 at the top.</summary>
    public static (double X, double Y) SeatPosition(int seatId) => seatId switch
    {
        0 => (480, BirdSchedule.Height),
        1 => (1440, BirdSchedule.Height),
        2 => (1440, 0),
        _ => (480, 0),
    };

    private void SendShot(ITableOutlet outlet, TableSeat seat, uint bullet, float angle, long balance, long nowMs) =>
        SendAll(outlet, ShotCmd, w =>
        {
            w.WriteNumber("u", seat.UserId);
            w.WriteNumber("b", bullet);
            w.WriteNumber("t", Math.Max(0, nowMs - SceneStartMs));
            w.WriteNumber("a", angle);
            w.WriteNumber("c", balance);
            w.WriteNumber("l", MaxInFlight - seat.InFlight.Count);
            w.WriteNumber("n", 0);
        });

    private void StartScene(int scene, long startMs)
    {
        Scene = scene;
        SceneStartMs = startMs;
        var ordinary = BirdSchedule.Draw(_seed, TableId, scene, startMs, _sceneMs, _nextBirdId, _birdRate);
        var formations = FormationSchedule.Draw(_seed, TableId, scene, startMs, _sceneMs, _nextFormationId);
        _birds = FormationSchedule.Merge(ordinary, formations);
        _nextToTell = 0;
        if (ordinary.Count > 0) _nextBirdId = ordinary[^1].Id + 1;
        if (formations.Count > 0) _nextFormationId = formations[^1].Id + 1;
    }

    private void WriteMapImages(Utf8JsonWriter w)
    {
        w.WriteString("img", $"scene_{Scene % 3 + 1}");
        w.WriteString("next_img", $"scene_{(Scene + 1) % 3 + 1}");
    }

    private static void WriteBird(Utf8JsonWriter w, TableBird b)
    {
        w.WriteStartObject();
        w.WriteNumber("t", b.Type);
        w.WriteNumber("i", b.Id);
        w.WriteNumber("n", b.EnterMs);
        w.WriteNumber("s", b.FlightMs);
        w.WriteStartArray("p");
        foreach (var v in b.Path) w.WriteNumberValue(v);
        w.WriteEndArray();
        if (b.Formation is int formation) FormationSchedule.WriteGroup(w, b, formation);
        w.WriteEndObject();
    }

    /// <summary>
    /// A seat's super weapon: the aimed birds still alive, at most <paramref name="max"/>, are caught and paid
    /// as catches (the bird's multiple times the seat's stake each, one settlement each); the birds and their pay.
    /// </summary>
    public List<(TableBird Bird, long Pay)> CatchAimed(TableSeat seat, IEnumerable<uint> birdIds, int max, long nowMs)
    {
        var caught = new List<(TableBird, long)>();
        foreach (var id in birdIds.Distinct())
        {
            if (caught.Count == max) break;
            var bird = _birds.FirstOrDefault(b => b.Id == id);
            if (bird == null || !bird.IsAlive(nowMs)) continue;
            long pay = bird.Multiple * (long)seat.Multiple;
            if (_store.Settle(seat.UserId, SettlementKind.Catch, TableId, 0, bird.Id, pay, nowMs) == null) continue;
            bird.Caught = true;
            _store.RaiseCaught(seat.UserId, Room.RoomType, (int)bird.Type, pay);
            caught.Add((bird, pay));
        }
        return caught;
    }

    /// <summary>A notice to every ready player of the table.</summary>
    public void SendAll(ITableOutlet outlet, uint cmd, Action<Utf8JsonWriter> fields)
    {
        foreach (var s in TakenSeats)
            if (!s.IsBot && s.Ready) outlet.Notify(s.UserId, cmd, fields);
    }

    public void SendOthers(ITableOutlet outlet, TableSeat except, uint cmd, Action<Utf8JsonWriter> fields)
    {
        foreach (var s in TakenSeats)
            if (!s.IsBot && s.Ready && s != except) outlet.Notify(s.UserId, cmd, fields);
    }
}
