using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Table;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// VIP rooms: create (a room card, else the configured price in coins), list, refresh of the rooms a client
/// shows, and join with the room's password and least cannon multiple. A create or join answers with the
/// seat it reserved, as a fast start does; the player then joins that table. Passwords are six digits and
/// are kept only as salted hashes; five wrong ones within a minute lock the player's joins for a minute.
/// Neither passwords nor their digits are logged.
/// </summary>
internal sealed class VipRoomHandlers : IGameFeature
{
    public const uint Create = 0x8100;
    public const uint Refresh = 0x8102;
    public const uint Join = 0x8103;
    public const uint List = 0x8104;

    public const int PlayMode = 4;
    public const int RoomCard = 220;
    public const int MaxRefreshRooms = 6;
    public const int WrongTriesAllowed = 5;
    public static readonly TimeSpan WrongTryWindow = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan LockTime = TimeSpan.FromMinutes(1);

    /// <summary>The least cannon multiples a room may ask for; 0 lets anyone in.</summary>
    public static readonly IReadOnlyList<long> Multiples = [0, 100, 200, 500, 1000, 2000, 5000];

    public const int BadRequest = 1;
    public const int RoomClosed = 2;
    public const int NoCoins = 3;
    public const int RoomFull = 4;
    public const int WrongPassword = 5;
    public const int JoinsLocked = 6;
    public const int LowMultiple = 7;
    public const int AlreadyIn = 8;

    public const string NoCoinsDesc = "金币不足";
    public const string DemoPassword = "888888";

    private readonly WrongTryLock _passwords = new(WrongTriesAllowed, WrongTryWindow, LockTime);

    public void Register(GameWorld world)
    {
        var store = world.Store<VipRoomStore>();
        var now = world.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (store.CloseAllOpen(now) is > 0 and var stale) Log.Info($"game world: {stale} VIP rooms of the last run closed");
        OpenDemoRooms(world, store, now);
        world.Handle(List, r => r.Reply(w => WriteRooms(world, w, world.Tables.VipRooms())));
        world.Handle(Refresh, r => RefreshRooms(world, r));
        world.Handle(Create, r => CreateRoom(world, r));
        world.Handle(Join, r => JoinRoom(world, r));
    }

    /// <summary>The price of a room in coins: the configuration's <c>vip_room.vip_room_price</c>.</summary>
    public static long Price()
    {
        var section = LobbyHandlers.Section("vip_room");
        if (section == null) return 0;
        using var doc = JsonDocument.Parse(section);
        return doc.RootElement.TryGetProperty("vip_room_price", out var p) && p.TryGetInt64(out var price) ? price : 0;
    }

    // Demo rooms, in turn: an open room with two bots, one with the demo password and one bot, a full one.
    private static void OpenDemoRooms(GameWorld world, VipRoomStore store, long now)
    {
        for (int i = 0; i < world.Settings.VipDemoRooms; i++)
        {
            var (password, bots) = (i % 3) switch { 0 => (0L, 2), 1 => (long.Parse(DemoPassword), 1), _ => (0L, 4) };
            var id = store.Create(0, password, 0, demo: true, now);
            world.Tables.OpenVip(id, 0, password != 0, demo: true, bots);
        }
    }

    private static bool IsPassword(long? value) => value is 0 or (>= 100_000 and <= 999_999);

    private static bool RightRoom(WorldRequest r) => r.Body.Int32("roomType") == TableRoom.VipRoomType && r.Body.Int32("playMode") == PlayMode;

    private static void CreateRoom(GameWorld world, WorldRequest r)
    {
        long? password = r.Body.Integer("pwd"), multi = r.Body.Integer("multi");
        if (!RightRoom(r) || multi is not { } m || !Multiples.Contains(m))
        {
            r.ReplyError(BadRequest, "房间参数不对");
            return;
        }
        if (!IsPassword(password))
        {
            r.ReplyError(BadRequest, "密码须为6位数字");
            return;
        }
        var props = world.Store<PropStore>();
        long price = Price();
        string paid;
        if (props.Take(r.UserId, RoomCard, 1)) paid = "a room card";
        else if (world.Accounts.AddToWallet(r.UserId, -price, 0)) paid = $"{price} coins";
        else
        {
            Log.Info($"game world: user {r.UserId}: VIP room refused: no room card and too few coins");
            r.ReplyError(NoCoins, NoCoinsDesc);
            return;
        }
        var now = world.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var id = world.Store<VipRoomStore>().Create(r.UserId, password!.Value, m, demo: false, now);
        world.Tables.OpenVip(id, m, password != 0, demo: false);
        var seat = world.Tables.ReserveVip(r.UserId, Nick(world, r.UserId), id);
        Log.Info($"game world: user {r.UserId} created VIP room {id} for {paid} (password: {(password != 0 ? "yes" : "no")}, multiple {m})");
        ReplySeat(r, id, seat!.Value);
    }

    private void JoinRoom(GameWorld world, WorldRequest r)
    {
        var now = world.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        int? roomId = r.Body.Int32("table_id");
        long? password = r.Body.Integer("pwd");
        if (!RightRoom(r) || roomId == null || !IsPassword(password))
        {
            r.ReplyError(BadRequest, "房间参数不对");
            return;
        }
        if (IsLocked(r.UserId, now))
        {
            r.ReplyError(JoinsLocked, "密码错误次数过多，请1分钟后再试");
            return;
        }
        var room = world.Tables.VipRoom(roomId.Value);
        if (room == null)
        {
            r.ReplyError(RoomClosed, "房间不存在或已关闭");
            return;
        }
        // A player in the room already (seated or on the way) has nothing to join: the client's leave of the
        // table it sits at would otherwise free the very seat it is then told to take.
        if (room.Seats.Any(s => s is { IsBot: false } seat && seat.UserId == r.UserId))
        {
            r.ReplyError(AlreadyIn, "你已在该房间中");
            return;
        }
        if (!room.HasFreeSeat)
        {
            r.ReplyError(RoomFull, "房间已满");
            return;
        }
        if (!world.Store<VipRoomStore>().PasswordMatches(roomId.Value, password!.Value))
        {
            var locked = WrongTry(r.UserId, now);
            Log.Info($"game world: user {r.UserId}: wrong password for VIP room {roomId}{(locked ? "; joins locked" : "")}");
            r.ReplyError(WrongPassword, "密码错误");
            return;
        }
        var barrel = world.Store<PlayerStore>().Get(r.UserId).BarrelMultiple;
        if (barrel < room.Multi)
        {
            r.ReplyError(LowMultiple, $"炮倍不足，该房间需要{room.Multi}倍炮");
            return;
        }
        var seat = world.Tables.ReserveVip(r.UserId, Nick(world, r.UserId), roomId.Value);
        if (seat == null)
        {
            r.ReplyError(RoomFull, "房间已满");
            return;
        }
        Log.Info($"game world: user {r.UserId} joins VIP room {roomId} at seat {seat}");
        ReplySeat(r, roomId.Value, seat.Value);
    }

    private static void RefreshRooms(GameWorld world, WorldRequest r)
    {
        var changed = new List<VipRoomView>();
        foreach (var shown in r.Body.Objects("roomList", MaxRefreshRooms) ?? [])
        {
            if (shown.Int32("room_id") is not { } id) continue;
            var room = world.Tables.VipRoom(id);
            if (room == null)
            {
                // A closed room: seatless, so the client no longer shows players in it.
                if (world.Store<VipRoomStore>().Get(id) is { } record)
                    changed.Add(new VipRoomView(id, record.HasPassword, record.Multi, new VipSeatView?[GameTable.SeatCount]));
                continue;
            }
            bool differs = false;
            for (int k = 0; k < GameTable.SeatCount; k++)
                differs |= (shown.Integer("seat" + k) ?? 0) != (room.Seats[k]?.UserId ?? 0);
            if (differs) changed.Add(room);
        }
        r.Reply(w =>
        {
            WriteRooms(world, w, changed);
            w.WriteNumber("empty", changed.Count > 0 ? 1 : 0);
        });
    }

    private static void ReplySeat(WorldRequest r, int roomId, int seatId) => r.Reply(w =>
    {
        w.WriteNumber("roomType", TableRoom.VipRoomType);
        w.WriteNumber("tableId", roomId);
        w.WriteNumber("seatId", seatId);
        w.WriteNumber("playMode", PlayMode);
    });

    private static void WriteRooms(GameWorld world, Utf8JsonWriter w, IEnumerable<VipRoomView> rooms)
    {
        w.WriteStartArray("table_info");
        foreach (var room in rooms)
        {
            w.WriteStartObject();
            w.WriteNumber("room_id", room.RoomId);
            w.WriteNumber("pwd", room.HasPassword ? 1 : 0);
            for (int k = 0; k < room.Seats.Length; k++)
            {
                if (room.Seats[k] is not { } seat) continue;
                w.WriteStartObject("seat" + k);
                w.WriteNumber("id", seat.UserId);
                w.WriteString("avatar", seat.IsBot ? (seat.UserId % 6 + 1).ToString() : Avatar(world, seat.UserId));
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static string Nick(GameWorld world, uint userId) => world.Accounts.Get(userId)?.Nick ?? "";

    private static string Avatar(GameWorld world, uint userId) => world.Accounts.Get(userId)?.Avatar is { Length: > 0 } a ? a : "1";

    private bool IsLocked(uint userId, long now) => _passwords.IsLocked(userId, now);

    /// <summary>Counts a wrong password; true when it locks the player's joins.</summary>
    private bool WrongTry(uint userId, long now) => _passwords.WrongTry(userId, now);
}
