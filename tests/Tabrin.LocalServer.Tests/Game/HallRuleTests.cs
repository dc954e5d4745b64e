/*
 * Checks that deeds done at a table or raised directly on the server's stores reach the hall's
 * missions, rank boards, activities and bag as the client reads them. A test starts a server on
 * the manual clock, logs players in, causes deeds by commands or store calls, then asks for the
 * hall's replies and compares the numbers. Moving the clock drives the daily resets. Many expected
 * values build on earlier steps of the same test, so the order of calls matters.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;
using Tabrin.LocalServer.Game.Table;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>The hall's rank boards, missions and activity configurations, through a raw game connection.</summary>
public class HallRuleTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so days advanced in one test do not shift the
    /// clock of another.
    /// </summary>
    private readonly ManualClock _clock = new();

    private Task<TestServer> StartAsync() =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            MarqueeInterval = TimeSpan.Zero,
            Clock = _clock,
            // No bots: the birds a case aims at stay its own.
            GameBots = 0,
        });

    /// <summary>
    /// Single makes a mission that is missing or listed twice fail the test at once, instead of
    /// giving a misleading count.
    /// </summary>
    private static JsonElement Mission(JsonElement reply, string list, int tid) =>
        reply.GetProperty("task").GetProperty(list).EnumerateArray().Single(m => m.GetProperty("tid").GetInt32() == tid);

    /// <summary>
    /// Follows one player through two catches, a mission marked as received, and a day change on
    /// the same connection.
    /// </summary>
    [Fact]
    public async Task A_paid_catch_advances_the_missions_the_days_board_and_the_kill_tasks_and_a_new_day_starts_over()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "hall-catch");
        var world = server.Host.World!;
        var battle = world.Store<BattleStore>();
        // The catches are raised on the store, so no shot or seat is needed. Kinds 109 and 4 with
        // 500 and 700 coins give two catches, one of kind 109, and 1200 coins.
        battle.RaiseCaught(player.UserId, 202, 109, 500);
        battle.RaiseCaught(player.UserId, 202, 4, 700);

        var missions = await player.RequestAsync(0x80DB);
        // Any bird twice, bird kind 109 once, coins 1200; the weekly ones too.
        Assert.Equal((2, 1, 1200, 2, 1200),
            (Mission(missions, "td", 101).GetProperty("cp").GetInt32(), Mission(missions, "td", 102).GetProperty("cp").GetInt32(),
             Mission(missions, "td", 103).GetProperty("cp").GetInt32(), Mission(missions, "tw", 201).GetProperty("cp").GetInt32(),
             Mission(missions, "tw", 202).GetProperty("cp").GetInt32()));
        Assert.Equal(5, missions.GetProperty("task").GetProperty("ar_d").GetArrayLength());

        var board = await player.RequestAsync(0x80D3, "{\"type\":3}");
        var rows = board.GetProperty("rank_list").EnumerateArray().ToArray();
        // The day's board scores coins won: 500 + 700 = 1200.
        Assert.Contains(rows, r => r.GetProperty("id").GetUInt32() == player.UserId && r.GetProperty("point").GetInt64() == 1200);
        Assert.Equal(Enumerable.Range(0, rows.Length), rows.Select(r => r.GetProperty("rank").GetInt32())); // the first place is 0 on the wire
        // Board type 2 must not show the player for the same catches, which keeps the two boards'
        // scores apart.
        Assert.DoesNotContain((await player.RequestAsync(0x80D3, "{\"type\":2}")).GetProperty("rank_list").EnumerateArray(),
            r => r.GetProperty("id").GetUInt32() == player.UserId);
        // A board type the hall does not serve is answered with an error, not with an empty list.
        Assert.True((await player.RequestAsync(0x80D3, "{\"type\":5}")).TryGetProperty("error", out _));

        var kill = await player.RequestAsync(0x80E2, "{\"model\":2}");
        // The kill tasks count catches rather than coins, so both catches show as 2 on each task.
        Assert.All(kill.GetProperty("info").GetProperty("activity_info").GetProperty("task_list").EnumerateArray(),
            t => Assert.Equal(2, t.GetProperty("cp").GetInt32()));

        // A finished mission is not advanced further once received.
        world.Store<MissionStore>().Set(player.UserId, 102, 5, 1, _clock.GetUtcNow());
        // Another catch of kind 109 would take mission 102 from 5 to 6 if it were not already
        // marked as received.
        battle.RaiseCaught(player.UserId, 201, 109, 10);
        missions = await player.RequestAsync(0x80DB);
        // Progress stays at 5, and av_d is 15 with mission 102 as the one received.
        Assert.Equal((5, 15), (Mission(missions, "td", 102).GetProperty("cp").GetInt32(), missions.GetProperty("task").GetProperty("av_d").GetInt32()));

        // No new login follows: the reset has to come from the clock's date when the next request
        // is handled.
        _clock.Advance(TimeSpan.FromDays(1));
        missions = await player.RequestAsync(0x80DB);
        // Both the progress of mission 101 and the activity value of the received mission return
        // to 0, and the player leaves the day's board below.
        Assert.Equal((0, 0), (Mission(missions, "td", 101).GetProperty("cp").GetInt32(), missions.GetProperty("task").GetProperty("av_d").GetInt32()));
        Assert.DoesNotContain((await player.RequestAsync(0x80D3, "{\"type\":3}")).GetProperty("rank_list").EnumerateArray(),
            r => r.GetProperty("id").GetUInt32() == player.UserId);
    }

    /// <summary>
    /// Each row tries one mission type with one deed. Types 1 and 4 to 7 depend on the detail as
    /// well: type 7 accepts skill 204 but not 203. Rows ending in false pin down near misses, such
    /// as diamonds won against diamonds spent for types 3 and 10.
    /// </summary>
    public static TheoryData<int, MissionDeed, int, bool> MissionRules => new()
    {
        // mission type, deed, its detail (bird kind or skill id), advanced
        { 0, MissionDeed.Catch, 4, true }, { 1, MissionDeed.Catch, 7, true }, { 1, MissionDeed.Catch, 8, false },
        { 2, MissionDeed.CoinsWon, 0, true }, { 2, MissionDeed.Catch, 0, false }, { 3, MissionDeed.DiamondsWon, 0, true },
        { 3, MissionDeed.DiamondsSpent, 0, false }, { 4, MissionDeed.Skill, 202, true }, { 5, MissionDeed.Skill, 205, true },
        { 6, MissionDeed.Skill, 203, true }, { 7, MissionDeed.Skill, 204, true }, { 7, MissionDeed.Skill, 203, false },
        { 4, MissionDeed.Skill, 201, false }, { 9, MissionDeed.Share, 0, true }, { 10, MissionDeed.DiamondsSpent, 0, true },
        { 10, MissionDeed.DiamondsWon, 0, false }, { 8, MissionDeed.Skill, 206, false }, { 11, MissionDeed.Share, 0, false },
    };

    /// <summary>
    /// The definition's third value, 7, is the bird kind that type 1 compares with: a catch of kind
    /// 7 advances it and one of kind 8 does not. Type 0 advances on kind 4, so it ignores that
    /// value.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissionRules))]
    public void Each_mission_type_is_advanced_by_its_own_deed(int tp, MissionDeed deed, int detail, bool advanced) =>
        Assert.Equal(advanced, HallMissions.Advances(new MissionDef(1, tp, 7, 10, 0, "", "{}", false), deed, detail));

    /// <summary>
    /// Plays skills, diamond moves and shares in sequence and reads the mission counts between
    /// them. The wallet goes 0, 40, 30, 10, and the later assertions rely on each of these
    /// balances.
    /// </summary>
    [Fact]
    public async Task Skills_diamonds_and_a_share_at_the_table_advance_their_missions_and_a_share_in_the_hall_does_not()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "hall-deeds");
        var world = server.Host.World!;
        // Merges the daily and weekly lists into one map from mission id to progress. ToDictionary
        // throws on a repeated key, so an id may not occur in both lists.
        async Task<Dictionary<int, int>> Done()
        {
            var task = (await player.RequestAsync(0x80DB)).GetProperty("task");
            return task.GetProperty("td").EnumerateArray().Concat(task.GetProperty("tw").EnumerateArray())
                .ToDictionary(m => m.GetProperty("tid").GetInt32(), m => m.GetProperty("cp").GetInt32());
        }
        // The novice guide's diamonds go: the skills paid in diamonds are first tried without any.
        Assert.True(world.Accounts.AddToWallet(player.UserId, 0, -world.Accounts.GetWallet(player.UserId).Diamonds));
        // The share itself succeeds in the hall, yet mission 105 stays at 0. The same command
        // after sitting down is what brings it to 1 at the end.
        Assert.Null(TablePlayer.ErrorOf(await player.RequestAsync(0x8097)));
        Assert.Equal(0, (await Done())[105]);

        await player.SitAsync(201);
        await player.RequestAsync(0x10001);
        var table = world.Tables.SeatOf(player.UserId)!.Value.Table;
        // Whether a bird is alive is judged by the clock, so time is moved on before live birds
        // are collected.
        _clock.Advance(TimeSpan.FromSeconds(2));
        // The ids are copied to an array under the table's lock, so they can be used after it is
        // released.
        uint[] Live() { lock (table.Gate) return table.Birds.Where(b => b.IsAlive(_clock.GetUtcNow().ToUnixTimeMilliseconds())).Select(b => b.Id).ToArray(); }
        var live = Live();
        // Two birds are needed because the super weapon is later aimed at live[0] and live[1].
        Assert.True(live.Length >= 2, "birds in flight");

        await player.SendAsync(0x1000A);
        Assert.NotNull(await player.NoticeAsync(0x1000A));
        await player.SendAsync(0x10015, $"{{\"i\":{live[0]}}}");
        var click = await player.NoticeAsync(0x10015);
        // The notice must name both the player who tapped and the bird, not just confirm the tap.
        Assert.Equal((player.UserId, live[0]), (click!.Value.GetProperty("u").GetUInt32(), click.Value.GetProperty("i").GetUInt32()));
        Assert.True(TablePlayer.ErrorOf(await player.RequestAsync(0x10015, "{\"i\":999999}")) != null, "a dead bird's tap is refused");
        // Without diamonds bloodlust and the super weapon are refused and count nothing.
        Assert.Equal(0x201000B, TablePlayer.ErrorOf(await player.RequestAsync(0x1000B)));
        // Both refusals carry the command's own number plus 0x2000000 as error code: 0x1000C gives
        // 0x201000C.
        Assert.Equal(0x201000C, TablePlayer.ErrorOf(await player.RequestAsync(0x1000C)));
        var done = await Done();
        // The accepted skills count once each and the refused ones not at all. Mission 203 at 0
        // also shows that emptying the wallet through the accounts is not taken as diamonds spent.
        Assert.Equal((1, 1, 0, 0, 0), (done[107], done[104], done[108], done[109], done[203]));

        // An award bird's catch drops diamonds beside its coins (the table's diamond move).
        Assert.Equal((0, 2, 5), (GameTable.DiamondsOf(39), GameTable.DiamondsOf(40), GameTable.DiamondsOf(100)));
        // Credits the empty wallet with 40 diamonds as won at the table, which mission 106 reports
        // at the end.
        Assert.True(world.Store<BattleStore>().MoveDiamonds(player.UserId, 40));
        // A move larger than the balance is refused whole: 40 stay, as the 30 left after the next
        // skill confirms.
        Assert.False(world.Store<BattleStore>().MoveDiamonds(player.UserId, -41));
        await player.SendAsync(0x1000B);
        // The notice gives the balance after payment: 40 - 10 = 30.
        Assert.Equal(30, (await player.NoticeAsync(0x1000B))!.Value.GetProperty("d").GetInt32());
        // Read just before the super weapon, so that the coins it wins can be told from the
        // earlier balance.
        long coins = world.Accounts.GetWallet(player.UserId).Coins;
        // The id 999999 matches no bird and is mixed in to show that it is dropped without
        // spoiling the shot. The point mixes a fraction and a whole number, so both forms must
        // parse.
        await player.SendAsync(0x1000C, $"{{\"birds\":[{live[0]},{live[1]},999999],\"pt\":[960.5,1000]}}");
        var weapon = (await player.NoticeAsync(0x1000C))!.Value;
        var rewards = weapon.GetProperty("r").EnumerateArray().ToArray();
        // Rewards come back for the two live birds only, in the order they were sent.
        Assert.Equal([live[0], live[1]], rewards.Select(r => r.GetProperty("i").GetUInt32()));
        // The field c must equal what the wallet really gained, not just what the notice claims.
        Assert.Equal(coins + weapon.GetProperty("c").GetInt64(), world.Accounts.GetWallet(player.UserId).Coins);
        // 30 - 20 = 10 diamonds are left.
        Assert.Equal(10, weapon.GetProperty("d").GetInt64());
        // The clock has not moved since the birds were listed, so they are gone because they were
        // caught and not because they flew off.
        Assert.Empty(Live().Intersect(live[..2]));
        // The same share as before, now sent from a seat.
        Assert.Null(TablePlayer.ErrorOf(await player.RequestAsync(0x8097)));

        done = await Done();
        // Won 40, spent 10 + 20; the two birds the super weapon caught count as catches.
        Assert.Equal((40, 1, 1, 30, 1, 2), (done[106], done[108], done[109], done[203], done[105], done[101]));
    }

    /// <summary>
    /// Builds delivered, open and failed orders for two players, then compares the order store's
    /// sums with the recharge board.
    /// </summary>
    [Fact]
    public async Task The_recharge_board_sums_what_delivered_orders_cost_and_leaves_open_and_failed_ones_out()
    {
        await using var server = await StartAsync();
        using var buyer = await TablePlayer.LoginAsync(server, "hall-recharge-buyer");
        using var other = await TablePlayer.LoginAsync(server, "hall-recharge-other");
        var orders = server.Host.Orders;
        // 100102 costs 30 yuan, 100201 6 yuan; an order of a product without a grant costs nothing.
        var delivered = new[] { orders.Create(buyer.UserId, "100102", 1, "1001_0"), orders.Create(buyer.UserId, "100201", 1, "1001_0"),
            orders.Create(other.UserId, "100201", 1, "1001_0"), orders.Create(other.UserId, "no-such-product", 1, "1001_0") };
        // MarkPaid returns true for an order that is still open, and this is what makes its price
        // count.
        foreach (var o in delivered) Assert.True(orders.MarkPaid(o.OrderId));
        // Paying the same order again returns false, so its 30 yuan cannot enter the sum twice.
        Assert.False(orders.MarkPaid(delivered[0].OrderId));
        // This order is left open and the next one fails; neither may change the sums.
        orders.Create(buyer.UserId, "100103", 1, "1001_0");
        Assert.True(orders.MarkFailed(orders.Create(other.UserId, "100103", 1, "1001_0").OrderId));

        // The buyer has 30 + 6 = 36, the other player 6 + 0 = 6.
        Assert.Equal((36L, 6L), (orders.DeliveredAmount(buyer.UserId), orders.DeliveredAmount(other.UserId)));
        // The cast to a nullable long makes a missing player null rather than 0, which the last
        // assertion needs. SingleOrDefault throws if a player has two rows.
        long? Point(JsonElement board, uint user) => board.GetProperty("rank_list").EnumerateArray()
            .Where(r => r.GetProperty("id").GetUInt32() == user).Select(r => (long?)r.GetProperty("point").GetInt64()).SingleOrDefault();
        var recharge = await buyer.RequestAsync(0x80D3, "{\"type\":1}");
        Assert.Equal((36L, 6L), (Point(recharge, buyer.UserId), Point(recharge, other.UserId)));
        // The field my_point belongs to the player who asks, here the buyer.
        Assert.Equal(36, recharge.GetProperty("my_point").GetInt64());

        // A score added to the board (test hook) counts beside the orders; the day's boards know nothing of them.
        server.Host.World!.Store<RankStore>().AddScore(other.UserId, RankStore.RechargeBoard, 100, _clock.GetUtcNow());
        // Three days pass to show that this board, unlike the day's board, does not start over.
        _clock.Advance(TimeSpan.FromDays(3));
        recharge = await other.RequestAsync(0x80D3, "{\"type\":1}");
        // Orders and added score are summed: 6 + 100 = 106.
        Assert.Equal((36L, 106L), (Point(recharge, buyer.UserId), Point(recharge, other.UserId)));
        Assert.Null(Point(await buyer.RequestAsync(0x80D3, "{\"type\":2}"), buyer.UserId));
    }

    /// <summary>
    /// Reads activity configurations before and after changes to the player's VIP level and stored
    /// state, then checks the bag and a single configuration section.
    /// </summary>
    [Fact]
    public async Task Activity_configurations_follow_the_world_clock_the_vip_level_and_the_state_set_for_the_player()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "hall-activities");
        var world = server.Host.World!;
        async Task<JsonElement> Info(int model) =>
            (await player.RequestAsync(0x80E2, $"{{\"model\":{model}}}")).GetProperty("info").GetProperty("activity_info");

        // .NET counts Sunday as 0, the sign-in activity counts Monday as 1. Sunday gives (0 + 6) %
        // 7 + 1 = 7 and Monday (1 + 6) % 7 + 1 = 1.
        int weekday = ((int)_clock.GetUtcNow().UtcDateTime.DayOfWeek + 6) % 7 + 1;
        var signIn = await Info(4);
        Assert.Equal(weekday, signIn.GetProperty("ix").GetInt32());
        Assert.Equal(7, signIn.GetProperty("rl").GetArrayLength());
        Assert.Equal(1, (await Info(9)).GetProperty("re").GetInt32());

        var players = world.Store<PlayerStore>();
        // The with expression changes the VIP level alone and keeps the rest of the stored player.
        players.Set(player.UserId, players.Get(player.UserId) with { VipLevel = 2 });
        // At VIP level 2 the field re falls from 1 to 0, without a new login.
        Assert.Equal(0, (await Info(9)).GetProperty("re").GetInt32());

        // An index of 9 cannot come from the weekday, which ends at 7, so reading it back proves
        // that the stored state wins over the computed one.
        world.Store<ActivityStore>().SetState(player.UserId, 4, "{\"ix\":9,\"rl\":[{\"recv\":1},{\"recv\":0}]}");
        signIn = await Info(4);
        Assert.Equal((9, 2), (signIn.GetProperty("ix").GetInt32(), signIn.GetProperty("rl").GetArrayLength()));
        // The state has to be a JSON object; an array is rejected when it is set, before a client
        // could read it.
        Assert.Throws<ArgumentException>(() => world.Store<ActivityStore>().SetState(player.UserId, 4, "[1]"));

        // The bag lists the starting skills and roses, the stones and the room cards.
        var bag = (await player.RequestAsync(0x808A)).GetProperty("p").EnumerateArray().Select(p => (p[0].GetInt32(), p[1].GetInt32())).ToArray();
        // Pairs of item id and count, compared in order, so a new starting item changes this list.
        Assert.Equal([(201, 5), (202, 5), (203, 50), (215, 6), (216, 6), (217, 6), (218, 6), (220, 2)], bag);
        // A configuration asked for one section holds exactly that one.
        var config = await player.RequestAsync(0x8089, "{\"which\":[\"upbrrel\"]}");
        // The three excluded names belong to the reply's envelope and not to the configuration.
        Assert.Equal(["upbrrel"], config.EnumerateObject().Select(p => p.Name).Where(n => n is not ("cmd" or "maskCmd" or "baseCmd")));
    }
}
