/*
 * Posts malformed, incomplete and log-forging input to a test server and checks the error replies
 * and the captured log lines. The web tests start their own server, post a body and read the JSON
 * error number and description, while one test sends its text over the game socket instead. The
 * log test changes the static log level and captures the output while its requests run, so it puts
 * the level back afterwards. The last two tests call the escaping helper directly, without a
 * server.
 */
using System.Net;
using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Web;
using Tabrin.LocalServer.Tests.Game;

namespace Tabrin.LocalServer.Tests;

/// <summary>What a hostile client sends to the local servers: unreadable texts, bodies of the wrong record, log forging.</summary>
public class HostileInputTests
{
    /// <summary>
    /// The doubled backslash keeps this as six plain ASCII characters, so the request itself is
    /// well formed. The broken half of a pair comes into being when the receiver unescapes the JSON
    /// string.
    /// </summary>
    private const string LoneSurrogate = "\\ud800"; // as it stands in the JSON text

    /// <summary>The text fields each built-in command reads.</summary>
    private static readonly Dictionary<string, string[]> TextFields = new()
    {
        ["v1/user/loginByGuest"] = ["deviceId"],
        ["v1/user/loginByAccessToken"] = ["accessToken"],
        ["v1/user/loginByMobile"] = ["mobile", "passwd"],
        ["v1/user/loginBySdk"] = ["uid", "chanelID", "channelid", "nick"],
        ["v1/user/registerByMobile"] = ["mobile", "passwd", "verifyCode", "nick"],
        ["v1/user/resetPassword"] = ["mobile", "passwd", "verifyCode"],
        ["v1/mobile/getVerifyCode"] = ["mobile"],
        ["v1/user/upgradeByMobile"] = ["mobile", "passwd", "verifyCode"],
        ["v1/user/modifyUserInfo"] = ["nick", "avatar"],
        ["v1/order/create"] = ["pid", "channelid"],
        ["v2/order/unifiedOrderPay"] = ["pid", "channelid"],
        ["v1/order/deliver"] = ["orders", "tokens"],
    };

    /// <summary>
    /// The root element is cloned because the caller uses it detached from its JsonDocument. The
    /// body is parsed whatever the status is, so a reply that is not JSON fails the test here.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Reply)> PostAsync(TestServer server, string path, string body, string? cookie)
    {
        using var response = await server.PostAsync(path, body, cookie);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task A_lone_surrogate_in_any_text_of_any_command_is_a_clear_400_error_reply()
    {
        await using var server = await TestServer.StartAsync();
        var (_, cookie) = await server.GuestLoginAsync("device-surrogate");
        // Both sides are sorted, so this compares sets of paths. A command added to the server
        // without an entry in TextFields fails here, which keeps the loop below covering the whole
        // command list.
        Assert.Equal(server.Host.Web.CommandPaths.Order(), TextFields.Keys.Order());

        // One body is built for each pair of path and field. The deliver command reads arrays, so
        // its bad text goes in as the second element after a good "ok"; the other commands get "x"
        // followed by the surrogate.
        var bodies = TextFields.SelectMany(c => c.Value.Select(field => (Path: c.Key,
            Body: c.Key == "v1/order/deliver" ? $"{{\"{field}\":[\"ok\",\"{LoneSurrogate}\"]}}" : $"{{\"{field}\":\"x{LoneSurrogate}\"}}")))
            .Concat([
                ("v1/user/loginByGuest", $"{{\"deviceId\":\"d\",\"{LoneSurrogate}\":1}}"), // in a name
                ("v1/user/loginByGuest", $"{{\"deviceId\":\"d\",\"extra\":{{\"a\":[\"\\udc00\"]}}}}"), // deep in a value nobody reads
                ("v1/user/loginByGuest", "not json"),
                ("v1/user/loginByGuest", "[1,2]"),
            ]);
        foreach (var (path, body) in bodies)
        {
            var (status, reply) = await PostAsync(server, path, body, cookie);
            // The message carries path and body, because a bare failure inside the loop would not
            // tell which case broke.
            Assert.True(status == HttpStatusCode.BadRequest, $"{path} {body}: {status}");
            Assert.Equal(WebError.BadBody, reply.GetProperty("error").GetInt32());
            Assert.StartsWith(WebError.Describe(WebError.BadBody) + ": the body ", reply.GetProperty("desc").GetString());
        }

        // A character outside the basic plane is a surrogate pair, and a fine nickname.
        var (okStatus, ok) = await PostAsync(server, "v1/user/modifyUserInfo", "{\"nick\":\"\\ud83d\\udc1f\"}", cookie);
        // The escapes d83d and dc1f join into U+1F41F: 0x10000 + (0x3D << 10) + 0x1F. This guards
        // against a check that refuses surrogates even when they are properly paired.
        Assert.Equal((HttpStatusCode.OK, "\U0001F41F"), (okStatus, ok.GetProperty("nick").GetString()));
    }

    [Fact]
    public async Task A_lone_surrogate_on_the_game_socket_gets_the_bad_body_reply()
    {
        // The settings are built anew, so what is not copied from s takes its default.
        // StartGameServer must be set, since the next line dereferences Host.Game.
        await using var server = await TestServer.StartAsync(s => new LocalServerSettings { DataFolder = s.DataFolder, PasswordIterations = 1000, StartGameServer = true });
        using var client = await RawGameClient.ConnectAsync(server.Host.Game!.EndPoint);
        await client.SendAsync(0x1008065, $"{{\"userId\":100001,\"session\":\"{LoneSurrogate}\"}}");
        var reply = await client.NextAsync();
        // The reply number keeps the low part of the request, 0x8065, and has 0x2000000 where the
        // request had 0x1000000. A missing reply gives null here and fails before the next line
        // dereferences it.
        Assert.Equal(0x2008065u, reply?.CmdId);
        Assert.Equal(WebError.BadBody, JsonDocument.Parse(reply!.Value.Text).RootElement.GetProperty("error").GetInt32());
    }

    /// <summary>
    /// In hex, 16777216 is 0x1000000, 32772 is 0x8004, 32786 is 0x8012 and 32780 is 0x800C. The
    /// first row lacks both fields and expects responseMask to be named, so the mask is reported
    /// ahead of baseCmd. The last row posts to the empty path, where a zero mask is refused as
    /// well.
    /// </summary>
    public static TheoryData<string, string, string> WrongRecords => new()
    {
        // path, body, what the description names
        { "v1/user/loginByGuest", "{\"deviceId\":\"d\"}", "responseMask is missing" },
        { "v1/user/loginByGuest", "{\"deviceId\":\"d\",\"responseMask\":0,\"cmd\":16809988,\"maskCmd\":16777216,\"baseCmd\":32772}", "responseMask is 0" },
        { "v1/user/loginByGuest", "{\"deviceId\":\"d\",\"responseMask\":16777216}", "baseCmd is missing" },
        { "v1/user/loginByGuest", "{\"deviceId\":\"d\",\"responseMask\":16777216,\"baseCmd\":32786}", "baseCmd is 0x8012, but the path is that of 0x8004" },
        { "v1/script/loginByGuest", "{\"deviceId\":\"d\",\"responseMask\":16777216,\"baseCmd\":32780}", "baseCmd is 0x800C, but the path is that of 0x8004" },
        { "", "{\"deviceId\":\"d\",\"responseMask\":0,\"baseCmd\":32772}", "responseMask is 0" },
    };

    [Theory]
    [MemberData(nameof(WrongRecords))]
    public async Task A_body_that_is_not_the_whole_record_of_the_paths_command_is_refused_naming_the_field(string path, string body, string named)
    {
        await using var server = await TestServer.StartAsync();
        // The body has to arrive exactly as written: the ordinary posting helpers add the base
        // fields of the path, which would repair the very rows under test.
        using var response = await server.PostExactAsync(path, body);
        var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(WebError.WrongRecord, reply.GetProperty("error").GetInt32());
        Assert.Contains(named, reply.GetProperty("desc").GetString());
        // The rows name a device that could log in, so a cookie here would mean that a session was
        // opened before the record was checked.
        Assert.False(response.Headers.Contains("Set-Cookie"));
    }

    [Fact]
    public async Task Client_values_reach_the_log_escaped_on_one_line()
    {
        // The level is static and outlives this test, so it is saved here and restored in the
        // finally block even when an assertion throws.
        var oldLevel = Log.Level;
        Log.Level = LogLevel.Debug;
        try
        {
            await using var server = await TestServer.StartAsync(s => new LocalServerSettings
            {
                DataFolder = s.DataFolder, GameServer = s.GameServer, PasswordIterations = 1000, OrderPayment = OrderPaymentMode.PaidAtFirstQuery,
            });
            var (login, cookie) = await server.GuestLoginAsync("device-forge");
            using var capture = Log.Capture();
            // The text holds a line feed followed by an imitation log line, a carriage return, a
            // line separator, a right-to-left override and a terminal colour sequence. Each would
            // change how a log is read if written raw.
            const string forged = "\n12:00:00.000 [ERROR] FORGED\r\u2028\u202e\u001b[31m";

            // The empty block just disposes the response; what matters is the log line that the
            // refused request leaves behind.
            using (await server.Http.GetAsync(new Uri(server.Host.Update.BaseAddress, "a" + Uri.EscapeDataString(forged)))) { }
            using (await server.PostExactAsync("v1/user/" + Uri.EscapeDataString(forged), "{}")) { }
            // The forged product id is stored with the order, so it reaches the log twice: when
            // the order is created and again when the deliver call below finds no grant for it.
            // The deliver call therefore has to come second.
            var order = await server.PostJsonAsync("v1/order/create", TestServer.Body(new { pid = "p" + forged, uid = login.GetProperty("userId").GetUInt32() }), cookie);
            await server.PostJsonAsync("v1/order/deliver", TestServer.Body(new { orders = new[] { order.GetProperty("orderid").GetString() } }), cookie);

            var lines = capture.Lines.ToArray();
            Assert.Contains(lines, l => l.StartsWith("update: refused path /a\\n12:00:00.000 [ERROR] FORGED\\r\\u2028\\u202e\\u001b[31m"));
            Assert.Contains(lines, l => l.StartsWith("web: POST /v1/user/\\n12:00") && l.EndsWith("-> 404"));
            Assert.Contains(lines, l => l.Contains("for product p\\n12:00"));
            Assert.Contains(lines, l => l.Contains("product p\\n12:00") && l.Contains("no grant"));
            // The checks above prove that the escaped forms are present; this one proves that no
            // raw form remains in any captured line. The line itself is the failure message.
            Assert.All(lines, l => Assert.False(l.IndexOfAny(['\n', '\r', '\u2028', '\u202e', '\u001b']) >= 0, l));
        }
        finally
        {
            Log.Level = oldLevel;
        }
    }

    /// <summary>
    /// The backslash is doubled so that escaped output stays unambiguous: a real line feed is
    /// logged as \n, while a client that types a backslash and an n is logged as \\n. Ordinary
    /// non-ASCII text passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\\b", "a\\\\b")]
    [InlineData("line\r\nnext\tcol", "line\\r\\nnext\\tcol")]
    [InlineData("\u0000\u007f\u0085\u2029\u2066", "\\u0000\\u007f\\u0085\\u2029\\u2066")]
    [InlineData("中文 ok", "中文 ok")]
    public void One_helper_escapes_what_could_forge_a_line(string value, string logged) =>
        Assert.Equal(logged, LogText.Clean(value));

    [Fact]
    public void A_long_value_is_cut_with_its_length()
    {
        // The limit counts the characters kept, not the whole result: ten x's remain and the
        // suffix gives the full length of 5000.
        Assert.Equal(new string('x', 10) + "...(5000 chars)", LogText.Clean(new string('x', 5000), 10));
        Assert.Equal("(null)", LogText.Clean(null));
    }
}
