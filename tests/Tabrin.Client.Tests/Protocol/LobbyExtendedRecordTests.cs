/*
 * Checks the extended lobby records by writing them, reading them and following field paths into
 * the result. The theory tables supply literal bodies, and expected defaults come from
 * CmdDefine.DEF_INT or from a freshly built RewardItem. The later tests deal with the activity
 * replies, a group of record types that share one wire command and an info object holding a model
 * number and a configuration. They show that the model can be read through one member of the group
 * before the text is read again as its proper type. The raffle test changes shared game data and
 * restores it afterwards.
 */
using System.Reflection;
using Tabrin.Client.Tests.Data;
using Tabrin.Client.Tests.Protocol.Commands;

namespace Tabrin.Client.Tests.Protocol;

/// <summary>The extended lobby catalogue's bodies: goldens, absent keys and the activity envelope.</summary>
public class LobbyExtendedRecordTests : ClientTest
{
    /// <summary>A dragon-boat activity configuration reply (model 19) exactly as the client's writer spells it.</summary>
    public const string DuanWuReply =
        "{\"info\":{\"activity_info\":{\"A\":3,\"B\":0,\"C\":1,\"D\":2,\"rst\":[{\"rw_id\":\"z1\",\"need\":{\"A\":1,\"B\":1,\"C\":0,\"D\":0}," +
        "\"limit\":-9999,\"exchange\":-9999,\"rw\":{\"coupon\":-9999,\"chip\":5000,\"diamond\":-9999,\"phone_card_debris\":0,\"target\":-9999," +
        "\"tg\":-9999,\"auto_shot\":-9999,\"weapon\":null,\"props\":null,\"cmd\":0,\"maskCmd\":0,\"baseCmd\":0}}],\"red\":1,\"id\":\"19\",\"t\":19," +
        "\"s\":null,\"e\":null,\"n\":\"DW\",\"d\":\"x\"},\"model\":19},\"cmd\":33587426,\"maskCmd\":33554432,\"baseCmd\":32994}";

    /// <summary>
    /// Supplies the expected values for reward fields a reply leaves out, so the rows below follow
    /// RewardItem if its defaults change.
    /// </summary>
    private static readonly RewardItem Absent = new();

    /// <summary>
    /// A null in the middle column means the record is constructed and not read, which shows what
    /// its constructor alone sets up.
    /// </summary>
    public static TheoryData<Type, string?, string> ReadThenWritten => new()
    {
        { typeof(ActivityConfig_DuanWuActivity), DuanWuReply, DuanWuReply },
        { typeof(GetYYLSaveMoneyResp), "{\"final\":{}}", "{\"final\":{\"chip\":0,\"reward\":null},\"ret\":0,\"cmd\":33587498,\"maskCmd\":33554432,\"baseCmd\":33066}" },
        { typeof(ShopRuleResp), "{}", "{\"c\":\"\",\"cmd\":33587495,\"maskCmd\":33554432,\"baseCmd\":33063}" },
        // Built as a request, like the state request it answers.
        { typeof(ArenaStateResp), null, "{\"status\":0,\"responseMask\":0,\"cmd\":16810258,\"maskCmd\":16777216,\"baseCmd\":33042}" },
        {
            typeof(ExchangeZongZiResp), "{\"f\":{}}",
            "{\"f\":{\"reward\":null,\"coupon\":-9999,\"chip\":-9999,\"diamond\":-9999,\"phone_card_debris\":0,\"target\":-9999,\"tg\":-9999," +
            "\"auto_shot\":-9999,\"weapon\":null,\"props\":null,\"cmd\":0,\"maskCmd\":0,\"baseCmd\":0},\"cmd\":0,\"maskCmd\":0,\"baseCmd\":0}"
        },
    };

    [Theory, MemberData(nameof(ReadThenWritten))]
    public void Golden_bodies_read_and_written(Type record, string? read, string written)
    {
        // The constructed record goes through the same writer as a parsed one, so both kinds of
        // row share one assertion.
        var value = read == null ? Activator.CreateInstance(record) : JsonCodec.FromJson(read, record);
        Assert.Equal(written, JsonCodec.ToJson(value));
    }

    /// <summary>
    /// Fields left unset show their constructor values, such as level -9999 and gid 10000. The
    /// password 5000000000 is larger than a uint can hold, so it must travel as a long.
    /// </summary>
    public static TheoryData<RequestModel, string> SocketBodies => new()
    {
        { new CreatVIPRoomReq { roomType = 209, playMode = 4, pwd = 123456, multi = 100 }, "{\"roomType\":209,\"playMode\":4,\"pwd\":123456,\"multi\":100}" },
        { new GetNoviceTasknActivityReward(), "{\"t\":0,\"index\":0}" },
        { new RichManReq(), "{\"mid\":0,\"level\":-9999}" },
        { new DouDiZhuStartReq(), "{\"gid\":10000}" },
        { new JoinVipRoomReq { pwd = 5_000_000_000 }, "{\"roomType\":0,\"playMode\":0,\"table_id\":0,\"pwd\":5000000000}" },
        { new MailDelReq { keys = ["m1", "m2"] }, "{\"keys\":[\"m1\",\"m2\"]}" },
        { new GetNobilityReward(), "{}" },
    };

    [Theory, MemberData(nameof(SocketBodies))]
    public void Socket_bodies(RequestModel request, string body) => Assert.Equal(body, JsonCodec.ToSocketBody(request));

    // A field reached from the record read from "{}" by a path of field names.
    public static TheoryData<Type, string, string, object?> AbsentKeys => new()
    {
        { typeof(VipRoomListResp), "{}", "empty", CmdDefine.DEF_INT },
        { typeof(OpenPrizeDrawAck), "{}", "open", null },
        { typeof(ShopRuleResp), "{}", "c", "" },
        { typeof(SaveMoneyDataResp), "{}", "open", CmdDefine.DEF_INT },
        { typeof(ActivityConfig_Gift), "{\"info\":{\"activity_info\":{}}}", "info.activity_info.g1_b", CmdDefine.DEF_INT },
        { typeof(ActivityConfig_Gift), "{\"info\":{\"activity_info\":{\"g1_b\":0}}}", "info.activity_info.g2_b", CmdDefine.DEF_INT },
        { typeof(ActivityConfig_Gift), "{\"info\":{\"activity_info\":{}}}", "info.activity_info.g3_b", CmdDefine.DEF_INT },
        { typeof(ActivityConfig_Gift), "{\"info\":{\"activity_info\":{}}}", "info.activity_info.g4_b", CmdDefine.DEF_INT },
        { typeof(ExchangeZongZiConfig), "{}", "limit", CmdDefine.DEF_INT },
        { typeof(ExchangeZongZiConfig), "{}", "exchange", CmdDefine.DEF_INT },
        { typeof(SmashGoldEggEndResp), "{\"f\":{}}", "f.chip", Absent.chip },
        { typeof(SmashGoldEggEndResp), "{\"f\":{}}", "f.coupon", Absent.coupon },
        { typeof(SmashGoldEggEndResp), "{\"f\":{}}", "f.phone_card_debris", Absent.phone_card_debris },
        { typeof(SmashGoldEggEndResp), "{\"f\":{\"reward\":{\"chip\":7}}}", "f.reward.diamond", Absent.diamond },
        // A reward object may carry keys at its own level and inside "reward"; each lands where it stands.
        { typeof(ActivityMissionRewardTotalAck), "{\"info\":{\"f\":{\"chip\":1,\"reward\":{\"chip\":2}}}}", "info.f.chip", 1L },
        { typeof(ActivityMissionRewardTotalAck), "{\"info\":{\"f\":{\"chip\":1,\"reward\":{\"chip\":2}}}}", "info.f.reward.chip", 2L },
        // Case-sensitive keys: the dragon-boat item D is not the inherited description d.
        { typeof(ActivityConfig_DuanWuActivity), "{\"info\":{\"activity_info\":{\"D\":4,\"d\":\"text\"}}}", "info.activity_info.D", 4 },
        { typeof(ActivityConfig_DuanWuActivity), "{\"info\":{\"activity_info\":{\"D\":4,\"d\":\"text\"}}}", "info.activity_info.d", "text" },
        { typeof(GiftBuyResp), "{\"pid\":42}", "pid", "42" },
    };

    /// <summary>
    /// Follows the path one field at a time from the record. For "info.f.reward.chip" it takes
    /// info, then f, then reward, and ends at chip with 2, while "info.f.chip" stops one level
    /// higher with 1.
    /// </summary>
    [Theory, MemberData(nameof(AbsentKeys))]
    public void Values_a_reply_leaves_out_keep_their_constructor_values(Type record, string json, string path, object? expected)
    {
        object? value = JsonCodec.FromJson(json, record);
        // The lookup uses the runtime type of the current value, so each step before the last must
        // find an object; a null is acceptable only as the final value.
        foreach (var name in path.Split('.'))
            value = value!.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)!.GetValue(value);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The id is copied when the request is constructed. The first request keeps 3000000001
    /// although the shared id is 5 by the time it is written, and a request made after the change
    /// gets 5.
    /// </summary>
    [Fact]
    public void The_raffle_request_takes_the_user_id_when_it_is_made_not_when_it_is_sent()
    {
        // MgrGameData.Instance is shared with other tests, so the old id is kept here and put back
        // in the finally block even if an assertion fails.
        var before = MgrGameData.Instance.UserId;
        try
        {
            MgrGameData.Instance.UserId = 3_000_000_001;
            var request = new LotteryDrawConfigReq();
            MgrGameData.Instance.UserId = 5;
            Assert.Equal("{\"gid\":2,\"uid\":3000000001}", JsonCodec.ToSocketBody(request));
            Assert.Equal(5u, new LotteryDrawConfigReq().Uid);
        }
        finally
        {
            MgrGameData.Instance.UserId = before;
        }
    }

    /// <summary>
    /// Picks the record types whose command row has the wire value 0x20080E2, which is 33587426,
    /// the cmd at the end of DuanWuReply.
    /// </summary>
    private static Type[] EnvelopeMembers =>
        new LobbyExtendedCommandRows().Rows.Where(r => r.Wire == 0x20080E2).Select(r => r.Record).ToArray();

    [Fact]
    public void Any_activity_reply_read_as_the_roll_member_gives_its_model_and_read_as_its_own_writes_back_unchanged()
    {
        var members = EnvelopeMembers;
        // Fixes the size of the group, so that a filter matching nothing cannot let the loop pass
        // without checking anything. Adding an activity reply on this command means raising the
        // number.
        Assert.Equal(17, members.Length);
        for (var i = 0; i < members.Length; i++)
        {
            // Each member gets its own model, from 100 to 116, so a constant or a leftover from
            // the previous round cannot satisfy the check.
            var model = 100 + i;
            var sample = RecordSweepTests.Filled(members[i]);
            // Reflection is needed because each envelope declares its own type for info, with no
            // common type used here to reach the model.
            var info = sample.GetType().GetField("info")!.GetValue(sample)!;
            info.GetType().GetField("model")!.SetValue(info, model);
            var text = JsonCodec.ToJson(sample);

            // The configuration inside belongs to another activity, yet reading it as the roll
            // reply must still succeed and deliver the model. That lets a caller learn the model
            // first and then choose the type for a second read.
            var roll = JsonCodec.FromJson<ActivityConfig_Roll>(text)!;
            // Assert.True with a message names the failing record, which a plain equality check
            // inside the loop would not.
            Assert.True(model == roll.info?.model, $"{members[i].Name}: read as roll gives model {roll.info?.model}");
            Assert.Equal(text, JsonCodec.ToJson(JsonCodec.FromJson(text, members[i])));
        }
    }

    // Four envelopes declare the configuration before the model; the rest the model first.
    public static TheoryData<Model, string> EnvelopeOrder => new()
    {
        { new ActivityConfig_WuYiActivity { info = new() }, "{\"info\":{\"activity_info\":null,\"model\":0}," },
        { new ActivityConfig_TopUpSlipperActivity { info = new() }, "{\"info\":{\"activity_info\":null,\"model\":0}," },
        { new ActivityConfig_DuanWuActivity { info = new() }, "{\"info\":{\"activity_info\":null,\"model\":0}," },
        { new ActivtiyConfig_SmashGoldEgg { info = new() }, "{\"info\":{\"activity_info\":null,\"model\":0}," },
        { new ActivityConfig_Sell { info = new() }, "{\"info\":{\"model\":0,\"activity_info\":null}," },
    };

    /// <summary>
    /// The info object is new and its configuration null, so the start of the text shows nothing
    /// but the order of the two keys.
    /// </summary>
    [Theory, MemberData(nameof(EnvelopeOrder))]
    public void Envelope_keys_keep_their_declared_order(Model reply, string start) => Assert.StartsWith(start, JsonCodec.ToJson(reply));

    [Fact]
    public void The_record_sweep_reaches_the_nested_records_of_the_extended_catalogue()
    {
        // These types are mostly nested, some three levels deep. Their presence in AllRecords
        // shows that the sweep's collection descends into records and does not stop at the
        // top-level replies.
        foreach (var t in new[] { typeof(ActivityConfig_Sell.InfoBase.SellConfig.CommodityInfo), typeof(ActivityConfig_WXAttention.InfoBase.WXAttentionInfo),
                     typeof(ActivityConfig_YaoYaoLe.InfoBase.WXAttentionInfo), typeof(ActivityMissionRewardTotalAck.InfoBase.RewardItemBase),
                     typeof(ExchangeZongZiConfig.ExchangeNeed), typeof(ActivtiyConfigBase), typeof(VipRoomEasyInfo), typeof(VipRoom), typeof(Recharge) })
            Assert.Contains(t, RecordSweepTests.AllRecords);
    }
}
