/*
 * Drives gift claims through TablePlayer requests and checks them against the player and prop
 * stores of the running server. VipLevel decides both how many entries the record has and which
 * levels may be claimed; the tests set it through the guest setting at the account's creation or
 * by writing to PlayerStore. Each claim is judged from two sides: the reply or refusal text, and
 * the bag or record afterwards.
 */
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>The VIP-level gifts through a raw game connection: the record, the once-only claim and the
/// starting VIP level of a new guest.</summary>
public class VipGiftTests
{
    private static Task<TestServer> StartAsync(int guestVip) =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            MarqueeInterval = TimeSpan.Zero,
            GuestVipLevel = guestVip,
        });

    /// <summary>
    /// The record arrives as a string holding a list, one entry per reached level, so tests compare
    /// its exact text, including the space after each comma.
    /// </summary>
    private static async Task<string> RecordAsync(TablePlayer player) =>
        (await player.RequestAsync(VipHandlers.Record)).GetProperty("record").GetString()!;

    /// <summary>
    /// Gives the refusal's text, or null when the reply is no error, so a claim that wrongly
    /// succeeds fails the comparison with an expected text.
    /// </summary>
    private static string? Refusal(System.Text.Json.JsonElement reply) =>
        TablePlayer.ErrorOf(reply) != null ? reply.GetProperty("desc").GetString() : null;

    /// <summary>
    /// Adds up all entries of the id and gives 0 when there is none, so a prop the player did not
    /// own before the claim needs no special case.
    /// </summary>
    private static int Count(IEnumerable<(int Id, int Count)> bag, int id) => bag.Where(p => p.Id == id).Sum(p => p.Count);

    [Fact]
    public async Task A_reached_level_pays_its_gift_once_into_the_bag_and_its_record_entry_turns_to_1()
    {
        await using var server = await StartAsync(guestVip: 1);
        using var player = await TablePlayer.LoginAsync(server, "vip-claim");
        var world = server.Host.World!;
        Assert.Equal(1, world.Store<PlayerStore>().Get(player.UserId).VipLevel);
        Assert.Equal("[0]", await RecordAsync(player));
        var before = world.Store<PropStore>().Props(player.UserId);
        var wallet = server.Host.Accounts.GetWallet(player.UserId);

        var reply = await player.RequestAsync(VipHandlers.Claim, "{\"idx\":1}");
        Assert.Null(TablePlayer.ErrorOf(reply));
        // Each entry of p is a pair of prop id and count, turned into tuples to compare with the
        // gift's definition in content and order.
        var paid = reply.GetProperty("reward").GetProperty("p").EnumerateArray().Select(p => (p[0].GetInt32(), p[1].GetInt32())).ToArray();
        Assert.Equal(VipHandlers.GiftOf(1)!.Props, paid);
        var after = world.Store<PropStore>().Props(player.UserId);
        // Checks the growth and not the total, since a new guest's bag may already hold the same
        // prop.
        foreach (var (id, count) in paid) Assert.Equal(Count(before, id) + count, Count(after, id));
        Assert.Equal(wallet, server.Host.Accounts.GetWallet(player.UserId)); // props only
        Assert.Equal("[1]", await RecordAsync(player));

        // A second claim of the level, and claims of levels not reached, pay nothing.
        Assert.Equal(VipGiftStore.AlreadyClaimed, Refusal(await player.RequestAsync(VipHandlers.Claim, "{\"idx\":1}")));
        Assert.Equal(VipGiftStore.NotReached, Refusal(await player.RequestAsync(VipHandlers.Claim, "{\"idx\":2}")));
        // Level 0 and a claim without idx are refused like a level still too high, so neither
        // falls back to a gift.
        Assert.Equal(VipGiftStore.NotReached, Refusal(await player.RequestAsync(VipHandlers.Claim, "{\"idx\":0}")));
        Assert.Equal(VipGiftStore.NotReached, Refusal(await player.RequestAsync(VipHandlers.Claim, "{}")));
        Assert.Equal(after, world.Store<PropStore>().Props(player.UserId));

        // Raised to VIP 3: the record grows to three levels, the claimed one kept.
        var players = world.Store<PlayerStore>();
        // Writes the level straight to the store; the with expression changes only VipLevel and
        // keeps the player's other data.
        players.Set(player.UserId, players.Get(player.UserId) with { VipLevel = 3 });
        Assert.Equal("[1, 0, 0]", await RecordAsync(player));
        // Level 3 is claimed while level 2 is still open: levels need not be claimed in order, and
        // the claim marks only its own entry.
        Assert.Null(TablePlayer.ErrorOf(await player.RequestAsync(VipHandlers.Claim, "{\"idx\":3}")));
        Assert.Equal("[1, 0, 1]", await RecordAsync(player));
    }

    [Fact]
    public async Task Without_the_setting_a_new_guest_is_VIP_0_with_an_empty_record_and_nothing_to_claim()
    {
        await using var server = await StartAsync(guestVip: 0);
        using var player = await TablePlayer.LoginAsync(server, "vip-none");
        Assert.Equal(0, server.Host.World!.Store<PlayerStore>().Get(player.UserId).VipLevel);
        Assert.Equal("[]", await RecordAsync(player));
        Assert.Equal(VipGiftStore.NotReached, Refusal(await player.RequestAsync(VipHandlers.Claim, "{\"idx\":1}")));
    }

    [Fact]
    public async Task The_starting_level_is_given_once_at_the_accounts_creation_not_at_later_logins()
    {
        await using var server = await StartAsync(guestVip: 1);
        using (var first = await TablePlayer.LoginAsync(server, "vip-again"))
        {
            var players = server.Host.World!.Store<PlayerStore>();
            // Lowers the level to 0 between two logins of the same device. Were the starting level
            // given at each login, the second would raise it to 1 again.
            players.Set(first.UserId, players.Get(first.UserId) with { VipLevel = 0 });
        }
        using var again = await TablePlayer.LoginAsync(server, "vip-again");
        Assert.Equal(0, server.Host.World!.Store<PlayerStore>().Get(again.UserId).VipLevel);
    }
}
