/*
 * Pins the values that player-state and configuration records hold when a JSON body omits keys,
 * and how properties map onto the wire fields. The tests decode short bodies through JsonCodec or
 * the PublicStaticMethod decoders, then compare fields, properties or the JSON written back.
 * Defaults such as -9999 matter because the TargetRange property uses them to tell which key a
 * body supplied. Command numbers and the bag's reset list are checked on records built directly.
 */
namespace Tabrin.Client.Tests.Data;

/// <summary>What the player-state and configuration records read from bodies that leave keys out.</summary>
public class RecordJsonTests
{
    [Theory]
    [InlineData(typeof(GameInfoAck),
        "{\"exp\":0,\"play\":0,\"broken\":0,\"chip\":-1,\"coupon\":0,\"phone_card_debris\":0,\"silver_chip\":-1,\"blue_diamond\":0," +
        "\"diamond\":-1,\"login\":null,\"vip\":null,\"exp_level\":0,\"exp_diff\":null,\"card\":null,\"gold_card\":null," +
        "\"kill_card\":null,\"auto_shot\":null,\"barrel_level\":0,\"barrel_multiple\":1,\"barrel_skin\":0,\"activity\":null," +
        "\"tryArr\":null,\"global_notice\":null,\"isNew\":0,\"weapon\":0,\"present_times\":0,\"shootCoupon\":0," +
        "\"_shootCounts\":null,\"cmd\":0,\"maskCmd\":0,\"baseCmd\":0}")]
    [InlineData(typeof(CoinShopConfigInfo),
        "{\"first\":0,\"desc\":null,\"price\":0,\"name\":null,\"id\":null,\"cmd\":0,\"maskCmd\":0,\"baseCmd\":0}")]
    public void An_empty_body_reads_as_the_constructor_values_in_field_order(Type type, string golden)
    {
        // Reading an empty object must run the record's constructor and change nothing after it.
        // The golden text also fixes the key order, with the inherited cmd, maskCmd and baseCmd
        // last.
        Assert.Equal(golden, JsonCodec.ToJson(JsonCodec.FromJson("{}", type)));
        Assert.Equal(golden, JsonCodec.ToJson(Activator.CreateInstance(type)));
    }

    /// <summary>Each record read from "{}": the named values, as "key=value" pairs.</summary>
    public static TheoryData<Type, string> AbsentKeys => new()
    {
        { typeof(Reward), "c=-9999 sc=-9999 bd=0 f=-9999 d=-9999 o=-9999 pcd=-9999 auto_shot=-9999 tg=-9999 target=-9999 count=0" },
        { typeof(RewardItem), "coupon=-9999 chip=-9999 diamond=-9999 phone_card_debris=0 target=-9999 tg=-9999 auto_shot=-9999" },
        { typeof(MonthCard), "state=1 left=-9999" },
        { typeof(CheckInInfo), "done=1 which=-1" },
        { typeof(RoomListInfo),
            "room_type=-9999 manually_choose_room_vip_limit=12 room_name= room_fee=-9999 base_point=-9999 chip_min=-9999 " +
            "chip_max=-9999 barrel_min=-9999 barrel_max=-9999 barrel_min1=-9999 barrel_max1=-9999 level_min1=-9999 level_max1=-9999" },
        { typeof(ArenaConfig), "open=-9999" },
        { typeof(Notice), "id=-9999" },
        { typeof(BenefitInfo), "which=-1 wait=-1" },
        { typeof(BenefitInfo.BenefitItem), "chip=-1 wait=-1" },
        { typeof(WeaponShopConfigInfo), "buy=-9999 pid=0" },
        { typeof(PropShopConfigInfo), "pid=0" },
        { typeof(CoinShopConfigInfo.Desc), "display=" },
        { typeof(VipConfigInfo), "pay=-1 desc= chip=-9999 stone=-9999" },
        { typeof(MonthCardContentInfo), "chip=-9999 diamond=-9999 silver_chip=-9999 blue_diamond=-9999" },
        { typeof(FirstPurchaseInfo), "price=-9999 worth=-9999 name= first=-9999" },
        { typeof(MonthCardConfigInfo), "id=-1" },
        { typeof(ActivityInfo), "ver=-9999" },
        { typeof(UserBagPropListAck), "c=-9999 f=-9999 d=-9999 o=-9999 tg=-9999" },
    };

    /// <summary>
    /// Here -9999, or -1 in some records, marks a key the server did not send, which keeps it apart
    /// from a real 0. Changing an initial value in a record changes what a missing key means to its
    /// readers.
    /// </summary>
    [Theory]
    [MemberData(nameof(AbsentKeys))]
    public void Keys_left_out_keep_the_values_that_mean_absent(Type type, string expected)
    {
        var record = JsonCodec.FromJson("{}", type)!;
        // The expected text supplies the field names, so a renamed field makes GetField return
        // null and the test throws. The values may not contain spaces, since a space separates the
        // pairs.
        var got = expected.Split(' ').Select(pair => pair.Split('=')[0])
            .Select(key => key + "=" + Convert.ToString(type.GetField(key)!.GetValue(record), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, string.Join(" ", got));
    }

    [Fact]
    public void A_reply_of_only_the_arena_and_the_bonus_rates_leaves_every_other_section_null()
    {
        var ack = PublicStaticMethod.StringToConfigAck("{\"match\":{\"open\":1},\"recharge_add\":{\"zhifubao\":0.05,\"weixin\":0.1}}")!;
        // GetFields also returns inherited public fields, so the DeclaringType test keeps the
        // count to the sections ConfigAck declares itself. Adding another section that starts as
        // null raises the 24.
        var nullSections = typeof(ConfigAck).GetFields().Where(f => f.DeclaringType == typeof(ConfigAck) && f.GetValue(ack) == null).ToArray();
        Assert.Equal(24, nullSections.Length);
        Assert.Equal(1, ack.match!.open);
        Assert.Equal(0.1f, ack.recharge_add!.weixin);
    }

    [Fact]
    public void The_bag_is_built_as_a_request_and_the_room_list_as_a_reply()
    {
        var bag = new UserBagPropListAck();
        // The full command is the mask plus the base number: 0x1000000 + 0x808A = 0x100808A. The
        // room list carries 0x2000000 in the same place.
        Assert.Equal((0x808Au, 0x100808Au, 0x1000000u), (bag.baseCmd, bag.cmd, bag.maskCmd));
        var rooms = new GetRoomListAck();
        Assert.Equal((0x807Au, 0x200807Au), (rooms.baseCmd, rooms.cmd));
        Assert.Equal(0u, new GameInfoAck().cmd);
        Assert.Equal(0u, new ConfigAck().cmd);
    }

    [Fact]
    public void Nested_and_dotted_records_read_from_a_body()
    {
        // The body uses wire keys while the assertions mostly go through properties, so
        // present.pay must arrive as PresentLimit.PayTotal and use.vip as
        // UsePropLimitations.VipLevel. The missing display key must read as an empty string, not
        // null.
        var ack = PublicStaticMethod.StringToConfigAck(
            "{\"props\":[{\"id\":3,\"present\":{\"pay\":50},\"use\":{\"vip\":2}}],\"vip_room\":{\"vip_room_price\":88}," +
            "\"shop\":{\"chip\":[{\"id\":\"1001\",\"price\":6,\"desc\":{\"amount\":60000}}]},\"login_config\":{\"lock_prop_is_charge\":1}}")!;
        Assert.Equal(50, ack.props![0].PresentLimit!.PayTotal);
        Assert.Equal(2, ack.props[0].UsePropLimitations!.VipLevel);
        Assert.IsType<ConfigAck.VipRoom>(ack.vip_room);
        Assert.Equal(88, ack.Vip_Room!.Vip_Room_Price);
        var coin = ack.ShopConfig!.CurCoinShopConfigInfo![0];
        Assert.Equal(("1001", 6, 60000u, ""), (coin.ID, coin.Price, coin.Describe!.Amount, coin.Describe.Display));
        Assert.True(ack.LoginConfig!.LockPropIsCharge);
    }

    /// <summary>
    /// A target above 0 wins; otherwise tg is the answer. With target 0 and tg 5 the result is 5,
    /// and with neither key it is tg's own -9999.
    /// </summary>
    public static TheoryData<string, long, long> TargetRanges => new()
    {
        { "{\"target\":5}", 5, 5 },
        { "{\"tg\":5}", 5, 5 },
        { "{\"target\":7,\"tg\":5}", 7, 7 },
        { "{\"target\":0,\"tg\":5}", 5, 5 },
        { "{}", -9999, -9999 },
    };

    [Theory]
    [MemberData(nameof(TargetRanges))]
    public void The_shooting_range_amount_reads_from_either_key(string body, long reward, long rewardItem)
    {
        Assert.Equal(reward, PublicStaticMethod.StringToReward(body)!.TargetRange);
        Assert.Equal(rewardItem, PublicStaticMethod.StringToRewardItem(body)!.TargetRange);
    }

    [Theory]
    [InlineData("{\"tg\":5}", 9, -9999)]           // the server's key is written
    [InlineData("{\"tg\":5,\"target\":3}", 9, 3)]   // tg given: target stays and still wins when above 0
    [InlineData("{\"target\":3}", -9999, 9)]        // no tg: target is written
    public void Writing_the_shooting_range_amount_goes_to_the_key_the_server_used(string body, long tg, long target)
    {
        var reward = PublicStaticMethod.StringToReward(body)!;
        var item = PublicStaticMethod.StringToRewardItem(body)!;
        // The setter picks the key by whether tg was supplied, so the record must be decoded
        // before the write. A -9999 in the expected pair shows that the other key was left
        // untouched.
        reward.TargetRange = 9;
        item.TargetRange = 9;
        Assert.Equal((tg, target), (reward.tg, reward.target));
        Assert.Equal((tg, target), (item.tg, item.target));
    }

    [Fact]
    public void The_bag_record_resets_its_props_in_order()
    {
        var bag = new UserBagPropListAck();
        // Each entry of p is a pair of prop id and count, and the reset puts every count at 0 for
        // ids 201 to 205.
        bag.setProp();
        Assert.Equal("[[201,0],[202,0],[203,0],[204,0],[205,0]]", JsonCodec.ToJson(bag.p));
    }
}
