/*
 * Checks gifts, purchases and decomposing by sending backpack commands and comparing the replies
 * with the stores. The tests start from a new account's bag, which holds 50 of item 203, and set
 * VIP level, balances or stock directly where a rule needs them. Refused commands are followed by
 * checks that nothing was taken, so the later sums depend on the earlier refusals.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>The backpack's item rules on a raw game connection: the day's gift limit and its reset, blue
/// diamonds, the VIP condition and the one-pack rule of a purchase, and decomposing.</summary>
public class ItemRuleTests
{
    private readonly ManualClock _clock = new();

    private Task<TestServer> StartAsync() =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            MarqueeInterval = TimeSpan.Zero,
            Clock = _clock,
        });

    /// <summary>
    /// An item the player does not hold gives the default entry, whose count reads as 0.
    /// </summary>
    private static int Held(TestServer server, uint user, int prop) =>
        server.Host.World!.Store<PropStore>().Props(user).SingleOrDefault(p => p.Id == prop).Count;

    /// <summary>
    /// Writes a changed copy of the player back to the store, leaving the other fields as they
    /// were.
    /// </summary>
    private static void SetVip(TestServer server, uint user, int vip)
    {
        var players = server.Host.World!.Store<PlayerStore>();
        players.Set(user, players.Get(user) with { VipLevel = vip });
    }

    [Fact]
    public async Task The_days_gift_limit_counts_items_and_starts_again_the_next_day()
    {
        await using var server = await StartAsync();
        using var giver = await TablePlayer.LoginAsync(server, "items-giver");
        using var taker = await TablePlayer.LoginAsync(server, "items-taker");
        SetVip(server, giver.UserId, 1); // 50 a day
        string Give(int count) => JsonSerializer.Serialize(new { id = 203, count, ta = (int)taker.UserId });

        Assert.Null(TablePlayer.ErrorOf(await giver.RequestAsync(0x808F, Give(40))));
        // 40 + 20 = 60 would pass the limit of 50, so the gift is refused whole with error 9.
        Assert.Equal(9, TablePlayer.ErrorOf(await giver.RequestAsync(0x808F, Give(20))));
        // Only the first gift moved: 50 - 40 = 10 for the giver, 50 + 40 = 90 for the taker.
        Assert.Equal((10, 90), (Held(server, giver.UserId, 203), Held(server, taker.UserId, 203)));
        // The counter holds items, so one gift of 40 reads 40 and not 1.
        Assert.Equal(40, (await giver.RequestAsync(0x8066)).GetProperty("present_times").GetInt32());

        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, (await giver.RequestAsync(0x8066)).GetProperty("present_times").GetInt32());
        // The new day's limit would allow 20, but only 10 are held; error 10 tells this case from
        // the limit's error 9.
        Assert.Equal(10, TablePlayer.ErrorOf(await giver.RequestAsync(0x808F, Give(20))));
        Assert.Null(TablePlayer.ErrorOf(await giver.RequestAsync(0x808F, Give(10))));
        // The two accepted gifts are on record, the two refused ones are not.
        Assert.Equal(2, server.Host.World!.Store<PresentStore>().Records(taker.UserId).Count);
    }

    [Fact]
    public async Task A_purchase_takes_one_pack_for_its_currency_within_its_vip_condition()
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "items-buyer");
        var world = server.Host.World!;
        world.Accounts.AddToWallet(player.UserId, 0, 100);
        // Read after the top-up, so it includes whatever the account was granted at the start.
        long diamonds = world.Accounts.GetWallet(player.UserId).Diamonds;

        // The one pack of 203 is ten roses for 5 blue diamonds.
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(0x8090, "{\"id\":203,\"count\":10}")));
        // The attempt above failed for lack of blue diamonds; the third counter supplies 12 of
        // them.
        world.Store<CounterStore>().Add(player.UserId, new PlayerCounters(0, 0, 12, 0, 0, 0));
        // Two packs would cost 10 of the 12 blue diamonds, so it is the count that is refused, not
        // the price.
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(0x8090, "{\"id\":203,\"count\":20}")));
        var bought = await player.RequestAsync(0x8090, "{\"id\":203,\"count\":10}");
        // The currency not used comes back as -1, the one used as its new balance: 12 - 5 = 7.
        Assert.Equal((-1L, 7L), (bought.GetProperty("diamond").GetInt64(), bought.GetProperty("blue_diamond").GetInt64()));
        // 50 + 10 = 60 roses; the refused attempts added nothing and cost nothing.
        Assert.Equal((60, 7L), (Held(server, player.UserId, 203), world.Store<CounterStore>().Get(player.UserId).BlueDiamonds));

        // 218 needs VIP 3; the red-diamond balance comes back and the other currency is -1.
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(0x8090, "{\"id\":218,\"count\":1}")));
        SetVip(server, player.UserId, 3);
        var stone = await player.RequestAsync(0x8090, "{\"id\":218,\"count\":1}");
        // The stone costs 50, and the balance shows that the roses took no red diamonds.
        Assert.Equal((diamonds - 50, -1L), (stone.GetProperty("diamond").GetInt64(), stone.GetProperty("blue_diamond").GetInt64()));
        // Unpriced items are not sold.
        Assert.NotNull(TablePlayer.ErrorOf(await player.RequestAsync(0x8090, "{\"id\":219,\"count\":1}")));
    }

    /// <summary>
    /// With 25 of items 201 and 202 in stock, two packs (20) can be paid and three (30) cannot.
    /// Zero packs are refused, and so is item 203 although enough of it is held.
    /// </summary>
    [Theory]
    [InlineData(201, 0, false)]
    [InlineData(201, 3, false)]
    [InlineData(203, 1, false)]
    [InlineData(202, 2, true)]
    public async Task Decomposing_takes_ten_a_pack_and_gives_a_gem_each(int prop, int packs, bool done)
    {
        await using var server = await StartAsync();
        using var player = await TablePlayer.LoginAsync(server, "items-breaker");
        server.Host.World!.Store<PropStore>().Set(player.UserId, 202, 25);
        server.Host.World!.Store<PropStore>().Set(player.UserId, 201, 25);
        int before = Held(server, player.UserId, prop);
        var reply = await player.RequestAsync(0x809F, JsonSerializer.Serialize(new { id = prop, dle = packs }));
        Assert.Equal(done, TablePlayer.ErrorOf(reply) == null);
        // A refusal must leave the stock untouched; two packs of 202 leave 25 - 20 = 5.
        Assert.Equal(done ? before - 10 * packs : before, Held(server, player.UserId, prop));
        // Item 219 is the gem, one for each pack.
        Assert.Equal(done ? packs : 0, Held(server, player.UserId, 219));
        if (done) Assert.Equal(packs, reply.GetProperty("dle").GetInt32());
    }
}
