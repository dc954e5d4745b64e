/*
 * Drives the game server's login and session rules over real sockets against a freshly started
 * host. A test first logs in over the web to get a user id and session key, then sends both on a
 * raw game connection, which is what ties that connection to the account. From there the tests
 * cover what ends or moves that tie: stale keys, a second login, a reconnect, a password reset and
 * a restart. Results are checked twice where it matters, in the reply on the wire and in the
 * host's own session registry or stores.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Tests.Game;

public class GameWorldTests
{
    /// <summary>
    /// A reply is its request plus 0x1000000, so 0x1008065 is answered as 0x2008065, while a server
    /// notice carries 0x4000000 instead. The low 16 bits, here 0x8065, are the base command under
    /// which the server registers a handler.
    /// </summary>
    private const uint UserInfoRequest = 0x1008065;
    private const uint UserInfoReply = 0x2008065;
    private const uint ModulesRequest = 0x10080A5;
    private const uint ModulesReply = 0x20080A5;
    private const uint ElsewhereNotice = 0x4008073;

    /// <summary>
    /// Builds a new settings object and carries over only the data folder handed in by TestServer,
    /// so any other setting a test relies on must be listed here. Without a clock the server runs
    /// on system time; tests about expiry or timestamps pass a ManualClock.
    /// </summary>
    private static Task<TestServer> StartAsync(ManualClock? clock = null, bool ipv6 = false, string? folder = null) =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            ListenIPv6 = ipv6,
            Clock = clock ?? TimeProvider.System,
        });

    private sealed record Login(uint UserId, string Session, string Nick);

    /// <summary>
    /// The device string selects the account: logging in twice with the same one gives the same
    /// user id but a new session key, and the earlier key stops working. The port check ties the
    /// web reply to the running game server before a test connects.
    /// </summary>
    private static async Task<Login> WebLoginAsync(TestServer server, string device)
    {
        var (reply, _) = await server.GuestLoginAsync(device);
        Assert.Equal(server.Host.Game!.EndPoint.Port, reply.GetProperty("port").GetInt32());
        return new Login(reply.GetProperty("userId").GetUInt32(), reply.GetProperty("session").GetString()!, reply.GetProperty("nick").GetString()!);
    }

    /// <summary>The socket login as the client's post-login routine writes it (the socket body has no base fields).</summary>
    private static string UserInfoBody(uint userId, string session) =>
        $"{{\"userId\":{userId},\"gameId\":2,\"session\":{JsonSerializer.Serialize(session)},\"login\":1}}";

    /// <summary>
    /// Takes the very next frame as the answer, so a notice still waiting on the connection must be
    /// read first or the command check fails. Refusals come back under the same reply command and
    /// pass through here; callers tell them apart with ErrorOf. Clone makes the returned element
    /// independent of the parsed document.
    /// </summary>
    private static async Task<JsonElement> RequestAsync(RawGameClient client, uint cmd, string body, uint expectedReply)
    {
        await client.SendAsync(cmd, body);
        var frame = await client.NextAsync();
        Assert.NotNull(frame);
        Assert.Equal(expectedReply, frame.Value.CmdId);
        return JsonDocument.Parse(frame.Value.Text).RootElement.Clone();
    }

    private static Task<JsonElement> LoginAsync(RawGameClient client, uint userId, string session) =>
        RequestAsync(client, UserInfoRequest, UserInfoBody(userId, session), UserInfoReply);

    /// <summary>
    /// Null means the request succeeded, because only a refusal carries an "error" field.
    /// </summary>
    private static int? ErrorOf(JsonElement reply) => reply.TryGetProperty("error", out var e) ? e.GetInt32() : null;

    [Fact]
    public async Task The_session_of_a_web_login_opens_the_game_and_the_user_info_comes_from_the_account()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock);
        var login = await WebLoginAsync(server, "device-world");
        using var client = await RawGameClient.ConnectAsync(server.Host.Game!.EndPoint);

        // Before the login only the heartbeat and the login itself are answered.
        Assert.Equal(WebError.NotLoggedIn, ErrorOf(await RequestAsync(client, ModulesRequest, "{}", ModulesReply)));
        var info = await LoginAsync(client, login.UserId, login.Session);

        // The sequence comparison covers order as well as names, so adding, dropping or moving a
        // field in the reply fails here.
        Assert.Equal(["nick", "sex", "avatar", "loc", "createTime", "cur_ts", "cmd", "maskCmd", "baseCmd"], info.EnumerateObject().Select(p => p.Name));
        Assert.Equal((login.Nick, 1, "1"), (info.GetProperty("nick").GetString(), info.GetProperty("sex").GetInt32(), info.GetProperty("avatar").GetString()));
        // The manual clock has not moved since the account was created, so both times come from
        // one instant: cur_ts in seconds, createTime as the same second times 1000.
        Assert.Equal(clock.GetUtcNow().ToUnixTimeSeconds(), info.GetProperty("cur_ts").GetInt64());
        Assert.Equal(clock.GetUtcNow().ToUnixTimeSeconds() * 1000, info.GetProperty("createTime").GetInt64());
        Assert.Equal((0x2008065u, 0x8065u), (info.GetProperty("cmd").GetUInt32(), info.GetProperty("baseCmd").GetUInt32()));
        var loc = info.GetProperty("loc");
        // -9999 is what the reply holds when the player has no seat to return to.
        Assert.Equal((-9999, -9999), (loc.GetProperty("roomType").GetInt32(), loc.GetProperty("seatId").GetInt32()));
        Assert.Equal(login.UserId, server.Host.World!.Sessions.UserOf(server.Host.Game.Latest!));

        var modules = await RequestAsync(client, ModulesRequest, "{}", ModulesReply);
        Assert.Equal(0, modules.GetProperty("is_review").GetInt32());
        // Binding a game is checked in the reply and again in the lobby store, which shows that
        // the value was recorded and not just echoed.
        var bound = await RequestAsync(client, 0x1008086, "{\"gameId\":2}", 0x2008086);
        Assert.Equal(2, bound.GetProperty("gameId").GetInt32());
        Assert.Equal(2, server.Host.World.Store<LobbyStore>().BoundGame(login.UserId));

        // Moving the clock after the login proves that the heartbeat reads the time afresh on each
        // beat, this time in milliseconds.
        clock.Advance(TimeSpan.FromSeconds(90));
        var beat = await RequestAsync(client, 0x1008064, "{}", 0x2008064);
        Assert.Equal(clock.GetUtcNow().ToUnixTimeMilliseconds(), beat.GetProperty("cts").GetInt64());
    }

    /// <summary>
    /// Each string must match an arm or an if in the theory below; an unmatched one would send the
    /// valid key and fail by being accepted.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "unknown key", "another user's key", "no key", "expired key", "replaced key", "not json" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_socket_login_with_an_unknown_or_stale_session_key_is_refused(string refusal)
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock);
        var login = await WebLoginAsync(server, "device-a");
        var other = await WebLoginAsync(server, "device-b");
        // The last three cases fall to the default arm and start from the real key; the lines
        // below then spoil it by time, by a newer login, or by replacing the whole body.
        var body = UserInfoBody(login.UserId, refusal switch
        {
            "unknown key" => "0123456789abcdef0123456789abcdef",
            "another user's key" => other.Session,
            "no key" => "",
            _ => login.Session,
        });
        // Must come after the web login, since the key's age counts from there; eight days is past
        // its lifetime.
        if (refusal == "expired key") clock.Advance(TimeSpan.FromDays(8));
        // The body already holds the first key, so this login makes that key stale without
        // changing what is sent.
        if (refusal == "replaced key") await WebLoginAsync(server, "device-a");
        if (refusal == "not json") body = "{\"userId\":";
        using var client = await RawGameClient.ConnectAsync(server.Host.Game!.EndPoint);

        var reply = await RequestAsync(client, UserInfoRequest, body, UserInfoReply);
        Assert.Equal(refusal == "not json" ? WebError.BadBody : WebError.NotLoggedIn, ErrorOf(reply));
        Assert.False(string.IsNullOrEmpty(reply.GetProperty("desc").GetString()));
        Assert.Equal(0, server.Host.World!.Sessions.Count);
        // The refused connection stays open and still gets answers, but remains logged out.
        Assert.Equal(WebError.NotLoggedIn, ErrorOf(await RequestAsync(client, ModulesRequest, "{}", ModulesReply)));
    }

    [Fact]
    public async Task A_second_login_of_the_account_tells_the_first_connection_it_logged_in_elsewhere()
    {
        await using var server = await StartAsync();
        var first = await WebLoginAsync(server, "device-twice");
        using var a = await RawGameClient.ConnectAsync(server.Host.Game!.EndPoint);
        await LoginAsync(a, first.UserId, first.Session);

        // The web login only issues a new key. The notice is triggered by the socket login with
        // that key on the second connection.
        var second = await WebLoginAsync(server, "device-twice");
        Assert.Equal(first.UserId, second.UserId);
        using var b = await RawGameClient.ConnectAsync(server.Host.Game.EndPoint);
        Assert.Null(ErrorOf(await LoginAsync(b, second.UserId, second.Session)));

        var notice = await a.NextAsync();
        Assert.NotNull(notice);
        Assert.Equal(ElsewhereNotice, notice.Value.CmdId);
        Assert.DoesNotContain("error", notice.Value.Text);
        // The first connection is no longer the player's; its key cannot take the account back.
        Assert.Equal(WebError.NotLoggedIn, ErrorOf(await RequestAsync(a, ModulesRequest, "{}", ModulesReply)));
        // Without this refusal two clients could push each other out in turn with their old keys.
        Assert.Equal(WebError.NotLoggedIn, ErrorOf(await LoginAsync(a, first.UserId, first.Session)));
        Assert.Null(ErrorOf(await RequestAsync(b, ModulesRequest, "{}", ModulesReply)));
        Assert.Equal(1, server.Host.World!.Sessions.Count);
    }

    [Fact]
    public async Task A_client_that_comes_back_with_its_own_key_replaces_its_old_connection_without_a_notice()
    {
        await using var server = await StartAsync();
        var login = await WebLoginAsync(server, "device-back");
        using var old = await RawGameClient.ConnectAsync(server.Host.Game!.EndPoint);
        await LoginAsync(old, login.UserId, login.Session);
        using var again = await RawGameClient.ConnectAsync(server.Host.Game.EndPoint);
        await LoginAsync(again, login.UserId, login.Session);

        // Sending the same key again counts as a reconnect: the server closes the old socket,
        // whereas a different key would have sent the elsewhere notice.
        Assert.True(await old.EndAsync());
        Assert.DoesNotContain(ElsewhereNotice, (await old.FramesAsync(2)).Select(f => f.CmdId));
        Assert.Same(server.Host.Game.Latest, server.Host.World!.Sessions.ConnectionOf(login.UserId));

        again.Dispose();
        // The server learns of the closed socket in its own time, so the registry is polled for up
        // to 500 × 10 ms, about five seconds, before the check.
        for (int i = 0; i < 500 && server.Host.World.Sessions.Count > 0; i++) await Task.Delay(10);
        Assert.Equal(0, server.Host.World.Sessions.Count);
    }

    [Fact]
    public async Task A_password_reset_ends_the_game_connection_of_the_account()
    {
        await using var server = await StartAsync();
        var account = server.Host.Accounts.CreateMobileAccount("13800138000", "old-pw", "渔夫")!;
        var reply = await server.PostJsonAsync("v1/user/loginByMobile", TestServer.Body(new { mobile = "13800138000", passwd = "old-pw" }));
        using var client = await RawGameClient.ConnectAsync(server.Host.Game!.EndPoint);
        await LoginAsync(client, account.UserId, reply.GetProperty("session").GetString()!);

        Assert.True(server.Host.Accounts.ResetPassword("13800138000", "new-pw"));
        // The reset itself must close the live connection; the client sends nothing after its
        // login.
        Assert.True(await client.EndAsync());
        Assert.Equal(0, server.Host.World!.Sessions.Count);
    }

    [Fact]
    public async Task A_seat_recorded_before_a_restart_is_not_reported_the_tables_are_gone()
    {
        await using var server = await StartAsync();
        var login = await WebLoginAsync(server, "device-seat");
        // The seat is written to the store before the restart, and the login below reuses the key
        // from before it, so the key must survive a restart while the seat must not.
        server.Host.World!.Store<LobbyStore>().HoldSeat(login.UserId, new HeldSeat(3, 17, 2));
        await server.RestartAsync();

        using var client = await RawGameClient.ConnectAsync(server.Host.Game!.EndPoint);
        var loc = (await LoginAsync(client, login.UserId, login.Session)).GetProperty("loc");
        Assert.Equal((-9999, -9999, -9999), (loc.GetProperty("roomType").GetInt32(), loc.GetProperty("tableId").GetInt32(), loc.GetProperty("seatId").GetInt32()));
        // The store is fetched again from the restarted host. A login time above zero shows the
        // login reached it, and the null seat shows the record was cleared, not merely hidden from
        // the reply.
        var lobby = server.Host.World!.Store<LobbyStore>();
        Assert.True(lobby.LastLogin(login.UserId) > 0);
        Assert.Null(lobby.HeldSeat(login.UserId));
    }

    [Fact]
    public async Task A_command_answered_twice_is_a_loud_fault_not_a_silent_replacement()
    {
        await using var server = await StartAsync();
        // 0x8065 is already taken by the login handler, so registering it again throws at once,
        // and the message names the present owner.
        var e = Assert.Throws<InvalidOperationException>(() => server.Host.World!.Handle(0x8065, r => r.Reply(_ => { })));
        Assert.Contains("0x8065 is answered by SessionHandlers", e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_hosts_address_settings_reach_the_game_server(bool ipv6)
    {
        await using var server = await StartAsync(ipv6: ipv6);
        Assert.Equal(ipv6, server.Host.Game!.EndPointV6 != null);
        // With IPv6 off, the missing endpoint is the whole check; with it on, a full login must
        // also work through that endpoint.
        if (!ipv6) return;
        var login = await WebLoginAsync(server, "device-v6");
        using var client = await RawGameClient.ConnectAsync(server.Host.Game.EndPointV6!);
        Assert.Null(ErrorOf(await LoginAsync(client, login.UserId, login.Session)));
    }
}
