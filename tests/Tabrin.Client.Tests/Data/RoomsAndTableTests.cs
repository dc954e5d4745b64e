using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Client.Tests.Data;

public class RoomsAndTableTests : StoreTest
{
    private static RoomListInfo Room(int type, int consume = 0, string name = "") =>
        new() { room_type = type, consume_type = consume, room_name = name };

    /// <summary>
    /// Either list may be null, which stands for a list that the reply did not carry.
    /// </summary>
    private void RoomList(RoomListInfo[]? rooms, RoomListInfo[]? vipRooms) =>
        Store.RoomListAck = new GetRoomListAck { room_list = rooms, vip_room_list = vipRooms };

    [Fact]
    public void A_fresh_store_holds_the_construction_values()
    {
        var s = Store;
        Assert.Equal(0u, s.UserId);
        Assert.Null(s.SessionKey);
        Assert.Null(s.Nick);
        Assert.Equal(-1, s.BoxPropID);
        Assert.True(s.SeatAtLeft);
        Assert.True(s.CannonEnable);
        Assert.NotNull(s.BagProps);
        Assert.Equal(0, s.CurRoomType);
        Assert.Null(s.CurRoomInfo);
        Assert.Equal(0, s.NowRoomConsumeType);
        Assert.False(s.IsFreeCutMultiple);
        Assert.Null(s.GetCurrentRoomListInfo());
        // Creating the store must not call any script.
        Assert.Equal("", Calls());
    }

    [Fact]
    public void Entering_a_room_type_finds_its_room_and_keeps_its_consume_type()
    {
        var ordinary = Room(5, consume: 1, name: "ordinary");
        RoomList([Room(4), ordinary], [Room(5, consume: 0, name: "vip"), Room(9, consume: 3, name: "vip only")]);

        // The setter does all the work: it looks the type up, then sets CurRoomInfo and
        // NowRoomConsumeType and saves the consume type as a preference.
        Store.CurRoomType = 5;                       // in both lists: the ordinary room wins
        Assert.Same(ordinary, Store.CurRoomInfo);
        Assert.Equal(1, Store.NowRoomConsumeType);
        // The fallback of -1 tells a missing preference from a saved 0, which is the consume type
        // of coin rooms.
        Assert.Equal(1, PlayerPrefs.GetInt("LastJoinRoomConsumeType", -1));
        Assert.False(Store.IsNovice);

        Store.CurRoomType = 9;                       // only among the VIP rooms
        Assert.Equal("vip only", Store.CurRoomInfo!.room_name);
        Assert.Equal(3, PlayerPrefs.GetInt("LastJoinRoomConsumeType", -1));

        // IsNovice turns true although no room was found, so it depends on the type number and not
        // on a room entry. NowRoomConsumeType falls back to 0 while the saved preference stays at
        // 3.
        Store.CurRoomType = 200;                     // in neither list: no room, preference kept
        Assert.True(Store.IsNovice);
        Assert.Null(Store.CurRoomInfo);
        Assert.Equal(0, Store.NowRoomConsumeType);
        Assert.Equal(3, PlayerPrefs.GetInt("LastJoinRoomConsumeType", -1));

        // Type 200 cleared the room entry, so a room must be entered again before leaving can show
        // that the entry is kept.
        Store.CurRoomType = 9;
        Store.CurRoomType = 0;                       // leaving keeps the room entry and the preference
        Assert.False(Store.IsNovice);
        Assert.Equal("vip only", Store.CurRoomInfo!.room_name);
        Assert.Equal(0, Store.CurRoomType);
    }

    [Fact]
    public void Without_a_room_list_a_room_type_finds_nothing()
    {
        Store.CurRoomType = 5;
        Assert.Null(Store.CurRoomInfo);
        RoomList([Room(5)], []);
        Store.CurRoomType = 7;
        Assert.Null(Store.GetCurrentRoomListInfo());
        // A failed lookup must not create the preference, either without a list or with a list
        // that lacks the type.
        Assert.False(PlayerPrefs.HasKey("LastJoinRoomConsumeType"));
    }

    [Theory]
    [InlineData(0, new[] { 0, 1, 2, 3 })]
    [InlineData(1, new[] { 2, 3, 0, 1 })]
    public void Seats_show_shifted_by_two_while_rotated(int rotate, int[] shown)
    {
        // With rotation on, a seat shows at (seat + 2) modulo 4, so seat 0 shows at 2 and seat 3
        // at 1.
        Store.RotateCoordinate = rotate;
        Assert.Equal(shown, Enumerable.Range(0, 4).Select(Store.GetShowSeatID).ToArray());
    }

    [Fact]
    public void A_new_clock_offset_moves_the_map_start_the_other_way()
    {
        // Set before the offset, because each later offset write moves the stored start by the
        // difference between the old and new offsets. From 0 to 500 takes off 500, from 500 to 540
        // takes off 40, and writing 540 again takes off nothing.
        Store.MapStartTime = 1_000_000;
        Store.OffsetTime = 500;
        Assert.Equal(999_500, Store.MapStartTime);
        Store.OffsetTime = 540;                      // a heartbeat 40 ms later
        Assert.Equal(999_460, Store.MapStartTime);
        Store.OffsetTime = 540;
        Assert.Equal(999_460, Store.MapStartTime);
        Assert.Equal(540, Store.OffsetTime);
    }

    [Fact]
    public void Weapon_product_durations_come_from_timed_products_only()
    {
        // The answer is 0 without a configuration, and also with one that has no shop section.
        Assert.Equal(0, Store.GetWeaponProductDuration(3));
        Store.ConfigInfo = new ConfigAck();
        Assert.Equal(0, Store.GetWeaponProductDuration(3));
        Store.ConfigInfo.shop = new ShopConfigInfo
        {
            weapon =
            [
                new WeaponProductConfig { id = 2, weaponid = 10000007 },
                new WeaponProductConfig { id = 3, weaponid = 10000000 },   // not timed: passed over
                new WeaponProductConfig { id = 3, weaponid = 10000030 },
                new WeaponProductConfig { id = 3, weaponid = 10000045 },
            ],
        };
        // The duration is the part of weaponid above 10000000, so 10000030 gives 30. Two timed
        // products share id 3 and the first in the list wins; an id with no product gives 0.
        Assert.Equal(30, Store.GetWeaponProductDuration(3));
        Assert.Equal(7, Store.GetWeaponProductDuration(2));
        Assert.Equal(0, Store.GetWeaponProductDuration(4));
    }

    [Fact]
    public void Weapon_lookups_give_the_first_match_and_effect_0_is_always_a_fresh_rebound()
    {
        Assert.Null(Store.GetWeaponShopConfigInfo(1));
        Assert.Null(Store.GetWeaponAttrConfigInfo(1));
        Assert.Null(Store.GetWeaponEffConfigInfo(1));
        var shop = new WeaponShopConfigInfo { id = 1, name = "first" };
        var attr = new WeaponAttrConfigInfo { id = 1, desc = "first" };
        var eff = new WeaponEffConfigInfo { id = 4, desc = "first" };
        Store.ConfigInfo = new ConfigAck
        {
            weaponshop = [shop, new WeaponShopConfigInfo { id = 1 }],
            weapon = [new WeaponAttrConfigInfo { id = 2 }, attr, new WeaponAttrConfigInfo { id = 1 }],
            weaponeff = [new WeaponEffConfigInfo { id = 0, desc = "listed" }, eff, new WeaponEffConfigInfo { id = 4 }],
        };
        Assert.Same(shop, Store.GetWeaponShopConfigInfo(1));
        Assert.Same(attr, Store.GetWeaponAttrConfigInfo(1));
        Assert.Same(eff, Store.GetWeaponEffConfigInfo(4));
        Assert.Null(Store.GetWeaponShopConfigInfo(9));

        // Effect 0 does not come from the configuration: the entry described as "listed" is
        // ignored. Each call builds a new object, so a change made to one result does not reach
        // the next caller.
        var a = Store.GetWeaponEffConfigInfo(0)!;
        var b = Store.GetWeaponEffConfigInfo(0)!;
        Assert.NotSame(a, b);
        Assert.Equal((0, "反弹"), (a.id, a.desc));
    }

    [Fact]
    public void Every_write_of_the_user_id_and_the_in_game_flag_tells_the_scripts()
    {
        // The id is above int.MaxValue, so it must reach the scripts as an unsigned number. The
        // setters do not compare with the old value, which is why both writes of the same value
        // appear in the calls.
        Store.UserId = 3_000_000_000;
        Store.UserId = 3_000_000_000;
        Store.IsInGame = true;
        Store.IsInGame = true;
        Assert.Equal(
            "MgrGameDataLua.SetUserId(3000000000); MgrGameDataLua.SetUserId(3000000000); " +
            "MgrGameDataLua.SetIsInGame(true); MgrGameDataLua.SetIsInGame(true)", Calls());
    }

    /// <summary>
    /// UserId is a 32-bit unsigned value while the argument is a signed 64-bit one. The two shifted
    /// rows are 7294967296 and -1294967296; cutting either to 32 bits would give 3000000000 and a
    /// false match.
    /// </summary>
    [Theory]
    [InlineData(3_000_000_000L, true)]
    [InlineData(3_000_000_000L + (1L << 32), false)]   // same low 32 bits, a high bit set
    [InlineData(3_000_000_000L - (1L << 32), false)]   // the id read as a signed 32-bit number
    [InlineData(0L, false)]
    public void IsSelf_compares_the_whole_64_bit_id(long id, bool self)
    {
        Store.UserId = 3_000_000_000;
        Assert.Equal(self, Store.IsSelf(id));
    }

    [Fact]
    public void An_auto_shot_allowance_written_at_a_table_redraws_the_battle_view()
    {
        // The record is only decoded and never placed in the store, so the redraw depends on the
        // store's IsInGame flag and not on who owns the record.
        var shot = PublicStaticMethod.StringToGameInfoAck("{\"auto_shot\":{\"left\":4}}")!.auto_shot!;
        Assert.Equal(4, shot.Left);
        shot.Left = 5;                               // not at a table
        Assert.Equal("", Calls());
        Store.IsInGame = true;
        // Drops the SetIsInGame call made by the line before, leaving only the redraws. Writing 6
        // twice gives two of them, as the setter does not skip equal values.
        ClearCalls();
        shot.Left = 6;
        shot.Left = 6;
        Assert.Equal("SwitchCannonViewLuaControl.SetAutoShotInfo(); SwitchCannonViewLuaControl.SetAutoShotInfo()", Calls());
        Assert.Equal(6, shot.left);
    }

    [Fact]
    public void The_traffic_switch_is_the_stores_and_the_meter_reaches_it_without_creating_the_store()
    {
        // The switch must be set and read through the static members before Store is first used,
        // since using Store creates the manager that the next check expects to be missing. The new
        // store then sees the value already set.
        MgrFlow.IsFlowOpen = true;
        Assert.True(MgrGameData.FlowOpen);
        Assert.DoesNotContain(ClientState.Current.Managers, m => m is MgrGameData);
        Assert.True(Store.IsFlowOpen);
        Store.IsFlowOpen = false;
        Assert.False(MgrFlow.IsFlowOpen);
    }
}

/// <summary>The room-entry check against the stand-in room lookup and language texts.</summary>
public class RoomEntryTests : StoreTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the scripts are loaded afresh every time.
    /// </summary>
    public RoomEntryTests() => LoadStandIns("controller/EnterGameHelpLua.lua", "common/LanguageLua.lua");

    /// <summary>
    /// These are room types, not consume types: the Silver room has type 2 but consume type 1, and
    /// the Coins room has type 1 but consume type 0.
    /// </summary>
    private const int Coins = 1, Silver = 2;

    /// <summary>A silver-chip room (consume type 1) and a coin room, each asking 5000, multiple 100 and VIP 3.</summary>
    private void Rooms() => Store.RoomListAck = new GetRoomListAck
    {
        room_list =
        [
            new RoomListInfo { room_type = Silver, consume_type = 1, chip_min = 5000, barrel_min = 100, vip_limit = 3 },
            new RoomListInfo { room_type = Coins, consume_type = 0, chip_min = 5000, barrel_min = 100, vip_limit = 3 },
        ],
    };

    /// <summary>
    /// A null vip leaves the player without a VIP record, which is a different input from a record
    /// with level 0.
    /// </summary>
    private void Player(long coins, long silver, int multiple, int? vip) => Store.GameInfo = new GameInfoAck
    {
        chip = coins, silver_chip = silver, barrel_multiple = multiple,
        vip = vip is { } level ? new VipInfo { level = level } : null,
    };

    private const string NoHint = "";
    private const string Vip = "UIManagerLua.HintShow(VIP等级不足，无法进入该房间)";
    /// <summary>
    /// The 100 in this text is the room's barrel_min, so it changes along with Rooms.
    /// </summary>
    private const string Cannon = "UIManagerLua.HintShow(炮台倍数需达到100倍才能进入该房间)";
    private const string FewCoins = "UIManagerLua.HintShow(金币不足，无法进入该房间)";
    private const string FewSilver = "UIManagerLua.HintShow(银币不足，无法进入该房间)";

    /// <summary>
    /// The columns are the case name, room type, coins, silver, cannon multiple, VIP level,
    /// expected answer and expected hint. Values equal to a limit pass: 5000 chips, multiple 100
    /// and VIP 3 are each enough, while 4999, 99 and 2 are not. The unknown type 77 is refused
    /// silently.
    /// </summary>
    public static TheoryData<string, int, long, long, int, int?, bool, string> Cases => new()
    {
        { "silver short by one", Silver, 1_000_000, 4999, 100, 3, false, FewSilver },
        { "silver enough, VIP too low", Silver, 0, 5000, 100, 2, false, Vip },
        { "cannon first though all fail", Silver, 0, 0, 99, 0, false, Cannon },
        { "coins short", Coins, 4999, 1_000_000, 100, 3, false, FewCoins },
        { "coin room ignores silver", Coins, 5000, 0, 100, 3, true, NoHint },
        { "silver room ignores coins", Silver, 0, 5000, 100, 9, true, NoHint },
        { "no VIP record is level 0", Coins, 5000, 0, 100, null, false, Vip },
        { "unknown room", 77, 1_000_000, 1_000_000, 1000, 9, false, NoHint },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_failing_check_gives_the_one_hint(string _, int type, long coins, long silver, int multiple, int? vip, bool ok, string hint)
    {
        Rooms();
        Player(coins, silver, multiple, vip);
        Assert.Equal(ok, Store.IsOkEnterRoom(type));
        // Comparing the whole call text also proves that no second hint follows the first.
        Assert.Equal(hint, Calls());
    }

    [Fact]
    public void A_room_open_to_VIP_0_takes_a_player_without_a_VIP_record()
    {
        Rooms();
        // Index 1 is the coin room. A missing VIP record counts as level 0, which meets a limit of
        // 0.
        Store.RoomListAck!.room_list![1].vip_limit = 0;
        Player(5000, 0, 100, null);
        Assert.True(Store.IsOkEnterRoom(Coins));
    }

    [Fact]
    public void Without_a_player_state_entry_is_refused_with_a_warning_and_no_hint()
    {
        Rooms();
        // Capture must begin before the call so that the warning is recorded.
        using var log = Log.Capture();
        Assert.False(Store.IsOkEnterRoom(Coins));
        Assert.True(log.Contains("IsOkEnterRoom"));
        Assert.Equal(NoHint, Calls());
    }

    [Fact]
    public void The_stand_in_lookup_prefers_ordinary_rooms_and_answers_nil_without_a_list()
    {
        Assert.Null(ScriptContract.EnterGameHelpLua.GetRoomInfoByType(Host_, 5));
        var vip = new RoomListInfo { room_type = 5 };
        Store.RoomListAck = new GetRoomListAck { vip_room_list = [vip] };
        Assert.Same(vip, ScriptContract.EnterGameHelpLua.GetRoomInfoByType(Host_, 5));
        var ordinary = new RoomListInfo { room_type = 5 };
        // Added to the same reply after the first lookup, so the script has to read the lists at
        // each call and not keep an earlier answer.
        Store.RoomListAck.room_list = [new RoomListInfo { room_type = 4 }, ordinary];
        Assert.Same(ordinary, ScriptContract.EnterGameHelpLua.GetRoomInfoByType(Host_, 5));
    }
}
