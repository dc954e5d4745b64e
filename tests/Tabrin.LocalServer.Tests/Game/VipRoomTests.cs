/*
 * Runs the VIP rooms on a started server, with logged-in players sending requests, and checks the
 * replies against the server's tables, wallets and stores. InitializeAsync starts a server without
 * demo rooms before each test; two tests dispose it and start another with different settings. The
 * usual path is a create or a join, which reserves a seat and answers with it, and then SitAsync,
 * which takes that seat. Server time comes from _clock, so a reservation, a lock or an idle room
 * ages when a test advances it; for reservations and idle rooms the test then also runs
 * Tables.Tick.
 */
using System.Text;
using System.Text.Json;
using Tabrin.LocalServer.Data;
using static Tabrin.LocalServer.Tests.Game.TablePlayer;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>The VIP rooms on the real game server: two or more players, a clock the test moves.</summary>
public sealed class VipRoomTests : IAsyncLifetime
{
    private const uint Create = 0x8100, Refresh = 0x8102, Join = 0x8103, List = 0x8104;
    /// <summary>
    /// JoinTable is the step that seats a player. Create and Join leave him with a reservation, so
    /// a test that needs a seated player must send both.
    /// </summary>
    private const uint JoinTable = 0x8068, LeaveTable = 0x806D, Init = 0x10001, GameInfo = 0x8066;

    /// <summary>
    /// StartAsync hands this clock to the server, so advancing it moves the server's time. xUnit
    /// builds a new instance of the class for each test, so no advance carries over into another.
    /// </summary>
    private readonly ManualClock _clock = new();
    /// <summary>
    /// PlayerAsync, Store and DisposeAsync read this field. A test that wants other settings must
    /// dispose the server held here first, then assign the new one, and only then log players in.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await StartAsync(demoRooms: 0);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// GameBots is 0, so the bots seen in rooms come from VipDemoRooms. The default of 10,000 coins
    /// pays for many rooms; the payment test passes 150 to run out quickly.
    /// </summary>
    private Task<TestServer> StartAsync(int demoRooms, long coins = 10_000) => TestServer.StartAsync(s => new LocalServerSettings
    {
        DataFolder = s.DataFolder,
        PasswordIterations = 1000,
        StartGameServer = true,
        Clock = _clock,
        GameSeed = 3,
        GameBots = 0,
        StartingCoins = coins,
        VipDemoRooms = demoRooms,
    });

    private Task<TablePlayer> PlayerAsync(string device) => LoginAsync(_server, device);

    /// <summary>
    /// pwd and multi go into the JSON without quotes, as numbers, which is why the tests can send a
    /// sign or too few digits. With pwd 0 the room is open, and with multi 0 a new player's cannon
    /// is enough to join.
    /// </summary>
    private static Task<JsonElement> CreateAsync(TablePlayer p, string pwd = "0", string multi = "0", int roomType = 209) =>
        p.RequestAsync(Create, $"{{\"roomType\":{roomType},\"playMode\":4,\"pwd\":{pwd},\"multi\":{multi}}}");

    /// <summary>
    /// The default pwd of 0 suits an open room; on a room with a password it counts as a wrong one
    /// and gives error 5.
    /// </summary>
    private static Task<JsonElement> JoinAsync(TablePlayer p, int room, string pwd = "0") =>
        p.RequestAsync(Join, $"{{\"roomType\":209,\"playMode\":4,\"table_id\":{room},\"pwd\":{pwd}}}");

    /// <summary>
    /// Takes the reply of a create or a join, since the seat asked for must be the one reserved
    /// there. GetProperty throws when the reply has no seat, so callers check ErrorOf first.
    /// </summary>
    private static Task<JsonElement> SitAsync(TablePlayer p, JsonElement seat) =>
        p.RequestAsync(JoinTable, $"{{\"gameId\":2,\"tableId\":{seat.GetProperty("tableId")},\"seatId\":{seat.GetProperty("seatId")},\"roomType\":209}}");

    /// <summary>
    /// A VIP room's id is also its table's id, so this value can be compared with TableId and put
    /// into a join or a refresh.
    /// </summary>
    private static int Room(JsonElement seat) => seat.GetProperty("tableId").GetInt32();

    private static string Desc(JsonElement reply) => reply.GetProperty("desc").GetString()!;

    /// <summary>Seat k's player id in a listed room, 0 when the seat is empty.</summary>
    private static uint[] Seats(JsonElement room) =>
        Enumerable.Range(0, 4).Select(k => room.TryGetProperty("seat" + k, out var s) ? s.GetProperty("id").GetUInt32() : 0u).ToArray();

    /// <summary>
    /// List and Refresh both answer with table_info. An empty array is a normal answer here, but a
    /// reply without the property throws.
    /// </summary>
    private static JsonElement[] Rooms(JsonElement reply) => reply.GetProperty("table_info").EnumerateArray().ToArray();

    /// <summary>
    /// Looked up on each use and not kept, so it follows _server when a test replaces the server.
    /// </summary>
    private VipRoomStore Store => _server.Host.World!.Store<VipRoomStore>();

    /// <summary>
    /// Follows one room from create to play: the seats are listed while only reserved, the guest
    /// gets in by the password, and both players must end at one table object.
    /// </summary>
    [Fact]
    public async Task A_password_room_is_listed_joined_by_its_password_and_both_players_sit_at_its_table()
    {
        using var a = await PlayerAsync("vip-a");
        using var b = await PlayerAsync("vip-b");
        var made = await CreateAsync(a, "246810");
        Assert.Null(ErrorOf(made));
        // The creator is given seat 0, and the next player to join gets seat 1.
        Assert.Equal((209, 0, 4), (made.GetProperty("roomType").GetInt32(), made.GetProperty("seatId").GetInt32(), made.GetProperty("playMode").GetInt32()));
        var room = Room(made);
        Assert.True(room >= VipRoomStore.FirstRoomId);

        // Listed with its password mark and the creator in seat 0 (reserved until the join).
        var listed = Assert.Single(Rooms(await b.RequestAsync(List)));
        Assert.Equal((room, 1), (listed.GetProperty("room_id").GetInt32(), listed.GetProperty("pwd").GetInt32()));
        Assert.Equal(new[] { a.UserId, 0u, 0u, 0u }, Seats(listed));

        var joined = await JoinAsync(b, room, "246810");
        Assert.Null(ErrorOf(joined));
        Assert.Equal((room, 1), (Room(joined), joined.GetProperty("seatId").GetInt32()));
        // Each player sits with the reply he got himself, because the reservation is for his own
        // id and seat.
        foreach (var (p, seat) in new[] { (a, made), (b, joined) })
        {
            Assert.Null(ErrorOf(await SitAsync(p, seat)));
            Assert.Null(ErrorOf(await p.RequestAsync(Init)));
        }
        // SeatOf gives null for a player who is not seated, so the lookup itself fails the test if
        // a sit did not take effect.
        var (tableA, _) = _server.Host.World!.Tables.SeatOf(a.UserId)!.Value;
        var (tableB, _) = _server.Host.World.Tables.SeatOf(b.UserId)!.Value;
        Assert.Same(tableA, tableB);
        Assert.Equal(209, tableA.Room.RoomType);
        // The list shows the same ids as it would for reservations: taking a reserved seat changes
        // nothing for those who look on.
        Assert.Equal(new[] { a.UserId, b.UserId, 0u, 0u }, Seats(Assert.Single(Rooms(await a.RequestAsync(List)))));

        // The room list names the VIP room type beside the ordinary rooms.
        var rooms = await a.RequestAsync(0x807A);
        Assert.Equal(209, Assert.Single(rooms.GetProperty("vip_room_list").EnumerateArray()).GetProperty("room_type").GetInt32());

        // No password digits are stored: only a salted hash.
        var stored = Store.StoredColumns(room);
        // The three checks cover the forms the digits could take in a column: text, a number, or
        // bytes that spell them. The byte check decodes as ASCII, so it finds only digits written
        // as characters.
        Assert.DoesNotContain(stored, v => v is string s && s.Contains("246810"));
        Assert.DoesNotContain(stored, v => v is long l && l == 246810);
        Assert.DoesNotContain(stored, v => v is byte[] bytes && Encoding.ASCII.GetString(bytes).Contains("246810"));
    }

    /// <summary>
    /// Each row breaks one rule of the password or the multiple and must give error 1, with no room
    /// listed, the same coins and both room cards still held.
    /// </summary>
    [Theory]
    [InlineData("12345", "0")]        // five digits
    [InlineData("1234567", "0")]      // seven digits
    [InlineData("-123456", "0")]      // a sign
    [InlineData("99999", "0")]        // what "099999" reads as
    [InlineData("123456", "50")]      // not one of the seven multiples
    [InlineData("123456", "-100")]
    public async Task A_create_with_a_password_or_multiple_out_of_the_rules_is_refused_and_costs_nothing(string pwd, string multi)
    {
        using var a = await PlayerAsync("vip-rules");
        var before = _server.Host.World!.Accounts.GetWallet(a.UserId).Coins;
        var reply = await CreateAsync(a, pwd, multi);
        Assert.Equal(1, ErrorOf(reply));
        Assert.Empty(Rooms(await a.RequestAsync(List)));
        Assert.Equal(before, _server.Host.World.Accounts.GetWallet(a.UserId).Coins);
        // A new player holds two of prop 220, the room card, so a count of 2 shows that the
        // refusal used none.
        Assert.Contains(_server.Host.World.Store<PropStore>().Props(a.UserId), p => p == (220, 2));
        // The password and multiple are valid here, so the room type alone causes the refusal: 201
        // is an ordinary table type, not a VIP one.
        Assert.Equal(1, ErrorOf(await CreateAsync(a, "123456", "0", roomType: 201)));
    }

    /// <summary>
    /// Four creates with 150 coins and two cards: the first two take the cards and leave 150, the
    /// third costs 100 and leaves 50, and the fourth finds 50 below the price and gives error 3.
    /// </summary>
    [Fact]
    public async Task A_room_costs_a_room_card_while_one_is_held_then_the_price_in_coins_and_with_neither_error_3()
    {
        await _server.DisposeAsync();
        _server = await StartAsync(demoRooms: 0, coins: 150);
        using var a = await PlayerAsync("vip-pay");
        var world = _server.Host.World!;
        var price = Tabrin.LocalServer.Game.Features.VipRoomHandlers.Price();
        // The amounts below rest on a price of 100: 150 coins must pay for exactly one room.
        Assert.Equal(100, price);
        // card is the number left after the create, first 1 and then 0. A spent card stays in the
        // props with count 0, so Contains still finds an entry.
        for (int card = 1; card >= 0; card--)
        {
            Assert.Null(ErrorOf(await CreateAsync(a)));
            Assert.Contains(world.Store<PropStore>().Props(a.UserId), p => p == (220, card));
            Assert.Equal(150, world.Accounts.GetWallet(a.UserId).Coins);
        }
        Assert.Null(ErrorOf(await CreateAsync(a)));
        Assert.Equal(50, world.Accounts.GetWallet(a.UserId).Coins);
        var refused = await CreateAsync(a);
        Assert.Equal((3, "金币不足"), (ErrorOf(refused), Desc(refused)));
        Assert.Equal(50, world.Accounts.GetWallet(a.UserId).Coins);
    }

    /// <summary>
    /// Walks through the join errors: 1 for a malformed password, 2 for an unknown room, 4 for a
    /// full one, 5 for a wrong password, 7 for too low a cannon and 8 for a player already in.
    /// </summary>
    [Fact]
    public async Task Joins_are_refused_for_a_wrong_password_a_full_room_a_low_multiple_and_a_closed_room()
    {
        await _server.DisposeAsync();
        _server = await StartAsync(demoRooms: 3); // an open room (2 bots), the demo password's (1 bot), a full one
        using var a = await PlayerAsync("vip-j-a");
        using var b = await PlayerAsync("vip-j-b");
        // The later steps pick rooms by their place in this list: 0 is open, 1 has the password
        // and 2 is full.
        var listed = Rooms(await b.RequestAsync(List));
        var demo = listed.Select(r => r.GetProperty("room_id").GetInt32()).ToArray();
        Assert.Equal(3, demo.Length);
        // Bots sit from the last seat; their ids fit the list's signed 32-bit seat ids.
        Assert.Equal([2, 1, 4], listed.Select(r => Seats(r).Count(id => id != 0)));
        Assert.All(listed.SelectMany(Seats), id => Assert.True(id <= int.MaxValue));
        Assert.Equal(0u, Seats(listed[0])[0]);

        var wrong = await JoinAsync(b, demo[1], "111111");
        Assert.Equal((5, "密码错误"), (ErrorOf(wrong), Desc(wrong)));
        Assert.Equal(5, ErrorOf(await JoinAsync(b, demo[1], "0")));
        Assert.Equal((4, "房间已满"), (ErrorOf(await JoinAsync(b, demo[2])), Desc(await JoinAsync(b, demo[2]))));
        Assert.Equal(2, ErrorOf(await JoinAsync(b, 999_999)));
        // demo[0] is open, yet five digits are refused: the form of a password is checked even
        // where none is needed.
        Assert.Equal(1, ErrorOf(await JoinAsync(b, demo[0], "12345")));

        // A room asking for multiple 100: a new player's cannon (multiple 1) is too low.
        var strict = await CreateAsync(a, "0", "100");
        var low = await JoinAsync(b, Room(strict));
        Assert.Equal(7, ErrorOf(low));
        Assert.Contains("100", Desc(low));
        // Only BarrelMultiple changes in the stored player. Exactly 100 is then enough for a room
        // asking 100, so the minimum is inclusive.
        _server.Host.World!.Store<PlayerStore>().Set(b.UserId, _server.Host.World.Store<PlayerStore>().Get(b.UserId) with { BarrelMultiple = 100 });
        Assert.Null(ErrorOf(await JoinAsync(b, Room(strict))));

        // B still holds a reservation in A's room; that does not stop a join to a different one.
        Assert.Null(ErrorOf(await JoinAsync(b, demo[1], "888888")));
        // Once in a room (reserved or seated), joining it again is refused and the seat stays.
        Assert.Equal(8, ErrorOf(await JoinAsync(b, demo[1], "888888")));
        Assert.True(_server.Host.World.Tables.HasReservation(b.UserId, demo[1]));
        // The creator never sent a join, but the seat reserved by his create already counts as
        // being in the room.
        Assert.Equal(8, ErrorOf(await JoinAsync(a, Room(strict))));
    }

    /// <summary>
    /// B tries at seconds 0 and 61. Four wrong tries at 0 have expired by 61, where one more and
    /// then four make five within a minute and lock him. At 120 he is still refused, and at 122 he
    /// gets in.
    /// </summary>
    [Fact]
    public async Task Five_wrong_passwords_within_a_minute_lock_the_players_joins_for_a_minute()
    {
        using var a = await PlayerAsync("vip-lock-a");
        using var b = await PlayerAsync("vip-lock-b");
        using var c = await PlayerAsync("vip-lock-c");
        var room = Room(await CreateAsync(a, "135790"));
        // Four is one short of the limit, so each still gets error 5 and not the lock's error 6.
        for (int i = 0; i < 4; i++) Assert.Equal(5, ErrorOf(await JoinAsync(b, room, "111111")));
        // A wrong try older than a minute no longer counts.
        _clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(5, ErrorOf(await JoinAsync(b, room, "111111")));
        // C joins while B is collecting wrong tries: the count is kept for each player, not for
        // the room.
        var cSeat = await JoinAsync(c, room, "135790");
        Assert.Null(ErrorOf(cSeat));
        Assert.Null(ErrorOf(await SitAsync(c, cSeat))); // seated: the clock's minutes below do not end it
        for (int i = 0; i < 4; i++) Assert.Equal(5, ErrorOf(await JoinAsync(b, room, "222222")));
        // The fifth within the minute locked the joins: the sixth try fails even with the right password.
        Assert.Equal(6, ErrorOf(await JoinAsync(b, room, "135790")));
        _clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal(6, ErrorOf(await JoinAsync(b, room, "135790")));
        // 61 seconds after the lock began. The right password tried during the lock did not extend
        // it, or this join would fail.
        _clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Null(ErrorOf(await JoinAsync(b, room, "135790")));
        Assert.Equal(8, ErrorOf(await JoinAsync(c, room, "135790"))); // the other player: already in, never locked
    }

    [Fact]
    public async Task A_refresh_answers_only_the_rooms_whose_seats_changed_and_a_closed_room_without_seats()
    {
        using var a = await PlayerAsync("vip-r-a");
        using var b = await PlayerAsync("vip-r-b");
        var seat = await CreateAsync(a);
        var room = Room(seat);
        // Builds what a client says it has on screen, which the server compares with the real
        // seats. It reads four ids by index, so fewer than four would throw.
        string Shown(params uint[] seats) =>
            $"{{\"roomList\":[{{\"room_id\":{room},\"seat0\":{seats[0]},\"seat1\":{seats[1]},\"seat2\":{seats[2]},\"seat3\":{seats[3]}}}]}}";

        var same = await b.RequestAsync(Refresh, Shown(a.UserId, 0, 0, 0));
        // In these replies empty is 1 when changed rooms follow and 0 when nothing changed.
        Assert.Equal(0, same.GetProperty("empty").GetInt32());
        Assert.Empty(Rooms(same));
        // The client claims seat 0 is free while A holds it, so the room comes back with its real
        // seats.
        var stale = await b.RequestAsync(Refresh, Shown(0, 0, 0, 0));
        Assert.Equal(1, stale.GetProperty("empty").GetInt32());
        Assert.Equal(new[] { a.UserId, 0u, 0u, 0u }, Seats(Assert.Single(Rooms(stale))));
        Assert.Equal(0, (await b.RequestAsync(Refresh, "{\"roomList\":[]}")).GetProperty("empty").GetInt32());

        // The creator sits down, then leaves: after the idle time the room closes and a refresh shows it seatless.
        Assert.Null(ErrorOf(await SitAsync(a, seat)));
        await a.RequestAsync(LeaveTable);
        // Still listed after four idle minutes and gone after five; each advance is followed by a
        // Tick, which runs the tables' timed work.
        _clock.Advance(TimeSpan.FromMinutes(4));
        _server.Host.World!.Tables.Tick();
        Assert.Single(Rooms(await b.RequestAsync(List)));
        _clock.Advance(TimeSpan.FromMinutes(1));
        _server.Host.World.Tables.Tick();
        Assert.Empty(Rooms(await b.RequestAsync(List)));
        // The client still shows A in a closed room. It is answered with four empty seats rather
        // than left out, so the client learns that it has changed.
        var closed = await b.RequestAsync(Refresh, Shown(a.UserId, 0, 0, 0));
        Assert.Equal(1, closed.GetProperty("empty").GetInt32());
        var gone = Assert.Single(Rooms(closed));
        Assert.Equal(new uint[4], Seats(gone));
        // Closing keeps the room's record and sets ClosedMs, while a join by its id gives error 2,
        // as for an id that never existed.
        Assert.NotNull(Store.Get(room)!.ClosedMs);
        Assert.Equal(2, ErrorOf(await JoinAsync(b, room)));
    }

    /// <summary>
    /// A create or join must not move a player who is seated elsewhere: he keeps that seat until he
    /// leaves it or sits at the new table.
    /// </summary>
    [Fact]
    public async Task A_seated_player_keeps_the_old_seat_until_the_leave_or_the_new_join_and_an_unused_reservation_lapses()
    {
        using var a = await PlayerAsync("vip-s-a");
        using var b = await PlayerAsync("vip-s-b");
        var tables = _server.Host.World!.Tables;

        // Seated at an ordinary table, A creates a room: the leave frees the old seat, the join takes the new one.
        var (oldTable, _) = await a.SitAsync(201);
        var made = await CreateAsync(a);
        Assert.Equal(oldTable, tables.SeatOf(a.UserId)!.Value.Table.TableId);
        await a.RequestAsync(LeaveTable);
        Assert.Null(tables.SeatOf(a.UserId));
        Assert.Null(ErrorOf(await SitAsync(a, made)));
        // Leaving the old table did not cancel the reservation made before it, so the sit still
        // succeeds.
        Assert.Equal(Room(made), tables.SeatOf(a.UserId)!.Value.Table.TableId);

        // B, seated elsewhere, joins without a leave first: the join for the room's table frees the old seat.
        var (bOld, _) = await b.SitAsync(201);
        var joined = await JoinAsync(b, Room(made));
        Assert.Equal(bOld, tables.SeatOf(b.UserId)!.Value.Table.TableId);
        Assert.Null(ErrorOf(await SitAsync(b, joined)));
        Assert.Equal(Room(made), tables.SeatOf(b.UserId)!.Value.Table.TableId);
        Assert.Null(ErrorOf(await b.RequestAsync(Init)));

        // A reservation not taken within 30 s lapses and frees its seat.
        using var c = await PlayerAsync("vip-s-c");
        var reserved = await JoinAsync(c, Room(made));
        // A and B hold seats 0 and 1, so C is given the next free one.
        Assert.Equal(2, reserved.GetProperty("seatId").GetInt32());
        _clock.Advance(TimeSpan.FromSeconds(31));
        tables.Tick();
        Assert.False(tables.HasReservation(c.UserId, Room(made)));
        Assert.Equal(new[] { a.UserId, b.UserId, 0u, 0u }, Seats(Assert.Single(Rooms(await c.RequestAsync(List)))));
        // The seat is free again, but C's reply no longer entitles him to it; he would need a new
        // join.
        Assert.NotNull(ErrorOf(await SitAsync(c, reserved)));
    }
}
