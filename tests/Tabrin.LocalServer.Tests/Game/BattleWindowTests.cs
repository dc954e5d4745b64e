/*
 * Plays the battle windows' requests through logged-in clients of a running server and compares
 * replies and notices with the server's own state. Most tests first read or set wallets, player
 * state or rank scores directly through server.Host.World, then send one command through
 * TablePlayer. Success shows in the reply or in a notice to the table, a refusal in ErrorOf or a
 * success field of 0; the wallet is then read again to see that exactly the right amount moved.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;
using static Tabrin.LocalServer.Tests.Game.TablePlayer;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>The battle windows' server side: the cannon unlock, the weapon purchase, the world-boss board and emotes.</summary>
public class BattleWindowTests
{
    private const uint Init = 0x10001, Unlock = 0x10007, BuyWeapon = 0x807E, WBRank = 0x8080, Emoji = 0x10055;
    private const int NoviceRoom = 200;

    /// <summary>
    /// Takes only the data folder from the settings it is given and replaces the rest with fixed
    /// values, so seed, clock and starting coins are the same for every test.
    /// </summary>
    private static Task<TestServer> StartAsync() =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            Clock = new ManualClock(),
            GameSeed = 7,
            GameBots = 0,
            StartingCoins = 10_000,
        });

    /// <summary>
    /// Taking a seat is followed by the Init request, which must succeed before a test goes on to
    /// table notices.
    /// </summary>
    private static async Task SitReadyAsync(TablePlayer player)
    {
        await player.SitAsync(NoviceRoom);
        Assert.Null(ErrorOf(await player.RequestAsync(Init)));
    }

    [Fact]
    public async Task AnUnlockTakesTheNextStepTellsTheTableAndTheNextStepIsRefusedWhenTheDiamondsRunShort()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "device-unlock-1");
        using var neighbour = await TablePlayer.LoginAsync(server, "device-unlock-2");
        await SitReadyAsync(player);
        await SitReadyAsync(neighbour);
        var accounts = server.Host.World!.Accounts;
        var players = server.Host.World!.Store<PlayerStore>();
        var before = accounts.GetWallet(player.UserId);
        // A new player stands on step 0 of the ladder, so the first unlock buys step 1.
        var step = GuideHandlers.UnlockLadder[1];
        Assert.Equal(step.Diamond, before.Diamonds); // the novice grant: just enough for the second step

        // Sent without waiting for a reply: the result arrives as a notice under the same command,
        // to the player and the neighbour alike.
        await player.SendAsync(Unlock);
        var own = await player.NoticeAsync(Unlock);
        var told = await neighbour.NoticeAsync(Unlock);
        Assert.NotNull(own);
        Assert.NotNull(told);
        // Both copies must agree: "c" is the balance after the gain, "w" holds the gain itself,
        // and "d" is 0 because the step took the whole grant.
        foreach (var ntf in new[] { own!.Value, told!.Value })
        {
            Assert.Equal(player.UserId, ntf.GetProperty("u").GetUInt32());
            Assert.Equal(step.Multiple, ntf.GetProperty("mt").GetInt32());
            Assert.Equal(before.Coins + step.Coins, ntf.GetProperty("c").GetInt64());
            Assert.Equal(0, ntf.GetProperty("d").GetInt64());
            Assert.Equal(step.Coins, ntf.GetProperty("w").GetProperty("c").GetInt64());
        }
        Assert.Equal(new Wallet(before.Coins + step.Coins, 0), accounts.GetWallet(player.UserId));
        Assert.Equal(step.Multiple, players.Get(player.UserId).BarrelMultiple);

        // The next step costs more diamonds than are left: refused, nothing taken, nothing raised.
        var refused = await player.RequestAsync(Unlock);
        // The error number is the command with 0x2000000 set: 0x10007 gives 0x2010007.
        Assert.Equal((int)(Unlock | 0x2000000), ErrorOf(refused));
        Assert.Equal(CannonHandlers.NoDiamondsDesc, refused.GetProperty("desc").GetString());
        Assert.Equal(new Wallet(before.Coins + step.Coins, 0), accounts.GetWallet(player.UserId));
        Assert.Equal(step.Multiple, players.Get(player.UserId).BarrelMultiple);
    }

    [Fact]
    public async Task AtTheTopOfTheLadderAnUnlockIsRefusedAndTheLadderHasTwelveRisingSteps()
    {
        var ladder = GuideHandlers.UnlockLadder;
        Assert.Equal(12, ladder.Count);
        // Zipping the ladder with itself moved on by one pairs each step with the next, 11 pairs
        // for 12 steps; both multiple and price must strictly rise.
        Assert.All(ladder.Zip(ladder.Skip(1)), p => Assert.True(p.Second.Multiple > p.First.Multiple && p.Second.Diamond > p.First.Diamond));
        // Null stands for "no step left".
        Assert.Null(CannonHandlers.NextStep(ladder[^1].Multiple));
        Assert.Equal(ladder[3], CannonHandlers.NextStep(ladder[2].Multiple + 1)); // off the ladder: the next one above

        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "device-unlock-top");
        var state = server.Host.World!.Store<PlayerStore>().Get(player.UserId);
        // Puts the player on the top step directly in the store; the with expression keeps the
        // rest of the state.
        server.Host.World!.Store<PlayerStore>().Set(player.UserId, state with { BarrelMultiple = ladder[^1].Multiple });
        // Plenty of diamonds, so that a shortage cannot be the cause of the refusal.
        server.Host.World!.Accounts.AddToWallet(player.UserId, 0, 100_000);
        var refused = await player.RequestAsync(Unlock);
        Assert.Equal(CannonHandlers.TopDesc, refused.GetProperty("desc").GetString());
        // The novice grant equals the price of step 1, so this sum is the untouched balance.
        Assert.Equal(100_000 + ladder[1].Diamond, server.Host.World!.Accounts.GetWallet(player.UserId).Diamonds);
    }

    [Theory]
    [InlineData(20001, 50_000, 0, 1)]   // coins exactly the price: bought
    [InlineData(20001, 49_999, 0, 0)]   // one coin short
    [InlineData(20002, 0, 300, 1)]      // diamonds exactly the price
    [InlineData(20002, 0, 299, 0)]
    [InlineData(20005, 1_000_000, 1_000, 0)] // a VIP weapon is not sold for money
    public async Task AWeaponIsSoldForAnEqualBalanceAndNotForOneShort(int weapon, long coins, long diamonds, int success)
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, $"device-buy-{weapon}-{coins}-{diamonds}");
        var accounts = server.Host.World!.Accounts;
        var start = accounts.GetWallet(player.UserId);
        // Adds the difference, which may be negative, so that the wallet holds exactly the row's
        // amounts. With 10,000 coins at the start, a row of 50,000 adds 40,000 and a row of 0
        // takes 10,000 away.
        accounts.AddToWallet(player.UserId, coins - start.Coins, diamonds - start.Diamonds);
        var reply = await player.RequestAsync(BuyWeapon, $"{{\"id\":{weapon}}}");
        // A refused purchase is an ordinary reply with success 0, not an error.
        Assert.Equal(success, reply.GetProperty("success").GetInt32());
        var owns = server.Host.World!.Store<WeaponStore>().Owns(player.UserId, weapon, long.MaxValue / 2);
        Assert.Equal(success == 1, owns);
        var after = accounts.GetWallet(player.UserId);
        if (success == 1)
        {
            // The row held exactly the price, so a sale leaves nothing.
            Assert.Equal(new Wallet(0, 0), after);
            // The reply gives the new balance in the currency paid: "chip" for the coin weapon,
            // "diamond" for the other.
            Assert.Equal(0, weapon == 20001 ? reply.GetProperty("chip").GetInt64() : reply.GetProperty("diamond").GetInt64());
            // Owned now: a second purchase takes nothing.
            accounts.AddToWallet(player.UserId, coins, diamonds);
            // The wallet holds the full price again, so only the ownership can stop this purchase.
            Assert.Equal(0, (await player.RequestAsync(BuyWeapon, $"{{\"id\":{weapon}}}")).GetProperty("success").GetInt32());
            Assert.Equal(new Wallet(coins, diamonds), accounts.GetWallet(player.UserId));
        }
        else Assert.Equal(new Wallet(coins, diamonds), after);
    }

    [Fact]
    public async Task TheBossBoardHasTheRivalsWithEveryRewardKindAndTheBossCatchesPutThePlayerOnIt()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "device-boss");
        var board = await player.RequestAsync(WBRank);
        var rows = board.GetProperty("rank_list").EnumerateArray().ToList();
        Assert.Equal(HallCatalog.Rivals.Count, rows.Count);
        // Ranks start at 0 and follow the row order without gaps.
        Assert.Equal(Enumerable.Range(0, rows.Count), rows.Select(r => r.GetProperty("rank").GetInt32()));
        // A player without boss points is left off the board, though my_point is still sent.
        Assert.DoesNotContain(rows, r => r.GetProperty("id").GetUInt32() == player.UserId);
        Assert.Equal(0, board.GetProperty("my_point").GetInt64());
        var blood = board.GetProperty("blood").GetInt32();
        Assert.InRange(blood, 1, 99);
        // Each kind of reward has to appear in at least one row, not in all of them. "p" is a list
        // of arrays, and the check looks at the first number of each.
        var rewards = rows.Select(r => r.GetProperty("reward")).ToList();
        Assert.Contains(rewards, r => r.GetProperty("c").GetInt64() > 0);
        Assert.Contains(rewards, r => r.GetProperty("d").GetInt32() > 0);
        Assert.Contains(rewards, r => r.GetProperty("o").GetInt32() > 0);
        Assert.Contains(rewards, r => r.GetProperty("p").EnumerateArray().Any(p => p[0].GetInt32() > 20_000_000));

        // A boss catch of 500,000 coins puts the player first, and the boss's blood is gone.
        server.Host.World!.Store<RankStore>().AddScore(player.UserId, RankStore.WorldBossBoard, 500_000, server.Host.World!.Clock.GetUtcNow());
        // The score went straight into the store, so the board is requested again to see it.
        board = await player.RequestAsync(WBRank);
        rows = board.GetProperty("rank_list").EnumerateArray().ToList();
        // The player is an extra row; no rival is pushed off.
        Assert.Equal(HallCatalog.Rivals.Count + 1, rows.Count);
        Assert.Equal(player.UserId, rows[0].GetProperty("id").GetUInt32());
        Assert.Equal(500_000, board.GetProperty("my_point").GetInt64());
        Assert.Equal(0, board.GetProperty("blood").GetInt32());
    }

    [Fact]
    public async Task AnEmoteReachesTheOtherPlayerOfTheTableAndOnlyTheSendersOwnOfTheEightIsTaken()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "device-emote-1");
        using var neighbour = await TablePlayer.LoginAsync(server, "device-emote-2");
        await SitReadyAsync(player);
        await SitReadyAsync(neighbour);

        // The body names its sender, and the neighbour must get the same uid and emote id.
        await player.SendAsync(Emoji, $"{{\"uid\":{player.UserId},\"id\":5}}");
        var seen = await neighbour.NoticeAsync(Emoji);
        Assert.NotNull(seen);
        Assert.Equal(player.UserId, seen!.Value.GetProperty("uid").GetUInt32());
        Assert.Equal(5, seen.Value.GetProperty("id").GetInt32());

        // Three refusals: a uid that is not the sender's, and the ids 9 and 0 just outside the
        // range 1 to 8. Both players are still seated, so the body alone makes the difference.
        foreach (var body in new[] { $"{{\"uid\":{neighbour.UserId},\"id\":5}}", $"{{\"uid\":{player.UserId},\"id\":9}}", $"{{\"uid\":{player.UserId},\"id\":0}}" })
            Assert.Equal((int)(Emoji | 0x2000000), ErrorOf(await player.RequestAsync(Emoji, body)));
    }
}
