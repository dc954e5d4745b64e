/*
 * Checks the core lobby records in both directions against fixture files and inline JSON. Requests
 * are built in code and compared with their socket bodies; replies are read from text and then
 * written back or inspected through reflection. The table-driven tests take a record name or type,
 * which also selects the fixture file, so a new row needs its fixture beside the others. The
 * remaining tests cover members that convert or create a value instead of exposing a field
 * directly, such as InvalidAward and Info.
 */
using System.Reflection;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Protocol;

/// <summary>The core lobby records on the wire: golden bodies, the values absent keys keep, and the members that do more than wrap a field.</summary>
public class LobbyCoreRecordTests
{
    /// <summary>
    /// Built from the repository root, so the fixtures are read from the source tree and not from
    /// the test output folder.
    /// </summary>
    private static readonly string Fixtures = Path.Combine(RepoFolders.Root, "tests", "Tabrin.Client.Tests", "Protocol", "Fixtures", "LobbyCore");

    private static string Fixture(string name) => File.ReadAllText(Path.Combine(Fixtures, name));

    public static TheoryData<string> SocketGoldens => new() { nameof(ConfigReq), nameof(FastStartReq), nameof(BattleStartBase), nameof(LimitShopExChangeReq) };

    /// <summary>
    /// A name added to SocketGoldens needs an arm here as well, otherwise its test case ends in the
    /// exception below.
    /// </summary>
    private static RequestModel BuildRequest(string name) => name switch
    {
        nameof(ConfigReq) => new ConfigReq { Which = ["match", "recharge_add"], Version = -1 },
        nameof(FastStartReq) => new FastStartReq(),
        nameof(BattleStartBase) => new BattleStartBase(),
        nameof(LimitShopExChangeReq) => new LimitShopExChangeReq(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(SocketGoldens))]
    public void A_request_travels_on_the_socket_as_its_golden_body(string record) =>
        Assert.Equal(Fixture(record + ".socket.json"), JsonCodec.ToSocketBody(BuildRequest(record)));

    public static TheoryData<Type> ReadGoldens => new()
    {
        typeof(BuyWeaponAck), typeof(GameInfo), typeof(InvitePlayersRewardInfo), typeof(NewActivityGetRewardResp), typeof(FanFanLeConfigResp),
    };

    [Theory]
    [MemberData(nameof(ReadGoldens))]
    public void A_reply_read_from_its_fixture_writes_its_golden_text(Type record)
    {
        // Reading and writing are checked together: the .in.json text is parsed into the record,
        // and the .out.json text is what that record must write, including keys the input left
        // out.
        var read = JsonCodec.FromJson(Fixture(record.Name + ".in.json"), record);
        Assert.IsType(record, read);
        Assert.Equal(Fixture(record.Name + ".out.json"), JsonCodec.ToJson(read));
    }

    /// <summary>
    /// Expected values carry the field's own type: -1L for a long and -1 for an int, since a boxed
    /// int does not equal a boxed long.
    /// </summary>
    public static TheoryData<Type, string, object?> AbsentKeys => new()
    {
        { typeof(PropBuyAck), "diamond", -1L },
        { typeof(PropBuyAck), "blue_diamond", -1L },
        { typeof(RecvBenefitAck), "which", -1 },
        { typeof(RecvBenefitAck), "total", -1 },
        { typeof(RecvBenefitAck), "reward", -1 },
        { typeof(RecvBenefitAck), "chip", -1L },
        { typeof(SignInAck), "chip", -9999L },
        { typeof(SignInAck), "diamond", -9999L },
        { typeof(SignInAck), "coupon", -9999L },
        { typeof(ExchangeCodeAck), "c", -9999L },
        { typeof(ExchangeCodeAck), "d", -9999L },
        { typeof(WBRankAck), "blood", 100 },
        { typeof(WBRankAck.WBRankInfo), "nick", "" },
        { typeof(WBRankAck.WBRankInfo), "avatar", "0" },
        { typeof(RankListInfo), "rank", -9999 },
        { typeof(RankListInfo), "retp", -9999 },
        { typeof(ExchangeRceordAck.Record), "good_type", -9999 },
        { typeof(LimitShopExChangeAck), "coupon", -9999 },
        { typeof(FanFanLeConfigResp.GameConfig.model), "diamond_chip", -9999 },
        { typeof(FanFanLeStartReq), "index", -9999 },
        { typeof(FanFanLeStartReq), "price", -9999 },
        { typeof(FanFanLeStartResp), "result", -9999 },
        { typeof(FanFanLeChangeReq), "price", -9999 },
        { typeof(FanFanLeChangeResp), "level", -9999 },
        { typeof(FanFanLeIsNotGetRewardResp), "last", -9999 },
        { typeof(FanFanLeIsNotGetRewardResp), "change", -9999 },
        { typeof(StrengthenReq), "up_ty", 1 },
        { typeof(RedeemReq), "imei", "Win32" },
        { typeof(GetRoomListReq), "match", 1 },
        { typeof(GetUserInfoAck), "loc", null },
        { typeof(ActivityListAck), "l", null },
    };

    [Theory]
    [MemberData(nameof(AbsentKeys))]
    public void A_key_the_server_leaves_out_keeps_its_constructor_value(Type record, string field, object? expected)
    {
        // The body holds one key the records do not know, so this also shows that such a key is
        // skipped without an error. The field then still has what its constructor or initializer
        // gave it.
        var read = JsonCodec.FromJson("{\"unknown\":5}", record)!;
        // GetField finds public fields, inherited ones included, but no properties, so a row must
        // name the field itself.
        Assert.Equal(expected, record.GetField(field, BindingFlags.Public | BindingFlags.Instance)!.GetValue(read));
    }

    /// <summary>
    /// The flag is a comparison with 1 and not a test for non-zero: 2 and -1 both read as false.
    /// </summary>
    [Theory]
    [InlineData("{\"invalidAward\":1}", true)]
    [InlineData("{\"invalidAward\":2}", false)]
    [InlineData("{\"invalidAward\":-1}", false)]
    [InlineData("{}", false)]
    public void InvalidAward_is_set_exactly_when_the_server_sends_1(string body, bool expected) =>
        Assert.Equal(expected, JsonCodec.FromJson<InvitePlayersRewardInfo>(body)!.InvalidAward);

    [Theory]
    [InlineData(true, "{\"invalidAward\":1,")]
    [InlineData(false, "{\"invalidAward\":0,")]
    public void InvalidAward_writes_1_or_0(bool flag, string start)
    {
        // Starting from 2 makes both cases change the stored number. The flag already reads false
        // at 2, yet assigning false must still replace the 2 with 0.
        var info = JsonCodec.FromJson<InvitePlayersRewardInfo>("{\"invalidAward\":2}")!;
        info.InvalidAward = flag;
        Assert.StartsWith(start, JsonCodec.ToJson(info));
    }

    [Fact]
    public void A_configuration_request_whose_version_nobody_set_sends_0()
    {
        var request = new ConfigReq { Which = ["target"] };
        Assert.Equal("{\"which\":[\"target\"],\"version\":0}", JsonCodec.ToSocketBody(request));
        // The same request is written a second time, so the new version must show up in the later
        // body.
        request.Version = 12;
        Assert.Equal("{\"which\":[\"target\"],\"version\":12}", JsonCodec.ToSocketBody(request));
    }

    [Fact]
    public void A_giving_record_without_its_list_reads_as_an_empty_list_and_keeps_it()
    {
        var reply = JsonCodec.FromJson<SendGetTheRecordAck>("{}")!;
        // The order matters: present_record has to be checked before Info is touched, because the
        // first read of Info creates the empty list and stores it in the field. From then on the
        // record writes [] and not null.
        Assert.Null(reply.present_record);
        Assert.Empty(reply.Info);
        Assert.Same(reply.Info, reply.present_record);
        Assert.StartsWith("{\"present_record\":[],", JsonCodec.ToJson(reply));

        var listed = JsonCodec.FromJson<SendGetTheRecordAck>("{\"present_record\":[{\"id\":\"a\"},{\"id\":\"b\"}]}")!;
        Assert.Equal(["a", "b"], listed.Info.Select(p => p.id));
    }

    [Fact]
    public void Keys_that_are_keywords_and_the_nested_records_of_a_table_event_read_by_their_own_names()
    {
        // The numbers probe the field widths: 4000000000 is above the int maximum of 2147483647
        // and fits a uint, while 5000000000 is above the uint maximum as well and needs a long.
        var ntf = JsonCodec.FromJson<TableEventNTF>(
            "{\"event\":[{\"type\":3,\"userId\":4000000000,\"gameInfo\":{\"new\":1,\"try\":[5,6],\"coupon\":5000000000,\"exp\":7},"
            + "\"userInfo\":{\"nick\":\"\\u5c0f\",\"sex\":2},\"info\":[{\"userId\":9,\"seatId\":1}]}]}")!;
        var e = Assert.Single(ntf.@event!);
        Assert.Equal((3, 4000000000u), (e.type, e.userId));
        // Keys such as new, try and exp are reached through members with other names, here
        // IsNewUser, PropsForTry and Experience.
        Assert.Equal((1, 5000000000L, 7), (e.C_GameInfo!.IsNewUser, e.C_GameInfo.coupon, e.C_GameInfo.Experience));
        Assert.Equal([5, 6], e.C_GameInfo.PropsForTry!);
        Assert.Equal(("小", 2), (e.C_UserInfo!.NickName, e.C_UserInfo.SexTpye));
        Assert.Equal((9u, 1), (e.Infos![0].userId, e.Infos[0].seatId));
        // The @ is C# escaping and not part of the name, so the key is written as plain "event".
        Assert.Equal("{\"event\":[],\"cmd\":67141745,\"maskCmd\":67108864,\"baseCmd\":32881}", JsonCodec.ToJson(new TableEventNTF { @event = [] }));
    }
}
