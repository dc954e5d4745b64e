/*
 * Runs the battle entry coroutine frame by frame against a loopback game server and checks which
 * requests go out, in what order, and when the battle is handed over. The constructor installs the
 * Lua recorders and connects. A case then registers its replies with Answer or AnswerTable and
 * launches proceLoad through Start, or calls a method of the entry directly. Start leaves the
 * scene marked as not loaded, so a case must set IsSceneLoadComplete itself to let the entry go
 * on. Results are read from Sent and Body on the server side, and from Calls and the manager
 * singletons on the client side. Replies cross a real socket, so Pump waits for them instead of
 * counting frames.
 */
using System.Diagnostics;
using System.Text.Json;
using Tabrin.Client.Tests.Data;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Storage;
using Tabrin.LocalServer.Game;

namespace Tabrin.Client.Tests.Battle;

/// <summary>
/// The battle entry on the headless frame loop against a scripted game server: the server answers each
/// request as the case says, the script functions record their calls.
/// </summary>
public class EnterBattleTests : StoreTest
{
    /// <summary>
    /// Each recorder appends its name and arguments to the calls list. The brackets around select
    /// keep one value per argument, and a nil is written as text instead of leaving a hole. Most
    /// only record, but StartLoadBetModeSceneConfigOver also invokes its callback with 1, since the
    /// entry waits for that answer. A nil fastRoom means that no room is found for the player.
    /// </summary>
    private const string EntryRecorders = @"
        local function rec(name, after)
          return function(...)
            local parts = {}
            for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
            calls[#calls + 1] = name .. '(' .. table.concat(parts, ', ') .. ')'
            if after then return after(...) end
          end
        end
        MgrGameDataLua.SetGameInitData = rec('SetGameInitData')
        MgrGameDataLua.StartLoadBetModeScene = rec('StartLoadBetModeScene')
        MgrGameDataLua.StartLoadBetModeSceneConfigOver = rec('ConfigOver', function(room, cb) cb:Invoke(1) end)
        MgrGameDataLua.LoadBetModeSceneFinish = rec('LoadBetModeSceneFinish')
        MgrBattleDataLua = { Init = rec('MgrBattleDataLua.Init'), RequestCombatMission = rec('RequestCombatMission') }
        MgrPlayTimeLua = { StartBattle = rec('StartBattle'), SetLastShootTime = rec('SetLastShootTime') }
        BattleResMgrLua = { Clear = rec('BattleResMgrLua.Clear') }
        UIManagerLua.StartMum = rec('StartMum')
        UIManagerLua.StopMum = rec('StopMum')
        fastRoom = nil
        EnterGameHelpLua = { GetOkFastEnterRoom = function() return fastRoom end }";

    private readonly GameServer _server = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromSeconds(60), ListenIPv6 = false });

    public EnterBattleTests()
    {
        Lua(EntryRecorders);
        MgrGameData.Instance.GameInfo = new GameInfoAck { chip = 5000 };
        MgrNetWork.Instance.Connect(_server.EndPoint.Address.ToString(), _server.EndPoint.Port);
        Assert.True(Pump(() => MgrNetWork.Instance.IsConnected() && _server.Latest != null), "connected");
        // Drops whatever was recorded while connecting, so that a case sees only the calls of its
        // own entry.
        ClearCalls();
    }

    private static EnterBattleControl Entry => EnterBattleControl.Instance;

    /// <summary>
    /// Runs frames until the condition holds, bounded both by a frame count and by 20 seconds of
    /// real time. The 1 ms sleep gives the socket threads time between virtual frames. The
    /// condition is evaluated again at the end, so running out of either bound returns false and
    /// the caller's assertion fails.
    /// </summary>
    private bool Pump(Func<bool> condition, int maxFrames = 2000)
    {
        var clock = Stopwatch.StartNew();
        Host.RunUntil(() =>
        {
            if (condition() || clock.Elapsed > TimeSpan.FromSeconds(20)) return true;
            Thread.Sleep(1);
            return false;
        }, maxFrames);
        return condition();
    }

    /// <summary>The base commands of the requests received so far, in order.</summary>
    private List<uint> Sent() => _server.Received.Select(p => p.Frame.BaseCmd).ToList();

    /// <summary>
    /// Reads the newest request of that command and throws if there is none, so wait for the
    /// request with Pump first.
    /// </summary>
    private JsonElement Body(uint baseCmd) => JsonDocument.Parse(_server.Received.Last(p => p.Frame.BaseCmd == baseCmd).Frame.Text).RootElement;

    /// <summary>
    /// Replies are registered under the command with the request bit set, while Sent and Body
    /// compare the bare command. A later call for the same command takes the place of the earlier
    /// one, which the refusal cases rely on.
    /// </summary>
    private void Answer(uint baseCmd, string json) => _server.Handlers.Reply(baseCmd | GameFrame.RequestBit, json);

    /// <summary>
    /// The clock case calculates with these numbers: start, end, uptime and freeze total each have
    /// a different size, so a term that is mixed up or left out shows in the result.
    /// </summary>
    private const string Init = "{\"start\":1000000,\"end\":1600000,\"uptime\":5000,\"freeze\":{\"total\":2000,\"start\":7},\"map\":{\"next_img\":\"scene_2\",\"birds\":[]},\"board\":[]}";

    private void AnswerTable(int seat = 1)
    {
        Answer(0x8067, $"{{\"roomType\":201,\"tableId\":9,\"seatId\":{seat},\"playMode\":2}}");
        Answer(0x8068, "{\"result\":0}");
        Answer(0x10001, Init);
        Answer(0x8089, "{\"target\":{\"coupon\":\"25\"}}");
    }

    /// <summary>
    /// Marks the scene as not loaded before the coroutine starts; otherwise a flag left at true
    /// would let the entry run past its wait at once.
    /// </summary>
    private void Start(BattleStartBase? req = null, FastStartAck? seat = null, bool other = false)
    {
        MgrLoading.Instance.IsSceneLoadComplete = false;
        MgrCoroutine.Instance.StartCoroutine(Entry.proceLoad(req, other, seat));
    }

    [Fact]
    public void A_given_seat_asks_for_the_target_first_sends_no_fast_start_and_joins_in_the_same_frame()
    {
        AnswerTable();
        Start(seat: new FastStartAck { roomType = 201, tableId = 9, seatId = 2 });
        // While the scene is still loading the entry may prepare the script data, but it must not
        // send anything.
        Host.RunFrames(3);
        Assert.Empty(Sent());
        Assert.Contains("MgrBattleDataLua.Init(", Calls());

        MgrLoading.Instance.IsSceneLoadComplete = true;
        Host.RunFrames(1);
        // The requests of that one frame, in their order: target, join, missions.
        Assert.True(Pump(() => Sent().Count >= 3));
        Assert.Equal([0x8089u, 0x8068u, 0x80DBu], Sent().Take(3));
        Assert.Equal(-1, Body(0x8089).GetProperty("version").GetInt32());
        var join = Body(0x8068);
        Assert.Equal((9u, 2u, 201u), (join.GetProperty("tableId").GetUInt32(), join.GetProperty("seatId").GetUInt32(), join.GetProperty("roomType").GetUInt32()));
        // Seat 2 sits on the second pair of seats, hence rotation 1, and is even, hence the left
        // side.
        Assert.Equal((1, true), (MgrGameData.Instance.RotateCoordinate, MgrGameData.Instance.SeatAtLeft));
    }

    /// <summary>
    /// The rotation is the seat divided by two and even seats are on the left. Seat 3, for example,
    /// gives rotation 1, the right side and shown seat 3 % 2 = 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(2, 1, true)]
    [InlineData(3, 1, false)]
    public void The_seat_gives_the_rotation_and_side(int seat, int rotation, bool left)
    {
        Entry.joinRoom(new FastStartAck { roomType = 201, tableId = 1, seatId = seat });
        Assert.Equal((rotation, left), (MgrGameData.Instance.RotateCoordinate, MgrGameData.Instance.SeatAtLeft));
        Assert.Equal(seat % 2, MgrGameData.Instance.GetShowSeatID(seat));
    }

    [Fact]
    public void An_arena_seat_sends_its_four_values_and_an_ordinary_seat_after_it_none()
    {
        Entry.joinRoom(new FastStartAck { roomType = 211, tableId = 3, seatId = 0, playMode = 5, level = 6, match_id = 7, table_index = 8 });
        // Waits for exactly one join, because Body takes the newest one and the second half of the
        // case sends another.
        Assert.True(Pump(() => Sent().Count(c => c == 0x8068) == 1));
        var arena = Body(0x8068);
        Assert.Equal((5u, 6u, 7u, 8u), (arena.GetProperty("playMode").GetUInt32(), arena.GetProperty("level").GetUInt32(), arena.GetProperty("match_id").GetUInt32(), arena.GetProperty("table_index").GetUInt32()));
        Assert.True(MgrGameData.Instance.IsInAreana);

        // This seat carries a play mode and a level although room type 201 is no arena. They must
        // be dropped, so the request has zeros and the stored arena values go back to -9999.
        Entry.joinRoom(new FastStartAck { roomType = 201, tableId = 4, seatId = 1, playMode = 5, level = 6 });
        Assert.True(Pump(() => Sent().Count(c => c == 0x8068) == 2));
        var ordinary = Body(0x8068);
        Assert.Equal((0u, 0u, 0u, 0u), (ordinary.GetProperty("playMode").GetUInt32(), ordinary.GetProperty("level").GetUInt32(), ordinary.GetProperty("match_id").GetUInt32(), ordinary.GetProperty("table_index").GetUInt32()));
        Assert.Equal((-9999, -9999, -9999, -9999), Entry.ArenaValues);
        Assert.False(MgrGameData.Instance.IsInAreana);
    }

    [Fact]
    public void The_table_clocks_follow_the_initial_state_with_the_offset_written_first()
    {
        var init = JsonCodec.FromJson<GameInitAck>(Init)!;
        // A leftover value that must not find its way into any of the new clocks.
        MgrGameData.Instance.MapStartTime = 123;
        EnterBattleControl.SetTableClocks(init, 900_000);
        var d = MgrGameData.Instance;
        // With the local time at 900,000 the offset is 1,000,000 + 5,000 - 900,000 = 105,000.
        // Taking it off the server times gives the game start 895,000 and the map end 1,495,000.
        // The map start is 895,000 plus the 2,000 of freeze, so 897,000.
        Assert.Equal((105_000L, 897_000L, 1_495_000L, 895_000L), (d.OffsetTime, d.MapStartTime, d.MapEndTime, d.GameStartTime));
        Assert.Equal((7L, 0L, "scene_2"), (d.FreezingBeginTime, d.LastIceTime, d.NextBg));

        // Freeze values are unsigned: the widest one is not read as negative.
        var wide = JsonCodec.FromJson<GameInitAck>(Init.Replace("\"total\":2000", "\"total\":4294967295"))!;
        EnterBattleControl.SetTableClocks(wide, 900_000);
        // Read as a signed 32-bit number the freeze total would be -1 and the map start 894,999.
        Assert.Equal(900_000L - 5_000 + 4_294_967_295L, d.MapStartTime);
    }

    [Fact]
    public void The_whole_road_ramps_notices_degree_one_a_frame_late_and_hands_over_a_frame_after()
    {
        AnswerTable();
        Start(req: new FastStartReq { roomType = 201 });
        MgrLoading.Instance.IsSceneLoadComplete = true;
        // Pump returns as soon as the degree reaches 1. The frame after that must still be without
        // the hand-over and the second one must bring it, so no frames may be added between these
        // steps.
        Assert.True(Pump(() => MgrLoading.Instance.Degree >= 1));
        Assert.DoesNotContain("LoadBetModeSceneFinish", Calls());
        Host.RunFrames(1);
        Assert.DoesNotContain("LoadBetModeSceneFinish", Calls());
        Host.RunFrames(1);
        Assert.Contains("LoadBetModeSceneFinish()", Calls());

        Assert.Equal(0x8089u, Sent()[0]);
        Assert.Equal([0x8067u, 0x80DBu, 0x8068u, 0x10001u], Sent().Where(c => c is 0x8067 or 0x80DB or 0x8068 or 0x10001));
        Assert.Equal(2, Body(0x8067).GetProperty("gameId").GetInt32());
        // The target reply carries the coupon as the text "25"; here it has arrived as a number.
        Assert.Equal(25, MgrGameData.Instance.GameInfo!.ShootCoupon);
        // After the target reply, in order: the bag, the strengthening configuration, no activity (none shown).
        var afterTarget = Sent().SkipWhile(c => c != 0x808A).ToList();
        // Command 0x8089 is sent twice, first for the target. Skipping ahead to 0x808A leaves that
        // first one out, so the match here is the later request.
        Assert.Equal([0x808Au, 0x8089u], afterTarget.Where(c => c is 0x808A or 0x8089).Take(2));
        Assert.Contains("ConfigOver(201", Calls());
        Assert.Contains("SetGameInitData({", Calls());
    }

    /// <summary>
    /// The stored value 2 moves on to 3 and 3 stays as it is; in both cases the loading degree
    /// stops at 0.9 and the battle is not handed over.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0.9f)]
    [InlineData(3, 3, 0.9f)]
    public void A_new_player_is_held_at_point_nine(int newUser, int after, float held)
    {
        PlayerPrefs.SetInt(EnterBattleControl.NewUserKey, newUser);
        AnswerTable();
        Start(req: new FastStartReq { roomType = 201 });
        MgrLoading.Instance.IsSceneLoadComplete = true;
        Assert.True(Pump(() => Calls().Contains("ConfigOver")));
        // Sixty further frames give the degree time to pass 0.9 if the hold did not work.
        Host.RunFrames(60);
        Assert.Equal((held, after), (MgrLoading.Instance.Degree, PlayerPrefs.GetInt(EnterBattleControl.NewUserKey)));
        Assert.DoesNotContain("LoadBetModeSceneFinish", Calls());
    }

    [Fact]
    public void Without_a_room_the_hint_shows_nothing_is_sent_and_the_entry_ends()
    {
        // With neither a request nor a seat, and fastRoom nil, the entry has no room to ask for.
        // It shows the hint that there are not enough coins and leaves the degree at 0.
        Start();
        MgrLoading.Instance.IsSceneLoadComplete = true;
        Host.RunFrames(50);
        Assert.Contains("UIManagerLua.HintShow(金币不足!)", Calls());
        Assert.DoesNotContain(0x8067u, Sent());
        Assert.Equal(0f, MgrLoading.Instance.Degree);
        Assert.DoesNotContain("LoadBetModeSceneFinish", Calls());
    }

    [Theory]
    [InlineData(0x8067u, "{\"error\":3,\"desc\":\"金币不足!\"}")]
    [InlineData(0x10001u, "{\"error\":4,\"desc\":\"no table\"}")]
    [InlineData(0x8068u, "{\"error\":5,\"desc\":\"seat taken\"}")]
    public void An_error_reply_ends_the_entry(uint refused, string error)
    {
        using var log = Tabrin.Engine.Diagnostics.Log.Capture();
        AnswerTable();
        // Replaces one of the good replies just registered, so the entry gets as far as this
        // request and fails there.
        Answer(refused, error);
        Start(req: new FastStartReq { roomType = 201 });
        MgrLoading.Instance.IsSceneLoadComplete = true;
        Assert.True(Pump(() => Sent().Contains(refused)));
        // The refusal comes back over a real socket: wait for it, then give a hand-over time to go wrong.
        Assert.True(Pump(() => log.Contains("battle entry ended")));
        Host.RunFrames(80);
        Assert.DoesNotContain("LoadBetModeSceneFinish", Calls());
        Assert.True(MgrLoading.Instance.Degree < 1);
        // A refused join closes the socket (the keeper takes it from there).
        if (refused == 0x8068) Assert.False(MgrNetWork.Instance.IsConnected());
        Assert.True(log.Contains("battle entry ended"));
    }

    [Fact]
    public void A_reply_that_merely_mentions_error_is_no_error_reply()
    {
        // The word "error" stands only inside the value of another property. A check that searched
        // the raw text would take this for a refusal, and the hand-over would never come.
        Answer(0x8067, "{\"roomType\":201,\"tableId\":9,\"seatId\":0,\"note\":\"no error\"}");
        Answer(0x8068, "{\"result\":0}");
        Answer(0x10001, Init);
        Start(req: new FastStartReq { roomType = 201 });
        MgrLoading.Instance.IsSceneLoadComplete = true;
        Assert.True(Pump(() => Calls().Contains("LoadBetModeSceneFinish")));
    }

    [Fact]
    public void A_new_entry_ends_the_one_before_it_and_hands_over_once()
    {
        AnswerTable();
        Start(req: new FastStartReq { roomType = 201 });
        // Started before any frame has run, so the first entry is ended while it still waits for
        // the scene.
        Start(req: new FastStartReq { roomType = 201 });
        MgrLoading.Instance.IsSceneLoadComplete = true;
        Assert.True(Pump(() => Calls().Contains("LoadBetModeSceneFinish")));
        // Time for the first entry to hand over as well, should it still be alive; the count below
        // would then be two.
        Host.RunFrames(5);
        Assert.Single(Calls().Split("; "), c => c == "LoadBetModeSceneFinish()");
    }

    [Fact]
    public void An_ordinary_battle_with_a_request_that_is_no_fast_start_is_refused_and_nothing_is_sent()
    {
        // The plain base class is not a FastStartReq, and isOtherBattle is false, so the request
        // has no valid form for this kind of battle.
        var other = new BattleStartBase();
        Entry.RequestFastStart(other, isOtherBattle: false);
        Host.RunFrames(20);
        Assert.Empty(Sent());
    }

    public override void Dispose()
    {
        // The client's socket is closed before the server goes away, and the base class cleans up
        // last because the network manager is still used here.
        MgrNetWork.GetInstanceRef()?.net?.Close();
        _server.Dispose();
        base.Dispose();
    }
}
