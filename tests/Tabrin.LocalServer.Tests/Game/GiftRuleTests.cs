/*
 * Checks gifts and mini-games by comparing three things: the reply on the wire, any pushed notice,
 * and the wallet the host really holds. Each test starts its own server and logs one player in
 * through TablePlayer, which sends requests and keeps pushed notices aside until they are asked
 * for. Expected amounts build on the 10,000 coins of a new account and the diamonds given to
 * StartAsync, so the steps inside a test depend on their order. Time moves only through the manual
 * clock, which decides when a daily claim opens and when a card runs out.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>Month cards, level gifts and the two mini-games, through a raw game connection.</summary>
public class GiftRuleTests
{
    /// <summary>
    /// Shared by the test and its server. xUnit creates a new instance of the class for each case,
    /// so no advance leaks into another test.
    /// </summary>
    private readonly ManualClock _clock = new();

    /// <summary>
    /// The diamond balance is a parameter because it decides which purchases are refused; 1000
    /// covers the 300-diamond card, while other tests pass 0 or 200.
    /// </summary>
    private Task<TestServer> StartAsync(long startingDiamonds = 1000) =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            MarqueeInterval = TimeSpan.Zero,
            Clock = _clock,
            StartingDiamonds = startingDiamonds,
            GameSeed = 7,
        });

    private static JsonElement Card(JsonElement info, string name) => info.GetProperty(name);

    [Fact]
    public async Task A_card_bought_with_diamonds_pays_once_a_day_by_either_claim_and_the_game_info_tells_its_state()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "card-diamonds");
        var accounts = server.Host.Accounts;
        Assert.True(TablePlayer.ErrorOf(await player.RequestAsync(GiftHandlers.ClaimCard, "{\"pid\":1}")) != null, "no card yet");

        Assert.Equal(1, (await player.RequestAsync(GiftHandlers.BuyCard, "{\"pid\":1}")).GetProperty("success").GetInt32());
        Assert.Equal(1000 - 300, accounts.GetWallet(player.UserId).Diamonds);
        var info = await player.RequestAsync(0x8066);
        // State 0 means today's claim is still open and turns to 1 once it is taken; left counts
        // the remaining days. Buying pid 1 opens gold_card along with card.
        Assert.Equal((0, 30), (Card(info, "card").GetProperty("state").GetInt32(), Card(info, "card").GetProperty("left").GetInt32()));
        Assert.Equal(30, Card(info, "gold_card").GetProperty("left").GetInt32());

        var nobility = (await player.RequestAsync(GiftHandlers.Nobility)).GetProperty("final");
        var wallet = accounts.GetWallet(player.UserId);
        // One claim pays 20,000 coins and 10 diamonds: 10,000 becomes 30,000 and 700 becomes 710.
        // In the reply, chip and diamond are the new wallet totals, while reward holds only the
        // amount paid.
        Assert.Equal((10_000 + 20_000, 700 + 10), (wallet.Coins, wallet.Diamonds));
        Assert.Equal((wallet.Coins, wallet.Diamonds), (nobility.GetProperty("chip").GetInt64(), nobility.GetProperty("diamond").GetInt64()));
        Assert.Equal(20_000, nobility.GetProperty("reward").GetProperty("chip").GetInt64());
        // One claim a day, whichever command asks.
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(GiftHandlers.ClaimCard, "{\"pid\":1}")));
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(GiftHandlers.Nobility)));
        Assert.Equal(1, Card(await player.RequestAsync(0x8066), "card").GetProperty("state").GetInt32());

        // A new day reopens the claim and takes one day off, 30 to 29. The claim's 20,000 brings
        // the coins to 50,000.
        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Null(TablePlayer.ErrorOf(await player.RequestAsync(GiftHandlers.ClaimCard, "{\"pid\":1}")));
        Assert.Equal(29, Card(await player.RequestAsync(0x8066), "card").GetProperty("left").GetInt32());
        Assert.Equal(10_000 + 40_000, accounts.GetWallet(player.UserId).Coins);
        // 1 + 29 days make the full 30, after which the card's entry is absent from the game info
        // instead of showing zero days.
        _clock.Advance(TimeSpan.FromDays(29));
        Assert.False((await player.RequestAsync(0x8066)).TryGetProperty("card", out _), "the card ran out");
    }

    [Fact]
    public async Task Short_diamonds_answer_success_0_and_the_paid_order_delivers_the_card_exactly_once()
    {
        await using var server = await StartAsync(startingDiamonds: 0);
        using var player = await TablePlayer.LoginAsync(server, "card-order");
        // Too few diamonds is a normal reply with success 0, while pid 3 below gets an error, so a
        // client has to handle both forms.
        Assert.Equal(0, (await player.RequestAsync(GiftHandlers.BuyCard, "{\"pid\":2}")).GetProperty("success").GetInt32());
        Assert.False((await player.RequestAsync(0x8066)).TryGetProperty("card", out _));
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(GiftHandlers.BuyCard, "{\"pid\":3}")));

        var before = server.Host.Accounts.GetWallet(player.UserId);
        var orders = server.Host.Orders;
        var order = orders.Create(player.UserId, "102002", 0, "");
        // The first call delivers and returns true; the repeat returns false and must deliver
        // nothing, which the 30 days below confirm, as a second delivery would lengthen the card.
        Assert.True(orders.MarkPaid(order.OrderId));
        Assert.False(orders.MarkPaid(order.OrderId));
        var info = await player.RequestAsync(0x8066);
        Assert.Equal(30, Card(info, "kill_card").GetProperty("left").GetInt32());
        Assert.False(info.TryGetProperty("gold_card", out _));
        Assert.Equal(before, server.Host.Accounts.GetWallet(player.UserId)); // the card is the whole delivery
    }

    [Fact]
    public async Task Catches_raise_the_level_with_its_gift_pushed_at_once_and_a_level_reached_away_waits_for_the_next_game_info()
    {
        await using var server = await StartAsync();
        var world = server.Host.World!;
        uint user;
        using (var player = await TablePlayer.LoginAsync(server, "levels"))
        {
            user = player.UserId;
            // 100 caught coins make one experience point. The first catch gives 150, short of
            // level 2; the second adds 60, and the total of 210 reaches it, so just one notice is
            // due.
            world.Store<BattleStore>().RaiseCaught(user, 201, 1, 100 * 150);
            world.Store<BattleStore>().RaiseCaught(user, 201, 1, 100 * 60);
            var notice = (await player.NoticeAsync(GiftHandlers.LevelUpNotice))!.Value;
            Assert.Equal((2, 210), (notice.GetProperty("lv").GetInt32(), notice.GetProperty("exp").GetInt32()));
            Assert.Equal(12_000, notice.GetProperty("c").GetInt64()); // the wallet's total after the gift
            Assert.Equal(2000, notice.GetProperty("w").GetProperty("c").GetInt64());
            Assert.Equal([200, 600], notice.GetProperty("df").EnumerateArray().Select(e => e.GetInt32()));
            // This round trip collects anything pushed earlier. NoticeAsync has already taken out
            // the expected notice, so one left here would mean the first catch had also announced
            // a level.
            await player.RequestAsync(0x8066);
            Assert.DoesNotContain(player.Notices, n => n.Cmd == GiftHandlers.LevelUpNotice); // the first catch reached none
        }
        // The server must have dropped the connection first; while the player still counts as
        // connected, the level would be pushed at once and not held back.
        Assert.True(SpinWait.SpinUntil(() => world.Sessions.ConnectionOf(user) == null, 5000));
        // Two levels at once while away: one notice with both gifts at the next load.
        Assert.Equal(4, GiftHandlers.AddExperience(world, user, 1400)!.Level);
        // Both gifts, 5000 and 8000, reach the wallet while the player is away; only the notice
        // waits, and it reports them together as 13,000.
        Assert.Equal(10_000 + 2000 + 5000 + 8000, server.Host.Accounts.GetWallet(user).Coins);
        using var again = await TablePlayer.LoginAsync(server, "levels");
        await again.RequestAsync(0x8066);
        var told = (await again.NoticeAsync(GiftHandlers.LevelUpNotice))!.Value;
        Assert.Equal((4, 13_000L), (told.GetProperty("lv").GetInt32(), told.GetProperty("w").GetProperty("c").GetInt64()));
        // The held notice is cleared before two more loads, which shows that it is delivered once
        // and not with every game info.
        again.Notices.Clear();
        await again.RequestAsync(0x8066);
        await again.RequestAsync(0x8066);
        Assert.DoesNotContain(again.Notices, n => n.Cmd == GiftHandlers.LevelUpNotice);
    }

    [Fact]
    public async Task A_rich_man_run_debits_each_roll_pays_its_total_at_the_last_square_and_refuses_short_diamonds()
    {
        await using var server = await StartAsync(startingDiamonds: 200);
        using var player = await TablePlayer.LoginAsync(server, "richman");
        // mid 1 reads the board without rolling, and mid 2 makes a paid roll.
        var board = await player.RequestAsync(MiniGameHandlers.RichMan, "{\"mid\":1}");
        Assert.Equal((0, 10), (board.GetProperty("floor").GetInt32(), board.GetProperty("consume").GetInt32()));
        JsonElement roll;
        int rolls = 0;
        // The number of rolls depends on the dice, so the loop counts them for the wallet check.
        // At 10 diamonds each, 200 pay for at most 20 rolls, and the run must finish within that.
        do
        {
            roll = await player.RequestAsync(MiniGameHandlers.RichMan, "{\"mid\":2}");
            rolls++;
            Assert.InRange(roll.GetProperty("sn").GetInt32(), 1, 6);
        } while (roll.GetProperty("final").GetInt32() == 0);
        var total = roll.GetProperty("t_reward").GetProperty("chip").GetInt64();
        var wallet = server.Host.Accounts.GetWallet(player.UserId);
        // The coins rise by exactly the total in the last reply. After 12 rolls, for example, the
        // diamonds would be 200 - 120 = 80.
        Assert.Equal((10_000 + total, 200L - 10 * rolls), (wallet.Coins, wallet.Diamonds));
        Assert.Equal(0, (await player.RequestAsync(MiniGameHandlers.RichMan, "{\"mid\":1}")).GetProperty("floor").GetInt32());

        // Leaves exactly 5 diamonds whatever the run cost, which is under the price of one roll;
        // the refusal must then take nothing.
        server.Host.Accounts.AddToWallet(player.UserId, 0, -wallet.Diamonds + 5);
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(MiniGameHandlers.RichMan, "{\"mid\":2}")));
        Assert.Equal(5, server.Host.Accounts.GetWallet(player.UserId).Diamonds);
    }

    [Fact]
    public async Task A_flip_card_round_debits_its_entrance_and_switch_and_pays_the_stake_times_the_cards_scale()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "flip");
        // A price that is not an offered stake is refused, and so is a reward with no round open.
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(MiniGameHandlers.FlipStart, "{\"index\":0,\"price\":1234}")));
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(MiniGameHandlers.FlipReward)));
        var start = await player.RequestAsync(MiniGameHandlers.FlipStart, "{\"index\":0,\"price\":1000}");
        Assert.InRange(start.GetProperty("result").GetInt32(), 1, 3);
        // A second start during an open round is refused and must cost nothing: the coins below
        // show a single stake of 1000 plus 2000 for the switch, leaving 7000.
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(MiniGameHandlers.FlipStart, "{\"index\":0,\"price\":1000}")));
        var switched = await player.RequestAsync(MiniGameHandlers.FlipSwitch, "{}");
        int card = switched.GetProperty("result").GetInt32();
        Assert.Equal(10_000 - 1000 - 2000, server.Host.Accounts.GetWallet(player.UserId).Coins);
        var rw = (await player.RequestAsync(MiniGameHandlers.FlipReward)).GetProperty("rw");
        // The card held after the switch decides the payout, not the first one. Cards count from
        // 1, hence card - 1: for a stake of 1000, card 1 pays 3000, card 2 pays 1500 and card 3
        // pays 500.
        long expected = (long)Math.Round(1000 * new[] { 3.0, 1.5, 0.5 }[card - 1]);
        Assert.Equal(expected, rw.GetProperty("c").GetInt64());
        Assert.Equal(10_000 - 3000 + expected, server.Host.Accounts.GetWallet(player.UserId).Coins);
    }
}
