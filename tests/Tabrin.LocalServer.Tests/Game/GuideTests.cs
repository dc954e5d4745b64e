/*
 * Runs the novice guide's rules against a live test server: stored guide points, the unlock ladder
 * with its diamond grant, and the coupons paid on a catch. Each test starts its own server on a
 * hand-moved clock, logs in one or more players by device name and sends raw commands. Results are
 * read from replies, from pushed notices, or straight from the server's stores. A command without
 * a reply must be followed by a request before its effect is checked.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;
using Tabrin.LocalServer.Game.Table;

namespace Tabrin.LocalServer.Tests.Game;

public class GuideTests
{
    private const uint GameInfo = 0x8066, Config = 0x8089, Init = 0x10001, Hit = 0x10004, Catch = 0x10005;

    /// <summary>
    /// The fixed seed and the absence of bots keep the catch sequence in the coupon test from
    /// depending on chance or on other shooters.
    /// </summary>
    private static Task<TestServer> StartAsync(ManualClock clock) =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            Clock = clock,
            GameSeed = 7,
            GameBots = 0,
        });

    [Fact]
    public async Task The_guide_points_of_the_first_shot_and_the_coupon_guide_are_kept_with_their_player()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock);
        using var player = await TablePlayer.LoginAsync(server, "device-guide");
        using var other = await TablePlayer.LoginAsync(server, "device-other");

        await player.SendAsync(LobbyHandlers.BuryingPoint, "{\"pid\":1}");
        await player.SendAsync(LobbyHandlers.BuryingPoint, "{\"pid\":4}");
        // SendAsync does not wait, so this round trip is the barrier that makes the store readable
        // below.
        await player.RequestAsync(GameInfo); // the reports before it have been handled

        var players = server.Host.World!.Store<PlayerStore>();
        Assert.Equal([1, 4], players.BuryingPoints(player.UserId));
        Assert.Empty(players.BuryingPoints(other.UserId));
    }

    [Fact]
    public async Task A_fresh_account_can_pay_the_second_unlock_step_that_the_configuration_lists_once()
    {
        await using var server = await StartAsync(new ManualClock());
        using var player = await TablePlayer.LoginAsync(server, "device-ladder");

        var config = await player.RequestAsync(Config, "{\"which\":[\"unlock\"],\"version\":0}");
        var ladder = config.GetProperty("unlock").EnumerateArray()
            .Select(e => (e.GetProperty("multiple").GetInt32(), e.GetProperty("diamond").GetInt32(), e.GetProperty("reward").GetProperty("chip").GetInt32()))
            .ToList();
        Assert.Equal(GuideHandlers.UnlockLadder.Select(s => (s.Multiple, s.Diamond, s.Coins)), ladder);
        var diamonds = (await player.RequestAsync(GameInfo)).GetProperty("diamond").GetInt64();
        // Index 1 is the second step: the fresh balance must equal its price exactly.
        Assert.Equal(ladder[1].Item2, diamonds);

        Assert.True(server.Host.Accounts.AddToWallet(player.UserId, 0, -diamonds)); // spent on the unlock
        // The same device name leads back to the same account, now at zero, so a grant repeated at
        // login would show up as a balance.
        using var again = await TablePlayer.LoginAsync(server, "device-ladder");
        Assert.Equal(0, (await again.RequestAsync(GameInfo)).GetProperty("diamond").GetInt64()); // granted once
    }

    [Fact]
    public async Task A_seat_pays_coupons_on_the_players_third_catch_only()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock);
        using var player = await TablePlayer.LoginAsync(server, "device-coupons");
        await player.SitAsync(201); // a coin room: a new player's first battle may be there
        await player.RequestAsync(Init);
        clock.Advance(TimeSpan.FromSeconds(2));

        var catches = new List<JsonElement>();
        // A hit need not catch, so up to 400 shots are tried until four catches are in. The number
        // b ties each hit to its shot.
        for (uint b = 1; b <= 400 && catches.Count < 4; b++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(100));
            await player.ShootAsync(b);
            var (table, _) = server.Host.World!.Tables.SeatOf(player.UserId)!.Value;
            uint bird;
            // The gate is held because the server works on the same bird list; First throws if no
            // bird is alive at the clock's time.
            lock (table.Gate) bird = table.Birds.First(x => x.IsAlive(clock.GetUtcNow().ToUnixTimeMilliseconds())).Id;
            await player.RequestAsync(Hit, $"{{\"b\":{b},\"i\":{bird},\"t\":0,\"typ\":0}}");
            await player.RequestAsync(GameInfo);
            catches.AddRange(player.Notices.Where(n => n.Cmd == Catch && n.Body.GetProperty("u").GetUInt32() == player.UserId).Select(n => n.Body));
            // Notices pile up on the player, so counted catches are removed or the next round
            // would add them again.
            player.Notices.RemoveAll(n => n.Cmd == Catch);
        }

        Assert.True(catches.Count >= 4, $"{catches.Count} catches");
        // A catch without the field "o" paid no coupons and counts as 0.
        var coupons = catches.Select(c => c.TryGetProperty("o", out var o) ? o.GetInt32() : 0).ToList();
        Assert.Equal([0, 0, GuideHandlers.NoviceCouponAmount, 0], coupons.Take(4));
    }
}
