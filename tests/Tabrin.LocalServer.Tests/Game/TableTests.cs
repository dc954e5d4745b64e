/*
 * Tests the table's rules from end to end: repeatable birds and catches, coin accounting,
 * refusals, joining late, held seats, restarts and bots. Players act through TablePlayer
 * connections, while wallets, settlements and birds are read directly from the server's world to
 * compare with what the connection was told. Time comes from a ManualClock, so birds enter, fly
 * and leave only as a test advances it. Most play goes through PlayAsync, which needs a seated
 * player whose bullet numbers from 1 up are unused. Notices pile up in the player until a request
 * reads them, which is why checks on them follow a GameInfo round trip.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Table;
using static Tabrin.LocalServer.Tests.Game.TablePlayer;

namespace Tabrin.LocalServer.Tests.Game;

public class TableTests
{
    /// <summary>
    /// Init here and Board below share the number 0x10001: one is sent as a request, the other
    /// arrives as a notice, and the frame's notice bit tells them apart.
    /// </summary>
    private const uint GameInfo = 0x8066, LeaveTable = 0x806D, Init = 0x10001, Hit = 0x10004, Catch = 0x10005;
    private const uint Board = 0x10001, NewBird = 0x1002E;
    /// <summary>
    /// A refusal's number is the command's number plus 0x2000000: a hit, 0x10004, is refused with
    /// 0x2010004. The fast start and join refusals further down follow the same pattern.
    /// </summary>
    private const int ShotRefused = 0x2010002, HitRefused = 0x2010004;
    private const int CoinRoom = 201; // stake 10, least balance 1,000

    /// <summary>
    /// Seed, bots and starting coins are parameters because tests depend on them; the defaults give
    /// an empty table and 10,000 coins, enough for 1,000 shots at stake 10.
    /// </summary>
    private static Task<TestServer> StartAsync(ManualClock clock, long seed = 7, int bots = 0, long coins = 10_000) =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            Clock = clock,
            GameSeed = seed,
            GameBots = bots,
            StartingCoins = coins,
        });

    private static async Task<JsonElement> SitAndInitAsync(TablePlayer player, int room = CoinRoom)
    {
        await player.SitAsync(room);
        var init = await player.RequestAsync(Init);
        Assert.Null(ErrorOf(init));
        return init;
    }

    private static long NowMs(ManualClock clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Returns the first bird in the table's list that is alive at the clock's present time, and
    /// throws when there is none, so callers first advance the clock until birds have entered. The
    /// lock covers only the search; the returned object is the table's own bird and is used after
    /// the lock is released.
    /// </summary>
    private static TableBird LiveBird(TestServer server, uint userId, ManualClock clock)
    {
        var (table, _) = server.Host.World!.Tables.SeatOf(userId)!.Value;
        lock (table.Gate) return table.Birds.First(b => b.IsAlive(NowMs(clock)));
    }

    private static long Coins(TestServer server, uint userId) => server.Host.World!.Accounts.GetWallet(userId).Coins;

    /// <summary>
    /// Returns the hit's own reply, either the acknowledgement or the error; a catch is told
    /// separately, by a Catch notice.
    /// </summary>
    private static Task<JsonElement> HitAsync(TablePlayer player, uint bullet, uint bird) =>
        player.RequestAsync(Hit, $"{{\"b\":{bullet},\"i\":{bird},\"t\":0,\"typ\":0}}");

    /// <summary>Fires bullets 1..n, each at the first live bird, and reports each hit; returns the catches as (bird, paid).</summary>
    private static async Task<List<(uint Bird, long Paid)>> PlayAsync(TestServer server, ManualClock clock, TablePlayer player, int shots)
    {
        // Numbering starts at 1 on each call, and a used bullet number is refused, so a second
        // call for the same seated player would fail at its first shot.
        for (uint b = 1; b <= shots; b++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(100));
            Assert.Null(ErrorOf(await player.ShootAsync(b)));
            // The bird is picked after the shot's answer and the clock stands still until the hit
            // is reported, so its flight cannot end in between.
            var bird = LiveBird(server, player.UserId, clock);
            var ack = await HitAsync(player, b, bird.Id);
            Assert.Equal((bird.Id, bird.Multiple), (ack.GetProperty("i").GetUInt32(), ack.GetProperty("multi").GetInt32()));
        }
        await player.RequestAsync(GameInfo); // everything sent before its reply has been read
        // Keeps the player's own catches and leaves out those of bots. The notices stay in the
        // list, so the result covers the whole connection, not only this call.
        return player.Notices.Where(n => n.Cmd == Catch && n.Body.GetProperty("u").GetUInt32() == player.UserId)
            .Select(n => (n.Body.GetProperty("i").GetUInt32(), n.Body.GetProperty("c").GetInt64())).ToList();
    }

    /// <summary>
    /// Each run gets its own clock and server, so the seed is the only thing that differs between
    /// runs. The 80 shots cost 800 of the 10,000 coins, and each bullet is settled before the next
    /// is fired, so neither the wallet nor the limit on bullets in flight gets in the way.
    /// </summary>
    private static async Task<List<(uint, long)>> CatchesOfOneRunAsync(long seed)
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock, seed);
        using var player = await TablePlayer.LoginAsync(server, "device-seed");
        await SitAndInitAsync(player);
        clock.Advance(TimeSpan.FromSeconds(2));
        return await PlayAsync(server, clock, player, 80);
    }

    /// <summary>
    /// The two ranges do not overlap, so a server that ignored the rate would fail at least one of
    /// the cases.
    /// </summary>
    [Theory]
    [InlineData(1.0, 15, 40)]
    [InlineData(6.0, 130, 190)]
    public async Task The_bird_rate_setting_fills_a_new_table_with_that_many_times_the_birds(double rate, int least, int most)
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder, PasswordIterations = 1000, StartGameServer = true, Clock = clock, GameSeed = 7, GameBots = 0,
            GameBirdRate = rate,
        });
        // No connection is needed here: the account and the seat are made directly in the world,
        // and taking the seat is what opens the table.
        var world = server.Host.World!;
        var (account, _) = world.Accounts.GuestAccount("busy");
        var (table, _, _) = world.Tables.FastStart(account.UserId, account.Nick, TableRoom.Find(CoinRoom)!);
        lock (table.Gate)
        {
            // Mid-scene, well after the first birds have entered and before the scene's last ones leave.
            var inFlight = table.Birds.Count(b => b.IsAlive(table.SceneStartMs + 60_000));
            Assert.InRange(inFlight, least, most);
            Assert.Contains(table.Birds, b => b.Formation != null && b.IsAlive(table.SceneStartMs + 45_000));
        }
    }

    [Fact]
    public async Task One_seed_gives_the_same_birds_and_catches_and_another_seed_other_ones()
    {
        var first = await CatchesOfOneRunAsync(7);
        var second = await CatchesOfOneRunAsync(7);
        var other = await CatchesOfOneRunAsync(8);

        // Two empty lists would also be equal, so the comparison below proves something only if
        // the run caught birds.
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public async Task Coins_are_conserved_the_wallet_moves_by_paid_minus_spent_and_the_settlements_say_so()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock, bots: 2);
        using var player = await TablePlayer.LoginAsync(server, "device-coins");
        // Read before sitting down, so a charge made on taking the seat would show up as a
        // difference at the end.
        var before = Coins(server, player.UserId);
        await SitAndInitAsync(player);
        clock.Advance(TimeSpan.FromSeconds(2));
        var catches = await PlayAsync(server, clock, player, 60);

        var rows = server.Host.World!.Store<BattleStore>().Settlements(player.UserId);
        // Shots are stored as negative amounts and catches as positive ones, so the sign is turned
        // to get the coins spent: 60 shots at stake 10 make 600.
        var spent = rows.Where(r => r.Kind == SettlementKind.Shot).Sum(r => -r.Amount);
        var paid = rows.Where(r => r.Kind == SettlementKind.Catch).Sum(r => r.Amount);
        Assert.Equal(60 * 10, spent);
        // Compares two separate accounts of the same payments: the notices sent to the player and
        // the stored settlements.
        Assert.Equal(catches.Sum(c => c.Paid), paid);
        Assert.Equal(before + paid - spent, Coins(server, player.UserId));
        // The last settlement's balance must be the wallet's present one, so no coins may move
        // without a row of their own.
        Assert.Equal(Coins(server, player.UserId), rows[^1].BalanceAfter);
        // Each catch pays the bird's multiple times the stake.
        Assert.All(catches, c => Assert.Equal(0, c.Paid % 10));
    }

    [Fact]
    public async Task Refused_shots_and_hits_change_no_coins()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock);
        using var a = await TablePlayer.LoginAsync(server, "device-refusals-a");
        using var b = await TablePlayer.LoginAsync(server, "device-refusals-b");
        await SitAndInitAsync(a);
        await SitAndInitAsync(b);
        clock.Advance(TimeSpan.FromSeconds(2));

        Assert.Null(ErrorOf(await a.ShootAsync(1)));
        var bird = LiveBird(server, a.UserId, clock);
        // Read after bullet 1 was paid for, so from here on any change means that a refused action
        // cost or paid something.
        var coins = Coins(server, a.UserId);
        // The entries are functions, so nothing is sent until the loop calls them in turn. Bullet
        // 1 stays unsettled throughout, which leaves the wrong seat or the unknown bird as the
        // only reason to refuse the last two.
        var cases = new (string Case, Func<Task<JsonElement>> Send, int Error)[]
        {
            ("reused bullet", () => a.ShootAsync(1), ShotRefused),
            ("unknown bullet", () => HitAsync(a, 99, bird.Id), HitRefused),
            ("another seat's bullet", () => HitAsync(b, 1, bird.Id), HitRefused),
            ("unknown bird", () => HitAsync(a, 1, 999_999), HitRefused),
        };
        foreach (var (name, send, error) in cases)
        {
            Assert.True(error == ErrorOf(await send()), name);
            Assert.True(coins == Coins(server, a.UserId), name);
        }

        // A bird whose flight is over, and a caught bird, are dead.
        Assert.Null(ErrorOf(await a.ShootAsync(2)));
        // Moves the clock to the exact end of the flight. A bird that entered at 1,000 and flies
        // 9,000 ms, seen at 2,000, needs 8,000 more; at 10,000 it must already count as dead.
        clock.Advance(TimeSpan.FromMilliseconds(bird.EnterMs + bird.FlightMs - NowMs(clock)));
        Assert.Equal(HitRefused, ErrorOf(await HitAsync(a, 2, bird.Id)));
        var (table, _) = server.Host.World!.Tables.SeatOf(a.UserId)!.Value;
        var caught = LiveBird(server, a.UserId, clock);
        // Marks the bird as caught by hand, under the lock that guards the table, so the test does
        // not depend on a hit happening to catch.
        lock (table.Gate) caught.Caught = true;
        Assert.Equal(HitRefused, ErrorOf(await HitAsync(a, 2, caught.Id)));
        // The refused reports left bullet 2 unsettled: it may still hit a live bird.
        Assert.Null(ErrorOf(await HitAsync(a, 2, LiveBird(server, a.UserId, clock).Id)));
    }

    [Fact]
    public async Task The_thirty_first_bullet_in_flight_and_a_shot_without_the_coins_are_refused()
    {
        var clock = new ManualClock();
        // Just above the room's least balance of 1,000, so the player may sit, and not a multiple
        // of the stake.
        await using var server = await StartAsync(clock, coins: 1_005);
        using var player = await TablePlayer.LoginAsync(server, "device-limits");
        await SitAndInitAsync(player);
        clock.Advance(TimeSpan.FromSeconds(1));
        // None of these bullets is reported as a hit, so all 30 stay in flight. Each shot's notice
        // carries the balance after it: 995 after the first, 705 after the thirtieth.
        for (uint i = 1; i <= 30; i++)
        {
            var shot = await player.ShootAsync(i);
            Assert.Null(ErrorOf(shot));
            Assert.Equal(1_005 - 10 * i, shot.GetProperty("c").GetInt64());
        }
        // The wallet still holds 705, enough for the stake, so only the number of bullets can be
        // the reason.
        Assert.Equal(ShotRefused, ErrorOf(await player.ShootAsync(31)));
        Assert.Equal(1_005 - 300, Coins(server, player.UserId));

        // A settled hit frees a place; below the stake the wallet refuses, and never goes below zero.
        Assert.Null(ErrorOf(await HitAsync(player, 1, LiveBird(server, player.UserId, clock).Id)));
        // Adds the difference to 5, so exactly 5 coins remain whether or not the hit above paid
        // anything: from 705 it adds -700. With one bullet settled there is room for another, so
        // the refusal that follows is about coins.
        server.Host.World!.Accounts.AddToWallet(player.UserId, 5 - Coins(server, player.UserId), 0);
        Assert.Equal(ShotRefused, ErrorOf(await player.ShootAsync(32)));
        Assert.Equal(5, Coins(server, player.UserId));
        Assert.DoesNotContain(server.Host.World.Store<BattleStore>().Settlements(player.UserId), s => s.Bullet == 32);
    }

    [Fact]
    public async Task A_late_joiner_gets_the_clocks_and_the_birds_in_flight_and_the_table_sees_the_new_board()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock);
        using var first = await TablePlayer.LoginAsync(server, "device-early");
        using var late = await TablePlayer.LoginAsync(server, "device-late");
        var early = await SitAndInitAsync(first);
        Assert.Equal(0, early.GetProperty("uptime").GetInt64());

        clock.Advance(TimeSpan.FromSeconds(7));
        var init = await SitAndInitAsync(late);
        var now = NowMs(clock);
        // The time since the table's start plus that start must give the present, which lets a
        // client work out the server's clock.
        Assert.Equal(now, init.GetProperty("start").GetInt64() + init.GetProperty("uptime").GetInt64());
        Assert.Equal(7_000, init.GetProperty("uptime").GetInt64());
        Assert.Equal(init.GetProperty("start").GetInt64() + TableHall.SceneMs, init.GetProperty("end").GetInt64());
        var birds = init.GetProperty("map").GetProperty("birds").EnumerateArray().ToList();
        Assert.NotEmpty(birds);
        Assert.All(birds, b =>
        {
            var n = b.GetProperty("n").GetInt64();
            // Here n is the time the bird entered and s the length of its flight, both in
            // milliseconds; a bird just entering or just leaving does not count.
            Assert.True(n < now && now < n + b.GetProperty("s").GetInt64(), "alive at the join");
            Assert.Equal(8, b.GetProperty("p").GetArrayLength());
        });
        Assert.Equal(birds.Count, birds.Select(b => b.GetProperty("i").GetUInt32()).Distinct().Count());
        Assert.Equal([0, 1], init.GetProperty("board").EnumerateArray().Select(s => s.GetProperty("sid").GetInt32()));

        var board = await first.NoticeAsync(Board);
        Assert.NotNull(board);
        Assert.Equal(2, board.Value.GetProperty("board").GetArrayLength());
        // The early player was told of every bird the late one sees, once.
        await first.RequestAsync(GameInfo);
        var told = first.Notices.Where(n => n.Cmd == NewBird).SelectMany(n => n.Body.GetProperty("birds").EnumerateArray())
            .Select(b => b.GetProperty("i").GetUInt32()).ToList();
        Assert.Equal(told.Count, told.Distinct().Count());
        // Assert.Subset takes the larger set first: the early player may have been told of birds
        // that have since left, but must know each one the late player received.
        Assert.Subset(told.ToHashSet(), birds.Select(b => b.GetProperty("i").GetUInt32()).ToHashSet());
    }

    [Fact]
    public async Task Fast_start_gives_the_held_seat_again_refuses_short_balances_and_the_user_info_tells_the_seat()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock, bots: 2, coins: 5_000);
        using var player = await TablePlayer.LoginAsync(server, "device-fast");

        // The three refusals share one error number, so only the text tells them apart: not enough
        // gold, not enough silver, unknown room.
        foreach (var (room, desc) in new[] { (202, "金币不足!"), (301, "银币不足!"), (999, "未知的房间") })
        {
            var refused = await player.RequestAsync(0x8067, $"{{\"roomType\":{room}}}");
            Assert.Equal(0x2008067, ErrorOf(refused));
            Assert.Equal(desc, refused.GetProperty("desc").GetString());
        }

        var (table, seat) = await player.SitAsync(CoinRoom);
        // Asks for room 200 but must get the table, seat and room 201 already held, since a held
        // seat goes before the room requested.
        var again = await player.RequestAsync(0x8067, "{\"roomType\":200}");
        Assert.Equal((table, seat, CoinRoom), (again.GetProperty("tableId").GetInt32(), again.GetProperty("seatId").GetInt32(), again.GetProperty("roomType").GetInt32()));
        var wrongSeat = await player.RequestAsync(0x8068, $"{{\"tableId\":{table},\"seatId\":{seat + 1}}}");
        Assert.Equal(0x2008068, ErrorOf(wrongSeat));

        // This user info dates from the login before the seat was taken; -9999 stands for no seat.
        Assert.Equal((-9999, -9999), (player.UserInfo.GetProperty("loc").GetProperty("roomType").GetInt32(), player.UserInfo.GetProperty("loc").GetProperty("seatId").GetInt32()));
        // The player comes back on a new login while the table holds the seat: the user info tells it.
        using var back = await TablePlayer.LoginAsync(server, "device-fast");
        var loc = back.UserInfo.GetProperty("loc");
        Assert.Equal((CoinRoom, table, seat), (loc.GetProperty("roomType").GetInt32(), loc.GetProperty("tableId").GetInt32(), loc.GetProperty("seatId").GetInt32()));
        // Waits for the reply, so the seat has been given up before the table hall is asked about
        // it.
        await back.RequestAsync(LeaveTable);
        Assert.Null(server.Host.World!.Tables.SeatOf(player.UserId));
        using var left = await TablePlayer.LoginAsync(server, "device-fast");
        Assert.Equal(-9999, left.UserInfo.GetProperty("loc").GetProperty("seatId").GetInt32());
    }

    [Fact]
    public async Task The_wallet_after_a_restart_is_the_settled_one_and_no_seat_is_held()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock);
        long after;
        uint userId;
        // The inner block closes the player's connection before the server restarts; only the user
        // id and the balance are kept for later.
        using (var player = await TablePlayer.LoginAsync(server, "device-restart"))
        {
            userId = player.UserId;
            await SitAndInitAsync(player);
            clock.Advance(TimeSpan.FromSeconds(2));
            await PlayAsync(server, clock, player, 20);
            after = Coins(server, userId);
            // If the play had left the balance at 10,000, a restart that reset the wallet to the
            // starting coins would go unnoticed.
            Assert.NotEqual(10_000, after);
        }
        await server.RestartAsync();
        using var again = await TablePlayer.LoginAsync(server, "device-restart");
        Assert.Equal(after, (await again.RequestAsync(GameInfo)).GetProperty("chip").GetInt64());
        Assert.Null(server.Host.World!.Store<LobbyStore>().HeldSeat(userId));
    }

    [Fact]
    public async Task Bots_fire_at_live_birds_and_their_catches_reach_the_player()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock, bots: 2);
        using var player = await TablePlayer.LoginAsync(server, "device-bots");
        var init = await SitAndInitAsync(player);
        // The player and two bots take three seats. They are sorted first, so the order in which
        // the board lists them does not matter.
        Assert.Equal([0, 2, 3], init.GetProperty("board").EnumerateArray().Select(s => s.GetProperty("sid").GetInt32()).Order());
        var before = Coins(server, player.UserId);
        for (int i = 0; i < 100; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(300));
            // Bots act when the tables are ticked, so each step moves the clock and then ticks:
            // 100 steps of 300 ms make 30 seconds of play.
            server.Host.World!.Tables.Tick();
        }
        await player.RequestAsync(GameInfo);
        var shots = player.Notices.Where(n => n.Cmd == 0x10002).Select(n => n.Body.GetProperty("u").GetUInt32()).ToList();
        Assert.True(shots.Count >= 80, $"{shots.Count} bot shots");
        Assert.DoesNotContain(player.UserId, shots);
        Assert.Contains(player.Notices, n => n.Cmd == Catch);
        // The player fired nothing, so the bots' stakes and winnings must leave this wallet as it
        // was.
        Assert.Equal(before, Coins(server, player.UserId));
    }
}
