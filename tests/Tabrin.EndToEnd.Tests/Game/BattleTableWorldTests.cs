using System.Diagnostics;
using Tabrin.Client;
using Tabrin.EndToEnd.Tests.Startup;
using Tabrin.LocalServer.Data;

namespace Tabrin.EndToEnd.Tests.Game;

/// <summary>
/// The shipped client against the local world: the debug start logs a guest in, the battle entry takes it to
/// a table, the battle scripts play it (shots on the server's word, hits reported, catches paid) and the
/// coins the client shows are the server's; a reconnect at the table lays it anew without a loading screen.
/// </summary>
public sealed class BattleTableWorldTests : IDisposable
{
    private readonly StartupFixture _f = new(withGameServer: true);

    public void Dispose() => _f.Dispose();

    /// <summary>Frames a little slower than real time: the table runs on the server's clock.</summary>
    private bool Pump(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            _f.Host.RunFrames(1);
            Thread.Sleep(4);
        }
        return condition();
    }

    private object? Lua(string code) => _f.Lua.State!.DoString(code) is { Length: > 0 } r ? r[0] : null;

    private int Count(string fragment) => _f.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    private long ServerCoins(uint user) => _f.Server.World!.Accounts.GetWallet(user).Coins;

    private BattleDebugStart EnterTable(int roomType)
    {
        _f.StartFromFirstScene();
        var start = BattleDebugStart.Install(roomType);
        Assert.True(Pump(() => _f.Logged("the battle scripts own the table")), "no hand-over; debug start at " + start.Stage);
        return start;
    }

    [Fact]
    public void The_debug_start_reaches_a_table_whose_shots_hits_and_catches_keep_the_coins_of_the_server()
    {
        var start = EnterTable(201);
        var data = MgrGameData.Instance;
        var user = data.UserId;
        long before = data.GetCoin();
        Assert.Equal(ServerCoins(user), before);
        Assert.Equal("entry", start.Stage);
        // The entry's road in its order, then the table's start before the hand-over.
        var road = new[] { "battle debug start: guest", "快速开始游戏Response:", "进入桌子Response", "MgrGameDataLua.SetGameInitData", "BattleTableLua: table", "LoadBetModeSceneFinish" };
        Assert.Equal(road.Select(r => _f.Find(r).Index).OrderBy(i => i), road.Select(r => _f.Find(r).Index));
        Assert.Equal(201, data.CurRoomType);
        Assert.True(Pump(() => _f.Logged("BattleTableLua: the bag list arrived")) && Lua("return UIManagerLua.mumShown") is false,
            "the bag reply did not end the busy indicator");

        // Fire at the birds until some hits have been settled and a catch paid (or enough shots went out).
        Assert.True(Pump(() => Lua("return next(BattleManagerLua.live) ~= nil") is true), "no bird came");
        _f.Lua.State!.DoString("BattleTableLua.autoFire = true");
        Assert.True(Pump(() => Count("battle: hit on bird") >= 5 && Count("caught by user " + user) >= 1, 40), "no settled hits and catch");
        _f.Lua.State.DoString("BattleTableLua.autoFire = false");
        Assert.True(Pump(() => Lua("return BattleTableLua.ownPending") is 0.0 or 0L, 5));
        Pump(() => false, 0.5); // the last notices

        var rows = _f.Server.World!.Store<BattleStore>().Settlements(user);
        Assert.Contains(rows, r => r.Kind == SettlementKind.Shot);
        Assert.Contains(rows, r => r.Kind == SettlementKind.Catch);
        long after = ServerCoins(user);
        Assert.Equal(after - before, rows.Sum(r => r.Amount));
        Assert.Equal(after, data.GetCoin());
        Assert.Equal(after, Convert.ToInt64(Lua("return BattleTableLua.MySeat().balance")));
        Assert.Equal(Count("settled, balance"), rows.Count(r => r.Kind == SettlementKind.Shot));
        Assert.DoesNotContain(_f.Lines, l => l.Text.StartsWith("lua调用失败") || l.Text.Contains("handler of command"));

        // A shot the server refuses (its index was used) costs nothing and its bullet leaves the table.
        Assert.Equal(true, Lua("""
            keptBullet = BattleTableLua.nextBullet
            BattleTableLua.nextBullet = 1
            local fired = BattleTableLua.Fire(Vector3.New(0, 0, 0))
            probe = BattleTableLua.sent[#BattleTableLua.sent].shot
            return fired and probe.go.ActiveSelf
            """));
        Assert.True(Pump(() => _f.Logged("battle: shot 1 refused")), "the reused index was not refused");
        Assert.Equal(false, Lua("BattleTableLua.nextBullet = keptBullet return probe.go.ActiveSelf"));
        Assert.Equal(0.0, Convert.ToDouble(Lua("return BattleTableLua.ownPending")));
        Assert.Equal(after, ServerCoins(user));
        Assert.Equal(after, data.GetCoin());

        // A dropped connection: the keeper reconnects, the held seat is taken again and the table laid anew.
        var (table, seat) = (data.CurTableID, data.CurSeatID);
        int loadings = Count("MgrGameDataLua.UILoadingAwake");
        MgrNetWork.Instance.DisConnect(false);
        Assert.True(Pump(() => _f.Logged("the table is laid anew"), 30), "the table did not come back after the reconnect");
        Assert.Equal(2, Count("MgrGameDataLua.SetGameInitData"));
        Assert.Equal((table, seat), (data.CurTableID, data.CurSeatID));
        Assert.Equal(loadings, Count("MgrGameDataLua.UILoadingAwake"));
        // And play goes on: a shot after the reconnect is settled.
        int shots = Count("settled, balance");
        _f.Lua.State.DoString("BattleTableLua.autoFire = true");
        Assert.True(Pump(() => Count("settled, balance") > shots), "no shot after the reconnect");
    }

    [Fact]
    public void A_room_the_wallet_cannot_enter_ends_the_entry_in_the_hall()
    {
        _f.StartFromFirstScene();
        BattleDebugStart.Install(203);
        Assert.True(Pump(() => _f.Logged("battle entry ended: the fast start was refused")));
        Assert.False(_f.Logged("the battle scripts own the table"));
    }

    [Fact]
    public void Birds_enter_late_where_their_flight_has_got_to_and_the_table_turns_half_round_for_a_seat_at_the_top()
    {
        EnterTable(0);
        var now = (double)BattleManager.TableNowMs;
        // A bird half way along a straight line across the table is at its middle; one whose flight is over is not made.
        string Fly(int id, double enteredAgo) => FormattableString.Invariant(
            $"local t = BattleTableLua.Fly({{ t = 107, i = {id}, n = {now - enteredAgo}, s = 10000, p = {{ -160, 300, 640, 300, 1280, 300, 2080, 300 }} }}) return t ~= nil");
        Assert.Equal(true, Lua(Fly(900001, 5000)));
        Assert.Equal(false, Lua(Fly(900002, 10500)));
        _f.Host.RunFrames(2);
        var x = Convert.ToDouble(Lua("return BattleManagerLua.live[900001].tran.Position.X"));
        Assert.InRange(x, -0.8, 0.8);

        // Table points and angles as seen from a seat at the bottom (rotation 0) and from the top (rotation 1).
        var data = MgrGameData.Instance;
        int rotation = data.RotateCoordinate;
        try
        {
            foreach (var (rotate, expected) in new[] { (0, "-9.6 5.4 0 1 0"), (1, "9.6 -5.4 180 -1 0") })
            {
                data.RotateCoordinate = rotate;
                var got = (string)Lua("""
                    local x, y = BattleTableLua.ToWorld(0, 0)
                    local a = BattleTableLua.AngleOf(0, 1)
                    local dx, dy = BattleTableLua.DirectionOf(90)
                    return string.format("%g %g %g %g %g", x, y, math.abs(a), dx, math.abs(dy) < 1e-9 and 0 or dy)
                    """)!;
                Assert.Equal(expected, got);
            }
        }
        finally
        {
            data.RotateCoordinate = rotation;
        }
    }
}

/// <summary>The debug start against a web service whose login names a game server nobody answers on.</summary>
public sealed class BattleDebugStartFailureTests : IDisposable
{
    private readonly StartupFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_game_server_that_cannot_be_reached_ends_the_debug_start_with_its_reason()
    {
        _f.StartFromFirstScene();
        var start = BattleDebugStart.Install(201);
        var clock = Stopwatch.StartNew();
        while (!start.Stage.StartsWith("failed", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            _f.Host.RunFrames(1);
            Thread.Sleep(2);
        }
        Assert.StartsWith("failed: the game server 127.0.0.1:8101 could not be reached", start.Stage);
        Assert.False(_f.Logged("快速开始游戏Response:"));
    }
}
