/*
 * Follows gift packs from the configuration a client reads to the coins that land in the wallet. A
 * free pack is credited by the buy command itself, while a priced one is only accepted there and
 * credited when its order is marked paid. Tests therefore work from two sides, sending player
 * requests over the connection and calling the host's order service directly, then compare wallets
 * before and after. The shared manual clock controls the daily purchase limit.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>The gift shop's packs, purchases, paid orders, change notice and fault setting, through a raw game connection.</summary>
public class GiftShopRuleTests
{
    private readonly ManualClock _clock = new();

    /// <summary>
    /// Faults and the double activity are off by default, so a test that does not ask for them sees
    /// the plain shop.
    /// </summary>
    private Task<TestServer> StartAsync(int faults = 0, bool doubleActivity = false) =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            MarqueeInterval = TimeSpan.Zero,
            Clock = _clock,
            GiftShopConfigFaults = faults,
            DoubleActivity = doubleActivity,
        });

    /// <summary>
    /// Single throws when the id is missing or listed twice, so each lookup also checks that the
    /// pack appears exactly once.
    /// </summary>
    private static JsonElement PackOf(JsonElement config, int id) =>
        config.GetProperty("conf").EnumerateArray().Single(p => p.GetProperty("id").GetInt32() == id);

    private static string Buy(int pid) => $"{{\"pid\":{pid}}}";

    [Fact]
    public async Task A_free_pack_is_credited_once_a_day_and_refusals_name_their_reason()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "gift-free");
        var accounts = server.Host.Accounts;
        var props = server.Host.World!.Store<PropStore>();
        // Counted before the purchase because the pack's 2 are checked as an increase; the account
        // must already have an entry for prop 215, or Single throws.
        var stones = props.Props(player.UserId).Single(p => p.Id == 215).Count;
        var config = await player.RequestAsync(GiftShopHandlers.Config);
        Assert.Equal(GiftShopStore.Committed.Select(p => p.Id), config.GetProperty("conf").EnumerateArray().Select(p => p.GetProperty("id").GetInt32()));
        // p is the price, 0 for a free pack, and cb the purchases left today; it drops from 1 to 0
        // after the buy below.
        Assert.Equal((0, 1), (PackOf(config, 1).GetProperty("p").GetInt32(), PackOf(config, 1).GetProperty("cb").GetInt32()));
        Assert.Equal(5000, PackOf(config, 1).GetProperty("rw").GetProperty("chip").GetInt64());

        var bought = await player.RequestAsync(GiftShopHandlers.Buy, Buy(1));
        Assert.Equal((1, "1"), (bought.GetProperty("success").GetInt32(), bought.GetProperty("pid").GetString()));
        Assert.Equal(10_000 + 5000, accounts.GetWallet(player.UserId).Coins);
        Assert.Equal(stones + 2, props.Props(player.UserId).Single(p => p.Id == 215).Count);

        // The daily limit spent, an unknown pack and a pack not on sale: an error with its reason, nothing credited.
        foreach (var (pid, reason) in new[] { (1, "今日购买次数已用完"), (99, "礼包不存在"), (4, "该礼包暂未开售") })
        {
            var refused = await player.RequestAsync(GiftShopHandlers.Buy, Buy(pid));
            Assert.NotNull(TablePlayer.ErrorOf(refused));
            Assert.Equal(reason, refused.GetProperty("desc").GetString());
        }
        Assert.Equal(15_000, accounts.GetWallet(player.UserId).Coins);
        Assert.Equal(0, PackOf(await player.RequestAsync(GiftShopHandlers.Config), 1).GetProperty("cb").GetInt32());

        // One day later the limit is open again, and the second credit takes 15,000 to 20,000.
        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1, (await player.RequestAsync(GiftShopHandlers.Buy, Buy(1))).GetProperty("success").GetInt32());
        Assert.Equal(20_000, accounts.GetWallet(player.UserId).Coins);
    }

    [Fact]
    public async Task A_priced_pack_is_only_accepted_and_its_paid_order_credits_it_exactly_once()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "gift-priced");
        var accounts = server.Host.Accounts;
        var before = accounts.GetWallet(player.UserId);
        Assert.Equal(1, (await player.RequestAsync(GiftShopHandlers.Buy, Buy(3))).GetProperty("success").GetInt32());
        Assert.Equal(before, accounts.GetWallet(player.UserId)); // accepted, not paid

        var orders = server.Host.Orders;
        // The order's product id is the pack id as text, which is how payment finds the pack to
        // credit.
        var order = orders.Create(player.UserId, "3", 1, "");
        Assert.True(orders.MarkPaid(order.OrderId));
        Assert.False(orders.MarkPaid(order.OrderId));
        // Comparing the whole wallet, with just these two fields changed, also catches any credit
        // that does not belong to the pack.
        Assert.Equal(before with { Coins = before.Coins + 300_000, Diamonds = before.Diamonds + 200 }, accounts.GetWallet(player.UserId));
        Assert.Equal(30, orders.DeliveredAmount(player.UserId)); // the order service's table prices the pack
        // Its one purchase of the day is used.
        Assert.Equal(0, PackOf(await player.RequestAsync(GiftShopHandlers.Config), 3).GetProperty("cb").GetInt32());
        Assert.Equal("今日购买次数已用完", (await player.RequestAsync(GiftShopHandlers.Buy, Buy(3))).GetProperty("desc").GetString());
    }

    [Fact]
    public async Task A_change_of_the_packs_is_pushed_and_the_next_configuration_has_them()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "gift-change");
        var world = server.Host.World!;
        // Keeps the first pack and adds a copy of the second under id 7. The copy keeps that
        // pack's reward, which is why its order pays 120,000 coins further down.
        var changed = GiftShopStore.Committed.Take(1).Append(GiftShopStore.Committed[1] with { Id = 7, Name = "限时礼包", Price = 12 }).ToArray();
        // Returns 1 here, with one player connected to be told.
        Assert.Equal(1, await GiftShopHandlers.ChangePacksAsync(world, changed));
        // Reading the reply also collects the change notice pushed before it, so the check on
        // OtherReplies has to come after this request.
        var config = await player.RequestAsync(GiftShopHandlers.Config);
        Assert.Contains(player.OtherReplies, r => r.Cmd == (GiftShopHandlers.ChangeNotice | GameFrame.ReplyBit) && r.Body.GetProperty("change").GetInt32() == 1);
        Assert.Equal([1, 7], config.GetProperty("conf").EnumerateArray().Select(p => p.GetProperty("id").GetInt32()));
        // The new priced pack is delivered by its paid order too.
        var order = server.Host.Orders.Create(player.UserId, "7", 1, "");
        // The balance is read before MarkPaid, since that call credits the pack.
        var before = server.Host.Accounts.GetWallet(player.UserId);
        Assert.True(server.Host.Orders.MarkPaid(order.OrderId));
        Assert.Equal(before.Coins + 120_000, server.Host.Accounts.GetWallet(player.UserId).Coins);
    }

    [Fact]
    public async Task The_fault_setting_answers_that_many_configurations_with_an_error()
    {
        await using var server = await StartAsync(faults: 2);
        using var player = await TablePlayer.LoginAsync(server, "gift-faults");
        // Each configuration request uses up one fault: with 2 set, the first two fail and the
        // third answers normally.
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(GiftShopHandlers.Config)));
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(GiftShopHandlers.Config)));
        Assert.True((await player.RequestAsync(GiftShopHandlers.Config)).TryGetProperty("conf", out _));
    }

    /// <summary>
    /// The product credits 300,000 coins normally and 600,000 while the activity is on, so the same
    /// order shows both the doubling and its absence.
    /// </summary>
    [Theory]
    [InlineData(true, 600_000)]
    [InlineData(false, 300_000)]
    public async Task The_double_activity_names_its_products_and_their_paid_orders_pay_twice_while_it_is_on(bool on, long credited)
    {
        await using var server = await StartAsync(doubleActivity: on);
        using var player = await TablePlayer.LoginAsync(server, "gift-double");
        // The activity list marks the double activity as model 8; its details are requested only
        // when it is on.
        var models = (await player.RequestAsync(0x80E1)).GetProperty("l").EnumerateArray().Select(a => a.GetProperty("model").GetInt32());
        Assert.Equal(on, models.Contains(8));
        if (on)
        {
            var pd = (await player.RequestAsync(0x80E2, "{\"model\":8}")).GetProperty("info").GetProperty("activity_info").GetProperty("pd");
            // Each pd entry is an array with the product id first, and the order must match
            // DoubleProducts.
            Assert.Equal(GiftShopHandlers.DoubleProducts.Select(p => p.ProductId), pd.EnumerateArray().Select(e => e[0].GetString()));
        }
        var before = server.Host.Accounts.GetWallet(player.UserId);
        var order = server.Host.Orders.Create(player.UserId, "100102", 1, "");
        Assert.True(server.Host.Orders.MarkPaid(order.OrderId));
        Assert.Equal(before.Coins + credited, server.Host.Accounts.GetWallet(player.UserId).Coins);
    }
}
