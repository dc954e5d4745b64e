/*
 * Takes a player from the room list into play in a fixed order: a quick start assigns a seat, a
 * join sets Joined on it, and the board request, refused before that join, sets Ready and returns
 * the table's state. Register binds the commands; the class holds no state of its own, as progress
 * is kept on the hall's tables and seats. Seat work runs in a callback given to AtTable, and its
 * result or a refusal string captured from the callback decides whether an error goes back. Shots
 * and hits are judged by the table, while the handlers parse the request and report refusals.
 */
using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Table;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The road to a seat and the play at it: room list, fast start, join, leave, the table's initial state,
/// shots and hits, and the mission answer the battle entry asks for after it sits down (its configuration,
/// bag and activity answers are the lobby's). A refusal at the table is an error reply whose code is the
/// reply command.
/// </summary>
internal sealed class TableHandlers : IGameFeature
{
    public const uint QuickStart = 0x8067;
    public const uint JoinTable = 0x8068;
    public const uint LeaveTable = 0x806D;
    public const uint RoomList = 0x807A;

    public const string NoCoinsDesc = "金币不足!";
    public const string NoSilverDesc = "银币不足!";

    public void Register(GameWorld world)
    {
        var hall = world.Tables;
        world.Handle(RoomList, r => r.Reply(w =>
        {
            w.WriteStartArray("room_list");
            foreach (var room in TableRoom.All) WriteRoom(w, room);
            w.WriteEndArray();
            w.WriteStartArray("vip_room_list");
            WriteRoom(w, TableRoom.Vip);
            w.WriteEndArray();
        }));
        world.Handle(QuickStart, r => FastStart(world, hall, r));
        world.Handle(JoinTable, r => Join(world, hall, r));
        world.Handle(LeaveTable, r =>
        {
            // The result of the leave is not examined, so the player gets the same empty reply
            // whether or not a seat was held.
            hall.Leave(r.UserId);
            r.Reply(_ => { });
        });
        world.Handle(GameTable.BoardCmd, r =>
        {
            if (!hall.AtTable(r.UserId, (t, seat, now) =>
                {
                    // This refusal is for a seat assigned but not yet joined; the one after the
                    // call covers a player whom AtTable finds at no table.
                    if (!seat.Joined) { r.ReplyError((int)(GameTable.BoardCmd | GameFrame.ReplyBit), "not seated"); return; }
                    // Ready also admits the player to broadcasts such as the special-cannon
                    // notices, which skip seats that are not ready.
                    seat.Ready = true;
                    r.Reply(w => t.WriteInitialState(w, now));
                }, hall.Outlet(r)))
                r.ReplyError((int)(GameTable.BoardCmd | GameFrame.ReplyBit), "not seated");
        });
        world.Handle(ItemHandlers.TableStrengthen, r => ItemHandlers.AttemptAtTable(world, r));
        world.Handle(GameTable.ShotCmd, r => Shot(hall, r));
        world.Handle(GameTable.HitCmd, r => Hit(world, hall, r));
    }

    private static void WriteRoom(Utf8JsonWriter w, TableRoom room)
    {
        w.WriteStartObject();
        w.WriteNumber("room_type", room.RoomType);
        w.WriteNumber("consume_type", room.ConsumeType);
        w.WriteString("room_name", room.Name);
        w.WriteNumber("chip_min", room.ChipMin);
        w.WriteNumber("barrel_min", room.Multiple);
        w.WriteNumber("barrel_max1", room.BarrelMax);
        w.WriteNumber("level_max1", room.LevelMax);
        w.WriteNumber("vip_limit", 0);
        w.WriteEndObject();
    }

    internal static int ErrorOf(uint baseCmd) => (int)(baseCmd | GameFrame.ReplyBit);

    private static void FastStart(GameWorld world, TableHall hall, WorldRequest r)
    {
        var room = r.Body.Int32("roomType") is int type ? TableRoom.Find(type) : null;
        // A seat already held overrides the requested room, even an unknown one: a player seated
        // in room type 1 who asks for type 2 is answered for type 1.
        if (hall.SeatOf(r.UserId) is { } held) room = held.Table.Room;
        if (room == null)
        {
            r.ReplyError(ErrorOf(QuickStart), "未知的房间");
            return;
        }
        // Only a player without a seat must meet the room's minimum, so coins spent during play
        // don't block a return to the held seat.
        if (hall.SeatOf(r.UserId) == null)
        {
            var balance = room.ConsumeType == TableRoom.SilverConsume ? 0 : world.Accounts.GetWallet(r.UserId).Coins;
            // A balance equal to the minimum passes; a silver room's balance counts as 0 here.
            if (balance < room.ChipMin)
            {
                Log.Info($"game world: user {r.UserId}: fast start in room {room.RoomType} refused: {balance} below {room.ChipMin}");
                r.ReplyError(ErrorOf(QuickStart), room.ConsumeType == TableRoom.SilverConsume ? NoSilverDesc : NoCoinsDesc);
                return;
            }
        }
        var nick = world.Accounts.Get(r.UserId)?.Nick ?? "";
        var (table, seat, _) = hall.FastStart(r.UserId, nick, room);
        r.Reply(w =>
        {
            w.WriteNumber("roomType", table.Room.RoomType);
            w.WriteNumber("tableId", table.TableId);
            w.WriteNumber("seatId", seat.SeatId);
            w.WriteNumber("playMode", r.Body.Int32("playMode") ?? 2);
        });
    }

    private static void Join(GameWorld world, TableHall hall, WorldRequest r)
    {
        int? tableId = r.Body.Int32("tableId"), seatId = r.Body.Int32("seatId");
        // The join of a seat a VIP room reserved takes it (leaving the seat held until now).
        hall.ClaimReservation(r.UserId, tableId, seatId);
        var ok = hall.AtTable(r.UserId, (t, seat, _) =>
        {
            // A missing tableId or seatId is null and differs from any number, so an incomplete
            // request is refused here too.
            if (t.TableId != tableId || seat.SeatId != seatId)
            {
                r.ReplyError(ErrorOf(JoinTable), "座位不属于你");
                return;
            }
            seat.Joined = true;
            r.Reply(w => w.WriteNumber("result", 0));
            // The others see the new board; the joiner gets it with the table's state.
            t.SendOthers(hall.Outlet(r), seat, GameTable.BoardCmd, w =>
            {
                w.WriteNumber("start", t.SceneStartMs);
                w.WriteNumber("uptime", world.Clock.GetUtcNow().ToUnixTimeMilliseconds() - t.SceneStartMs);
                t.WriteBoard(w);
            });
        }, hall.Outlet(r));
        // A mismatched seat was already answered inside the callback and still leaves ok true, so
        // the player gets one reply, not two.
        if (!ok) r.ReplyError(ErrorOf(JoinTable), "没有座位");
    }

    private static void Shot(TableHall hall, WorldRequest r)
    {
        // Stays "not seated" if AtTable never runs the callback; otherwise Shoot's result replaces
        // it, null meaning accepted.
        string? refusal = "not seated";
        if (r.Body.UInt32("b") is uint bullet)
            hall.AtTable(r.UserId, (t, seat, now) => refusal = t.Shoot(seat, bullet, (float)(r.Body.Number("a") ?? 0), now, hall.Outlet(r)), hall.Outlet(r));
        else refusal = "no bullet index";
        if (refusal == null) return;
        Log.Info($"game world: user {r.UserId}: shot refused: {refusal}");
        r.ReplyError(ErrorOf(GameTable.ShotCmd), refusal);
    }

    private static void Hit(GameWorld world, TableHall hall, WorldRequest r)
    {
        string? refusal = "not seated";
        // The inner callback answers with the bird the table reports as hit, and its id may be
        // read only from there.
        if (r.Body.UInt32("b") is uint bullet && r.Body.UInt32("i") is uint bird)
            hall.AtTable(r.UserId, (t, seat, now) => refusal = t.Hit(seat, bullet, bird, now, hall.Outlet(r), hit =>
            {
                r.Reply(w =>
                {
                    w.WriteNumber("i", hit.Id);
                    // Milliseconds since the scene began: with a start of 10000 and now at 12500,
                    // ts is 2500.
                    w.WriteNumber("ts", now - t.SceneStartMs);
                    w.WriteNumber("multi", hit.Multiple);
                    w.WriteNumber("a", 0);
                });
                // Runs after the shooter's own reply is issued, and adds a table-wide notice only
                // for a special cannon.
                SkillHandlers.AfterHit(world, t, seat, hit.Id, now);
            }), hall.Outlet(r));
        else refusal = "no bullet or bird";
        if (refusal == null) return;
        Log.Info($"game world: user {r.UserId}: hit refused: {refusal}");
        r.ReplyError(ErrorOf(GameTable.HitCmd), refusal);
    }
}
