/*
 * Table records are decoded and encoded with JsonCodec and compared with fixture files or literal
 * text. FromJson runs a record's constructor and then fills in the keys present, so absent keys
 * keep the constructor's values; ToJson writes the whole record, while ToSocketBody leaves out the
 * command keys. Further tests cover properties that compute something, such as Multiple, getType
 * and Open. Some tests write to the MgrGameData singleton, so its state matters to them.
 */
using System.Reflection;
using Tabrin.Client.Tests.Data;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Protocol;

/// <summary>The table records on the wire: golden bodies, the values absent keys keep, and the members that do more than wrap a field.</summary>
public class TableRecordTests : ClientTest
{
    /// <summary>
    /// Fixtures are read from the repository tree, not from the build output.
    /// </summary>
    private static readonly string Fixtures = Path.Combine(RepoFolders.Root, "tests", "Tabrin.Client.Tests", "Protocol", "Fixtures", "Table");

    /// <summary>
    /// Public because TableRecordScriptTests loads its reply through it too.
    /// </summary>
    public static string Fixture(string name) => File.ReadAllText(Path.Combine(Fixtures, name));

    /// <summary>
    /// A type added here needs two fixture files named after it, ending in .in.json and .out.json.
    /// </summary>
    public static TheoryData<Type> ReadGoldens => new() { typeof(GameInitAck), typeof(ScenesBossReward), typeof(UpgradePackageForNtf) };

    [Theory]
    [MemberData(nameof(ReadGoldens))]
    public void A_reply_read_from_its_fixture_writes_its_golden_text(Type record)
    {
        var read = JsonCodec.FromJson(Fixture(record.Name + ".in.json"), record);
        // IsType demands the exact type, so a base or derived record would fail.
        Assert.IsType(record, read);
        Assert.Equal(Fixture(record.Name + ".out.json"), JsonCodec.ToJson(read));
    }

    [Fact]
    public void The_initialisation_sample_reads_into_its_nested_records_and_the_property_key()
    {
        var ack = JsonCodec.FromJson<GameInitAck>(Fixture("GameInitAck.in.json"))!;
        Assert.Equal((1717000000000L, 1717000300000L, 12000L), (ack.StartTime, ack.EndTime, ack.Uptime));
        Assert.Equal((1500u, 0u), (ack.C_FreezeInfo!.FreezeTotalTime, ack.C_FreezeInfo.FreezingBeginTime));
        var bird = Assert.Single(ack.C_MapInfo!.BirdInfos!);
        Assert.Equal((1203u, 17u, 250L, 3), (bird.Type, bird.ID, bird.ScenesScore, bird.showTime));
        Assert.Equal((4, 5, 9), (bird.PN!.Ps, bird.PN.Pl, bird.Gp!.Groupid));
        Assert.Equal([17, 18], bird.Gp.GroupList!);
        // getType gives the code modulo 1000 with its sign, so -203 need not be the number in the
        // fixture.
        Assert.Equal(-203, ack.C_MapInfo.C_BirdGroupInfo!.IDs![0].getType());
        Assert.Equal([3, 4], ack.C_MapInfo.C_BountyEvent!.CurBirdInfo![0]);
        var seat = Assert.Single(ack.BoardInfos!);
        // The raw fields mt and mb are compared, since Multiple would depend on the store's arena
        // flag.
        Assert.Equal((10001u, 45, 2, 100u, 50u), (seat.UserId, seat.Angle, seat.SeatID, seat.mt, seat.mb));
        Assert.Equal(203, seat.AroundBirds![0].BirdType);
    }

    /// <summary>
    /// Untouched fields are still written, with their constructor values: a new AuToFireType sends
    /// -9999 and a null list is sent as null. Whole floats keep a decimal, as in 3.0, and very
    /// small ones use an exponent, as in 1E-05. Requests with no fields of their own send "{}".
    /// </summary>
    public static TheoryData<RequestModel, string> SocketBodies => new()
    {
        { new ShotBulletReq { BulletIndex = 3, Angle = 2 }, Fixture("ShotBulletReq.socket.json") },
        { new LaserHittedReq { BulletID = 7, BirdIDs = [] }, Fixture("LaserHittedReq.socket.json") },
        { new OpenRedPacketReq(), Fixture("OpenRedPacketReq.socket.json") },
        { new OpenSpecialRedPacketReq { Times = 1717000000, Packet_Type = "vip" }, "{\"uid\":0,\"mynick\":null,\"times_tamp\":1717000000,\"nick\":null,\"packet_type\":\"vip\"}" },
        { new SuperWeaponReq { BirdIDs = [4], BirthPos = [0.5f, 3f] }, "{\"birds\":[4],\"pt\":[0.5,3.0]}" },
        { new DrillShotReq { Angle = 0.00001f }, "{\"a\":1E-05}" },
        { new ReportBirdReq(), "{\"bird\":-1,\"ts\":-1,\"multi\":-1,\"birds\":null}" },
        { new AuToFireType(), "{\"s\":-9999}" },
        { new BattleStrengthenSuc(), "{\"up_ty\":1}" },
        { new GameInitReq(), "{}" },
        { new BenefitReq(), "{}" },
        { new OnlineRewardLotteryReq(), "{}" },
        { new UnlockCannonReq(), "{}" },
        { new LockBirdReq(), "{}" },
        { new IceBirdReq(), "{}" },
        { new BloodLustReq(), "{}" },
        { new PortalReq(), "{}" },
    };

    [Theory]
    [MemberData(nameof(SocketBodies))]
    public void A_request_travels_on_the_socket_as_its_body(RequestModel request, string body) =>
        Assert.Equal(body, JsonCodec.ToSocketBody(request));

    /// <summary>
    /// Keys are the wire field names, not the property names. The type of the expected value counts
    /// as well: a boxed -1 does not equal a boxed -1L, so the suffix pins the field as a long.
    /// wb_blood, for example, is an int in WorldBossDropNTF and a long in WorldBossHPNTF.
    /// </summary>
    public static TheoryData<Type, string, object?> AbsentKeys => new()
    {
        { typeof(ShotBulletNTF), "c", -1L },
        { typeof(CatchBirdNTF), "c", -9999L },
        { typeof(CatchBirdNTF), "d", -9999L },
        { typeof(CatchBirdNTF), "o", -9999L },
        { typeof(CatchBirdNTF), "pcd", -9999L },
        { typeof(CatchBirdNTF), "r", null },
        { typeof(CatchBirdNTF), "p", null },
        { typeof(SuperWeaponNTF), "d", -999L },
        { typeof(SwitchCannonNTF), "si", -1 },
        { typeof(AuToFireType), "s", -9999 },
        { typeof(BattleStrengthenSuc), "up_ty", 1 },
        { typeof(HittedAck), "i", -1 },
        { typeof(HittedAck), "ts", -1 },
        { typeof(HittedAck), "multi", -1 },
        { typeof(ReportBirdReq), "bird", -1 },
        { typeof(ReportBirdReq), "ts", -1 },
        { typeof(ReportBirdReq), "multi", -1 },
        { typeof(WorldBossDropNTF), "wb_c", -1L },
        { typeof(WorldBossDropNTF), "wb_d", -1L },
        { typeof(WorldBossDropNTF), "wb_o", -1 },
        { typeof(WorldBossDropNTF), "wb_blood", -1 },
        { typeof(WorldBossDropNTF), "wb_post", -1 },
        { typeof(WorldBossHPNTF), "wb_blood", -1L },
        { typeof(WorldBossHPNTF), "wb_post", -1L },
        { typeof(CallScenesBossNTF), "score", -9999 },
        { typeof(ScenesBossInfo), "c", -9999L },
        { typeof(ScenesBossReward), "play_effect", false },
        { typeof(BirdInfo), "battleArray", -9999 },
        { typeof(BirdInfo), "battleArrayNum", -9999 },
        { typeof(BirdInfo), "pn", null },
        { typeof(BirdGroupInfo), "type", -1 },
        { typeof(BirdGroupInfo), "img", "" },
        { typeof(BirdGroupInfo), "info", null },
        { typeof(BirdGroupInfo.BirdGroupIDInfo), "type", -1 },
        { typeof(BountyEvent), "in", -1L },
        { typeof(BountyEvent), "show", -1L },
        { typeof(MapEventItem), "in", -1L },
        { typeof(MapEventItem), "type", -1 },
        { typeof(MapEventItem), "show", -1L },
        { typeof(MapInfo), "birds", null },
        { typeof(BenefitNTF), "which", -1 },
        { typeof(BenefitNTF), "wait", -9999 },
        { typeof(OnlineRewardLotteryAck), "i", -9999 },
        { typeof(OnlineRewardLotteryAck), "t", -9999 },
        { typeof(OnlineRewardLotteryAck), "is_t", -9999 },
        { typeof(OnlineRewardConfigAck), "t", 0 },
        { typeof(OnlineRewardConfigAck), "is_t", 0 },
        { typeof(SharkSaveMoneyConfig), "open", -9999 },
        { typeof(OpenRedPakcetListAck), "get_record", null },
    };

    [Theory]
    [MemberData(nameof(AbsentKeys))]
    public void A_key_the_server_leaves_out_keeps_its_constructor_value(Type record, string key, object? expected)
    {
        var read = JsonCodec.FromJson("{}", record)!;
        // Looks for a public instance field; a mistyped key gives null here and fails on the next
        // line with an exception.
        var field = record.GetField(key, BindingFlags.Public | BindingFlags.Instance)!;
        Assert.Equal(expected, field.GetValue(read));
    }

    [Fact]
    public void An_empty_array_gives_an_empty_list_and_record_entries_keep_text_and_number_apart()
    {
        var list = JsonCodec.FromJson<OpenRedPakcetListAck>("{\"get_record\":[{\"uid\":5,\"rank\":1,\"nick\":\"\\u5c0f\",\"packet\":300,\"times\":\"12:30\"}]}")!;
        var entry = Assert.Single(list.Info!);
        Assert.Equal((5, 1, "小", 300, "12:30"), (entry.ID, entry.Rank, entry.Nick, entry.Packet, entry.Times));
        // An empty array gives an empty list, whereas a missing get_record leaves the list null,
        // as the AbsentKeys rows show.
        Assert.Empty(JsonCodec.FromJson<OpenRedPakcetListAck>("{\"get_record\":[]}")!.Info!);
        Assert.Empty(JsonCodec.FromJson<CatchBirdNTF>("{\"r\":[]}")!.Rewards!);
        // a number in the entry's text field is kept as its text, the requests' stamp stays a number
        Assert.Equal("1717000000", JsonCodec.FromJson<OpenRedPakcetListAck.GetRecord>("{\"times\":1717000000}")!.times);
    }

    [Fact]
    public void Like_named_keys_keep_their_own_widths()
    {
        // 5000000000 is above the int limit of 2147483647 but fits a long, so the same text shows
        // which fields are wide.
        const string big = "{\"wb_blood\":5000000000,\"wb_post\":5000000000,\"ts\":5000000000}";
        Assert.Equal((5000000000L, 5000000000L), (JsonCodec.FromJson<WorldBossHPNTF>(big)!.WBBlood, JsonCodec.FromJson<WorldBossHPNTF>(big)!.WBPost));
        // out of the 32-bit range the narrow fields read as 0
        Assert.Equal((0, 0), (JsonCodec.FromJson<WorldBossDropNTF>(big)!.WBBlood, JsonCodec.FromJson<WorldBossDropNTF>(big)!.WBPost));
        Assert.Equal(5000000000L, JsonCodec.FromJson<IceBirdNTF>(big)!.UpTime);
        // The same key "ts" is a long in IceBirdNTF above and an int here.
        Assert.Equal(0, JsonCodec.FromJson<BloodLustNTF>(big)!.UpTime);
        // If decoding gave null, default would supply (0, 0, 0) and the comparison would fail. The
        // negative inputs also show that the three fields are signed.
        Assert.Equal((-3, -4, -5), JsonCodec.FromJson<BirdHittedNTF>("{\"u\":-3,\"b\":-4,\"i\":-5}") is { } hit ? (hit.UserId, hit.Bullet, hit.BirdId) : default);
    }

    [Fact]
    public void Floats_are_written_with_a_point()
    {
        // ToJson adds the command keys after the record's own: cmd 67174402 is maskCmd 67108864
        // plus baseCmd 65538. The unset "c" shows its constructor value, -1.
        Assert.Equal("{\"u\":1,\"b\":2,\"t\":3,\"a\":90.0,\"c\":-1,\"l\":0,\"n\":0,\"cmd\":67174402,\"maskCmd\":67108864,\"baseCmd\":65538}",
            JsonCodec.ToJson(new ShotBulletNTF { u = 1, b = 2, t = 3, a = 90 }));
        // Comparing the start alone leaves the command keys at the end out of this check.
        Assert.StartsWith("{\"sid\":1,\"room\":[\"r1\"],\"tm\":12.5,", JsonCodec.ToJson(new SharkActivityStartResp { sid = 1, room = ["r1"], tm = 12.5f }));
        Assert.StartsWith("{\"u\":4,\"a\":30.0,", JsonCodec.ToJson(new DirllShotResp { u = 4, a = 30 }));
    }

    [Fact]
    public void The_scene_boss_reward_carries_its_own_reward_before_the_keys_of_its_base()
    {
        // Rewards nest here: "reward" fills the boss reward, which has its own "c" of 5, and the
        // "w" inside it fills an inner reward with a "c" of 100.
        var read = JsonCodec.FromJson<ScenesBossReward>("{\"userId\":7,\"reward\":{\"w\":{\"c\":100},\"c\":5,\"name\":\"\\u91d1\"},\"play_effect\":true}")!;
        Assert.Equal((7u, true), (read.UserId, read.IsPlayEffect));
        Assert.Equal((5L, "金", 100L), (read.Reward!.Chip, read.Reward.Name, read.Reward.Reward!.Chip));
        // The inner reward's text has no diamond value, so the constructor's -9999 remains.
        Assert.Equal(-9999, read.Reward.Reward.Diamond);
        Assert.IsAssignableFrom<Reward>(read.Reward);
    }

    [Fact]
    public void Multiple_asks_the_store_for_the_arena_at_each_access()
    {
        var store = MgrGameData.Instance;
        // The store is shared, so the flag is put back in the finally block even when an assertion
        // fails; otherwise later tests would read the wrong field through Multiple.
        var was = store.IsInAreana;
        try
        {
            store.IsInAreana = false;
            // Outside the arena the setter fills mt and leaves mb at 0.
            var seat = new BoardInfo { Multiple = 100 };
            Assert.Equal((100u, 0u), (seat.mt, seat.mb));
            store.IsInAreana = true;
            // The same seat now reads mb, which is still 0: the flag is consulted at the time of
            // the read, not when the seat is created.
            Assert.Equal(0u, seat.Multiple);
            seat.Multiple = 30;
            // Setting 30 in the arena changed mb alone; mt keeps its 100 and is read again once
            // the flag is off.
            Assert.Equal((100u, 30u, 30u), (seat.mt, seat.mb, seat.Multiple));
            store.IsInAreana = false;
            Assert.Equal(100u, seat.Multiple);

            store.IsInAreana = true;
            // Decoding fills the raw field mt, so in the arena Multiple still reads the absent mb
            // as 0.
            Assert.Equal(0u, JsonCodec.FromJson<BoardInfo>("{\"mt\":100}")!.Multiple);
        }
        finally
        {
            store.IsInAreana = was;
        }
    }

    /// <summary>
    /// The C# remainder takes the sign of the dividend: -1203 % 1000 is -203. A multiple of 1000
    /// gives 0, and -1 stays -1, so the unset value survives the reduction.
    /// </summary>
    [Theory]
    [InlineData(1203, 203)]
    [InlineData(-1203, -203)]
    [InlineData(-1, -1)]
    [InlineData(2000, 0)]
    public void Bird_type_codes_read_modulo_1000_with_the_code_s_sign(int code, int type)
    {
        var info = new BirdGroupInfo.BirdGroupIDInfo();
        info.setType(code);
        // setType stores the code unreduced in type; the reduction happens on reading.
        Assert.Equal((code, type), (info.type, info.getType()));
        // AroundBird applies the same rule to its field t, so both records must agree on a code.
        Assert.Equal(type, new AroundBird { t = code }.BirdType);
    }

    [Fact]
    public void A_fresh_group_entry_reads_type_minus_1()
    {
        // The constructor leaves type at -1, and -1 % 1000 is still -1.
        Assert.Equal(-1, new BirdGroupInfo.BirdGroupIDInfo().getType());
        Assert.Equal(-1, JsonCodec.FromJson<AroundBird>("{\"t\":-1}")!.BirdType);
    }

    /// <summary>
    /// Open tests for exactly 1, not for any value other than zero: state 2 reads as closed.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void The_lock_is_open_exactly_when_state_is_1(int state, bool open) =>
        Assert.Equal(open, JsonCodec.FromJson<LockBirdNTF>($"{{\"state\":{state}}}")!.Open);

    [Theory]
    [InlineData(true, "{\"state\":1,")]
    [InlineData(false, "{\"state\":0,")]
    public void The_lock_writes_1_or_0(bool open, string start)
    {
        // Starting from 2, a value the setter does not write, proves that both true and false
        // replace the old state.
        var ntf = JsonCodec.FromJson<LockBirdNTF>("{\"state\":2}")!;
        ntf.Open = open;
        Assert.StartsWith(start, JsonCodec.ToJson(ntf));
    }

    [Fact]
    public void The_emote_passed_on_is_built_as_the_request_it_echoes()
    {
        var (req, resp) = (new SelFaceReq { UserID = 9, EmojiID = 3 }, JsonCodec.FromJson<SelFaceResp>("{\"uid\":9,\"id\":3}")!);
        // The reply has the same command numbers as the request, so passing it on sends the same
        // command and the same body.
        Assert.Equal((req.cmd, req.maskCmd), (resp.cmd, resp.maskCmd));
        Assert.Equal(JsonCodec.ToSocketBody(req), JsonCodec.ToSocketBody(resp));
    }

    [Fact]
    public void The_store_keeps_the_initialisation_reply_and_the_level_up_notice_whole()
    {
        var store = MgrGameData.Instance;
        // Needs a store in which neither value has been set yet; a reply left by an earlier test
        // would fail here.
        Assert.Null(store.GameInitData);
        Assert.Null(store.UpgradePackageForNTF);
        var ack = JsonCodec.FromJson<GameInitAck>(Fixture("GameInitAck.in.json"))!;
        var level = JsonCodec.FromJson<UpgradePackageForNtf>("{\"exp\":-5,\"lv\":7,\"df\":[10,20],\"w\":{\"c\":300}}")!;
        store.GameInitData = ack;
        store.UpgradePackageForNTF = level;
        // Same compares references: the store hands back the very object it was given, not a copy.
        Assert.Same(ack, MgrGameData.Instance.GameInitData);
        Assert.Equal((7, -5, 300L), (store.UpgradePackageForNTF!.ExpLevel, store.UpgradePackageForNTF.Exp, store.UpgradePackageForNTF.Reward!.Chip));
        // Assigning null is how a stored notice is cleared.
        store.UpgradePackageForNTF = null;
        Assert.Null(store.UpgradePackageForNTF);
    }

    [Fact]
    public void The_sweep_reaches_the_nested_table_records()
    {
        // Several of these types are declared inside other records, where a search over top-level
        // types would miss them. Finding them in AllRecords shows that the sweep tests cover them
        // too.
        foreach (var t in new[] { typeof(ScenesBossReward.Reward_ScenesBoss), typeof(BirdGroupInfo.BirdGroupIDInfo), typeof(BirdInfo.Pn), typeof(BirdInfo.Group),
                     typeof(TargetResp.Target), typeof(OpenRedPakcetListAck.GetRecord), typeof(CatchBirdReward), typeof(SuperWeaponReward), typeof(Recharge) })
            Assert.Contains(t, RecordSweepTests.AllRecords);
    }
}
