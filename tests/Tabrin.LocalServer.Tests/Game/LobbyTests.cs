/*
 * Sends the commands a client uses on its way into the lobby and checks the replies: refusal
 * before login, configuration sections, game info, activities and pushes. Most tests log a player
 * in and then change the player store directly, expecting the next request to show the change
 * without a new login. Replies are compared by field name and order once the envelope fields are
 * removed.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>The lobby's answers on the login road, through a raw game connection.</summary>
public class LobbyTests
{
    /// <summary>
    /// The order matters: the reply must list the sections just as they are asked for here.
    /// </summary>
    private static readonly string[] FirstSections =
    [
        "shop", "props", "exchange", "benefit", "html", "exp", "share", "tips", "global_flag", "weaponshop", "weapon",
        "weaponeff", "props_shop", "limit_time", "limit_shop", "vip", "upbrrel", "notice", "vip_room", "login_config",
    ];

    /// <summary>
    /// Shared by the tests of this class, none of which moves it, so the server time can be
    /// compared to the exact second.
    /// </summary>
    private static readonly ManualClock Clock = new();

    private static Task<TestServer> StartAsync() =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            MarqueeInterval = TimeSpan.Zero,
            Clock = Clock,
        });

    /// <summary>
    /// Drops the envelope fields and keeps the order in which the reply wrote the rest.
    /// </summary>
    private static string[] Keys(JsonElement reply) =>
        reply.EnumerateObject().Select(p => p.Name).Where(n => n is not ("cmd" or "maskCmd" or "baseCmd")).ToArray();

    [Fact]
    public async Task Every_lobby_command_is_refused_before_the_socket_login()
    {
        await using var server = await StartAsync();
        // A bare connection without the socket login; the same one serves the whole loop, so a
        // refusal must not close it.
        using var client = await RawGameClient.ConnectAsync(server.Host.Game!.EndPoint);
        foreach (var cmd in new uint[] { 0x8066, 0x8086, 0x8089, 0x808A, 0x80A5, 0x80E1, 0x80E2, 0x80E8, 0x8108, 0x812B, 0x812D, 0x813E })
        {
            await client.SendAsync(cmd | GameFrame.RequestBit, "{}");
            var frame = (await client.NextAsync())!.Value;
            // The refusal still arrives as the reply to its own command, with the request bit
            // exchanged for the reply bit.
            Assert.Equal(cmd | GameFrame.ReplyBit, frame.CmdId);
            Assert.True(JsonDocument.Parse(frame.Text).RootElement.TryGetProperty("error", out _), $"0x{cmd:X} answered before the login");
        }
    }

    [Fact]
    public async Task The_configuration_holds_exactly_the_sections_asked_for_in_their_order()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "lobby-config");
        var full = await player.RequestAsync(0x8089, JsonSerializer.Serialize(new { which = FirstSections, version = -1 }));
        Assert.Equal(FirstSections, Keys(full));
        Assert.Equal(3, full.GetProperty("notice").GetProperty("c").GetArrayLength());
        Assert.True(full.GetProperty("weaponshop").GetArrayLength() > 0 && full.GetProperty("vip").GetArrayLength() > 0);

        var second = await player.RequestAsync(0x8089, "{\"which\":[\"match\",\"recharge_add\",\"nosuch\"],\"version\":0}");
        // The unknown section "nosuch" is left out without an error, and the others keep their
        // order.
        Assert.Equal(["match", "recharge_add"], Keys(second));
        Assert.Equal(["target"], Keys(await player.RequestAsync(0x8089, "{\"which\":[\"target\"]}")));
        // Without a "which" list the reply holds no section at all, rather than all of them.
        Assert.Empty(Keys(await player.RequestAsync(0x8089, "{}")));
    }

    [Fact]
    public async Task The_game_info_carries_the_wallet_the_players_standing_and_the_server_time()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "lobby-info");
        var info = await player.RequestAsync(0x8066, "{\"gameId\":2}");
        // A fresh account's diamonds: the novice guide's grant for the unlock ladder's second step.
        long diamonds = Tabrin.LocalServer.Game.Features.GuideHandlers.UnlockLadder[1].Diamond;
        // A new account starts with 10,000 coins, level 1 and VIP 0.
        Assert.Equal((10_000L, diamonds, 1, 0, PlayerStore.StartingBarrelMultiple), (info.GetProperty("chip").GetInt64(), info.GetProperty("diamond").GetInt64(),
            info.GetProperty("exp_level").GetInt32(), info.GetProperty("vip").GetProperty("level").GetInt32(), info.GetProperty("barrel_multiple").GetInt32()));
        Assert.Equal(Clock.GetUtcNow().ToUnixTimeSeconds(), info.GetProperty("global_notice").GetProperty("now_ts").GetInt64());
        // The card field is absent, not zero, while the player has no month card; it appears below
        // once days are set.
        Assert.False(info.TryGetProperty("card", out _));

        var players = server.Host.World!.Store<PlayerStore>();
        players.Set(player.UserId, players.Get(player.UserId) with { VipLevel = 3, Level = 12, BarrelMultiple = 1000, MonthCardDays = 20 });
        // Asked again on the same connection, so the values must be read from the store for each
        // request and not kept from the login.
        info = await player.RequestAsync(0x8066, "{\"gameId\":2}");
        Assert.Equal((3, 12, 1000, 20), (info.GetProperty("vip").GetProperty("level").GetInt32(), info.GetProperty("exp_level").GetInt32(),
            info.GetProperty("barrel_multiple").GetInt32(), info.GetProperty("card").GetProperty("left").GetInt32()));
    }

    [Fact]
    public async Task Activities_icons_mini_games_and_guide_points()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "lobby-activities");
        // The committed catalogue's activities are on by default.
        Assert.Equal([4, 2, 9, 1], (await player.RequestAsync(0x80E1)).GetProperty("l").EnumerateArray().Select(a => a.GetProperty("model").GetInt32()));
        var players = server.Host.World!.Store<PlayerStore>();
        // The list is replaced on the running server. The first number is the activity's id and
        // the second its model, so the pair 9 and 8 has id 9 and model 8.
        players.Activities = [new LobbyActivity(5, 1, "转盘"), new LobbyActivity(9, 8, "双倍奖励")];
        var list = await player.RequestAsync(0x80E1);
        Assert.Equal([1, 8], list.GetProperty("l").EnumerateArray().Select(a => a.GetProperty("model").GetInt32()));
        var info = (await player.RequestAsync(0x80E2, "{\"model\":8}")).GetProperty("info");
        // The model is a number on the wire, while the id inside the activity's own info is a
        // string.
        Assert.Equal((8, "9"), (info.GetProperty("model").GetInt32(), info.GetProperty("activity_info").GetProperty("id").GetString()));
        // A model that is not listed still gets an info object, just without activity_info.
        Assert.False((await player.RequestAsync(0x80E2, "{\"model\":3}")).GetProperty("info").TryGetProperty("activity_info", out _));

        // Version 0 receives both entries; a client already at version 3 receives none.
        Assert.Equal(2, (await player.RequestAsync(0x812B, "{\"v\":0}")).GetProperty("update").GetArrayLength());
        Assert.Equal(0, (await player.RequestAsync(0x812B, "{\"v\":3}")).GetProperty("update").GetArrayLength());
        Assert.Equal(3, (await player.RequestAsync(0x812D, "{\"sid\":3}")).GetProperty("sid").GetInt32());
        // The id 3 above is echoed back, while 4 is refused with an error.
        Assert.True((await player.RequestAsync(0x812D, "{\"sid\":4}")).TryGetProperty("error", out _));

        // A guide point has no reply: the next request's reply is the first to come.
        await player.SendAsync(0x813A, "{\"pid\":4}");
        Assert.Equal("0", (await player.RequestAsync(0x8108)).GetProperty("open").GetString());
        // The reply just received shows that the guide point sent before it was handled, so the
        // store can be read now.
        Assert.Equal([4], players.BuryingPoints(player.UserId));
    }

    [Fact]
    public async Task The_test_pushes_reach_the_players_connection()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "lobby-pushes");
        var world = server.Host.World!;
        // Each push the handlers list must report true for a connected player.
        foreach (var cmd in LobbyHandlers.TestPushes.Keys)
            Assert.True(await LobbyHandlers.PushAsync(world, player.UserId, cmd));
        // A command outside that list is refused even though the player is connected.
        Assert.False(await LobbyHandlers.PushAsync(world, player.UserId, 0x2008066));
        // No player with this id is logged in, so there is no connection to push to.
        Assert.False(await LobbyHandlers.PushAsync(world, 4_000_000, 0x2008105));
        // PushAsync returning true is not enough: this reads one of the pushes from the loop at
        // the client's end and checks its content.
        Assert.Equal(2, (await player.NoticeAsync(0x1001F))!.Value.GetProperty("lv").GetInt32());
    }
}
