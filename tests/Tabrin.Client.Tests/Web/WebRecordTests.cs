/*
 * Pins the JSON of web requests and replies: the text a request record produces and the fields a
 * reply's keys end up in. Requests go through JsonCodec.ToHttpBody and are compared as strings, so
 * field order and default values count as much as names. Replies go through JsonCodec.FromJson, or
 * for whole login replies through LoginBaseAck.Decode, which yields either the login record or a
 * ResponseError.
 */
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Web;

public class WebRecordTests : ClientTest
{
    /// <summary>
    /// The cmd at the end is baseCmd combined with maskCmd: 32772 is 0x8004, and 32772 + 16777216 =
    /// 16809988. The text is matched character by character, so moving or renaming a field in the
    /// record breaks it.
    /// </summary>
    public const string GuestLoginBody =
        "{\"devName\":\"devName\",\"oaid\":\"\",\"imei\":\"\",\"deviceId\":\"deviceId\",\"deviceId2\":\"deviceId2\",\"mac\":\"mac\"," +
        "\"imsi\":\"imsi\",\"ip\":\"ip\",\"releaseVer\":\"1.0.1\",\"phoneType\":\"phoneType\",\"versionName\":\"versionName\"," +
        "\"umengToken\":\"umengToken\",\"channel\":\"channel\",\"location\":\"location\",\"resolution\":\"resolution\"," +
        "\"platform\":\"platform\",\"model\":\"model\",\"networkType\":\"networkType\",\"gameId\":2,\"channelid\":\"1000_0\"," +
        "\"ipv6\":\"ipv6\",\"operators\":\"\",\"devicename\":\"\",\"responseMask\":16777216,\"cmd\":16809988,\"maskCmd\":16777216,\"baseCmd\":32772}";

    [Fact]
    public void GuestLoginThatTheScriptLeftAloneIsTheGoldenBody()
    {
        // Nothing is assigned after construction, so each value in the body is the record's own
        // default.
        Assert.Equal(GuestLoginBody, JsonCodec.ToHttpBody(new LoginByGuestReq()));
    }

    /// <summary>
    /// Null and "" are different defaults here: accessToken is written as null, oaid as an empty
    /// string. Rows that stop at "deviceId": check that the key follows in that place but not its
    /// value.
    /// </summary>
    public static TheoryData<RequestModel, uint, string> Requests => new()
    {
        // record, base command, the HTTP body's own fields (before responseMask)
        { new LoginByMobileReq(), 0x8003, "{\"mobile\":\"mobile\",\"passwd\":\"passwd\",\"deviceId\":" },
        { new LoginByAccessTokenReq(), 0x8012, "{\"accessToken\":null,\"deviceId\":" },
        { new LoginBySdkReq(), 0x801B, "{\"uid\":\"\",\"nick\":\"\",\"accessToken\":null,\"chanelID\":null,\"oaid\":\"\",\"imei\":\"\",\"deviceId\":" },
        { new AccountUpgradeReq(), 0x8002, "{\"gameId\":2,\"mobile\":\"\",\"verifyCode\":\"\",\"passwd\":\"\",\"userName\":\"\",\"channelid\":\"1000_0\"," },
        { new GetVerifyCodeReq(), 0x8005, "{\"gameId\":2,\"mobile\":\"\",\"isCheck\":false,\"channelid\":\"1000_0\"," },
        { new ResetPasswordReq(), 0x8006, "{\"gameId\":2,\"mobile\":\"\",\"verifyCode\":\"\",\"passwd\":\"\",\"channelid\":\"1000_0\"," },
        { new ModifyUserInfoReq(), 0x800C, "{\"gameId\":2,\"avatar\":null,\"nick\":null," },
        { new RegisterReq(), 0x801A, "{\"gameId\":2,\"mobile\":\"\",\"verifyCode\":\"\",\"passwd\":\"\",\"nick\":\"\",\"channelid\":\"1000_0\"," },
        { new QueryOrderReq(), 0x10065, "{\"gameId\":2,\"orders\":null,\"tokens\":null," },
        { new UnifiedOrderPayReq(), 0x10067, "{\"gameId\":2,\"pid\":\"0\",\"uid\":0,\"channelid\":\"1001_0\",\"paytype\":0," },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestsCarryTheirCommandAndConstructorValuesInFieldOrder(RequestModel request, uint baseCmd, string start)
    {
        var body = JsonCodec.ToHttpBody(request);
        Assert.StartsWith(start, body);
        // For 0x8003 the tail holds cmd 16809987 (0x1008003) and baseCmd 32771. These four fields
        // must close the body; whatever stands between the start and this tail is not checked.
        Assert.EndsWith($"\"responseMask\":16777216,\"cmd\":{baseCmd | 0x1000000},\"maskCmd\":16777216,\"baseCmd\":{baseCmd}}}", body);
    }

    [Fact]
    public void RepliesReadTheirKeysAndAliases()
    {
        // The numbers are chosen for their width: userId 4000000001 is beyond int, and exp
        // 5000000000 is beyond uint. Several keys differ from their fields, as session does from
        // SessionKey and new_user from NewUser.
        var ack = JsonCodec.FromJson<LoginBaseAck>(
            "{\"session\":\"s1\",\"accessToken\":\"t1\",\"host\":\"127.0.0.1\",\"port\":8101,\"userId\":4000000001,\"sex\":1," +
            "\"nick\":\"渔夫\",\"avatar\":\"2\",\"isSigned\":1,\"firstPurchaseStatus\":1,\"openid\":7,\"open_token\":\"o\",\"new_user\":1,\"exp\":5000000000}")!;
        Assert.Equal(("s1", "t1", "127.0.0.1", 8101, 4000000001u, "渔夫"), (ack.SessionKey, ack.accessToken, ack.host, ack.port, ack.userId, ack.nick));
        Assert.Equal((7, "o", 1, 5000000000L), (ack.OpenId, ack.OpenToken, ack.NewUser, ack.Exp));
        Assert.Equal(0u, ack.baseCmd); // login replies set no command of their own

        var orders = JsonCodec.FromJson<QueryOrderAck>("{\"orders\":[{\"id\":\"a\",\"state\":6},{\"id\":\"b\"}]}")!;
        // Order b has no state key, and -999 keeps that apart from a state of 0 that was really
        // sent.
        Assert.Equal(new[] { ("a", 6), ("b", -999) }, orders.orders!.Select(o => (o.OrderID, o.state)));

        var pay = JsonCodec.FromJson<UnifiedOrderPayResp>("{\"prepay_id\":\"p\",\"package\":\"Sign=X\",\"orderid\":\"o1\"}")!;
        // AppID and TimeStamp get nothing from this reply and keep their default "0".
        Assert.Equal(("p", "Sign=X", "o1", "0", "0"), (pay.PrePayID, pay.PackageValue, pay.OrderId, pay.AppID, pay.TimeStamp));

        var profile = JsonCodec.FromJson<ModifyUserInfoAck>("{\"nick\":\"n\",\"sex\":1,\"avatar\":1}")!;
        // The JSON carries no command, so 0x800C comes from the record itself, unlike the login
        // reply above, whose baseCmd stays 0.
        Assert.Equal(("n", 1, 1, (uint)0x800C), (profile.NewNickname, profile.NewSex, profile.avatar, profile.baseCmd));
        Assert.True(JsonCodec.FromJson<LoginConfigInfo>("{\"lock_prop_is_charge\":1}")!.LockPropIsCharge);
        Assert.False(new LoginConfigInfo().LockPropIsCharge);
    }

    [Theory]
    [InlineData("127.0.0.1", 8101, true)]
    [InlineData("::1", 1, true)]
    [InlineData("fe80::1", 65535, true)]
    [InlineData("127.0.0.1", 0, false)]
    [InlineData("127.0.0.1", 65536, false)]
    [InlineData("127.1", 8101, false)]
    [InlineData("game.example.com", 8101, false)]
    [InlineData("", 8101, false)]
    [InlineData(null, 8101, false)]
    public void LoginReplyServerMustBeALiteralAddressAndAPort(string? host, int port, bool valid)
    {
        using var log = Log.Capture();
        // A null host is written as a bare JSON null, not as the quoted word, so the last row
        // covers a reply that names no host.
        var decoded = LoginBaseAck.Decode($"{{\"session\":\"s\",\"host\":{(host == null ? "null" : $"\"{host}\"")},\"port\":{port},\"userId\":9}}");
        if (valid)
        {
            Assert.Equal(9u, Assert.IsType<LoginBaseAck>(decoded).userId);
        }
        else
        {
            // A bad host or port turns the whole reply into an error, even though session and
            // userId are present, so a caller gets no half-usable login record.
            Assert.Equal(LoginBaseAck.InvalidServerError, Assert.IsType<ResponseError>(decoded).error);
            Assert.Contains("invalid game server", log.AllText);
        }
    }

    [Theory]
    [InlineData("{\"error\":3,\"desc\":\"密码错误\"}", 3, "密码错误")]
    [InlineData("", LoginBaseAck.InvalidServerError, "empty or unreadable reply")]
    [InlineData("{not json", LoginBaseAck.InvalidServerError, "empty or unreadable reply")]
    public void LoginErrorRepliesDecodeAsResponseError(string text, int error, string desc)
    {
        // An error sent by the server keeps its own number and text. Empty text and broken JSON do
        // not throw; both come back as InvalidServerError with one fixed description.
        var decoded = Assert.IsType<ResponseError>(LoginBaseAck.Decode(text));
        Assert.Equal((error, desc), (decoded.error, decoded.desc));
    }
}
