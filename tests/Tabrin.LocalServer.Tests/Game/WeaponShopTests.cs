/*
 * Checks the weapon shop through a player's requests and then in the server's stores. Buying a
 * skin adds a prop to the bag, using a skin turns it into a timed rental of its weapon, and
 * equipping asks that the weapon be owned; a weapon can also be bought directly by its own id.
 * Each test starts its own server. The rental test passes in its own clock, since it needs the
 * server's present time to work out when a rental ends.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;
using static Tabrin.LocalServer.Tests.Game.TablePlayer;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>The weapon shop's server side: timed skins bought into the bag, a skin used from the bag renting
/// its weapon, equipping only what is owned, and the list's owned marks.</summary>
public class WeaponShopTests
{
    private const uint BuyWeapon = 0x807E, EquipWeapon = 0x807F, Config = 0x8089, UseProp = 0x808B;
    /// <summary>
    /// Two kinds of id: Skin and JadeSkin are props that lie in the bag, while Jade is the weapon
    /// that using JadeSkin rents. BuyWeapon takes either kind, EquipWeapon is sent the weapon's id.
    /// </summary>
    private const int Skin = 20000007, JadeSkin = 20004003, Jade = 20004;
    /// <summary>
    /// In seconds, because the rental ends it is added to are Unix seconds.
    /// </summary>
    private const long Day = 86_400;

    /// <summary>
    /// Without a clock from the caller the server gets one that nobody advances, so no time passes
    /// during the test.
    /// </summary>
    private static Task<TestServer> StartAsync(ManualClock? clock = null) =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            Clock = clock ?? new ManualClock(),
            GameBots = 0,
            StartingCoins = 10_000,
        });

    /// <summary>
    /// A prop missing from the bag and one listed with count 0 both give 0. Two entries for the
    /// same prop would throw, so this also checks that copies are counted in one entry.
    /// </summary>
    private static int BagCount(TestServer server, uint user, int prop) =>
        server.Host.World!.Store<PropStore>().Props(user).Where(p => p.Id == prop).Select(p => p.Count).SingleOrDefault();

    [Fact]
    public async Task ATimedSkinGoesIntoTheBagEachTimeItIsBoughtAndAShortWalletBuysNothing()
    {
        await using var server = await StartAsync();
        using var player = await LoginAsync(server, "device-skin-buy");
        var accounts = server.Host.World!.Accounts;
        // AddToWallet takes a difference, so the present coins are subtracted to end at 2,500
        // whatever the player began with. From 10,000 it adds -7,500.
        accounts.AddToWallet(player.UserId, 2_500 - accounts.GetWallet(player.UserId).Coins, 0);

        // At 1,000 a skin the wallet goes from 2,500 to 1,500 and then 500, while the bag count
        // rises to 1 and 2. A repeat purchase is not refused.
        for (int bought = 1; bought <= 2; bought++)
        {
            var reply = await player.RequestAsync(BuyWeapon, $"{{\"id\":{Skin}}}");
            Assert.Equal(1, reply.GetProperty("success").GetInt32());
            Assert.Equal(2_500 - 1_000 * bought, reply.GetProperty("chip").GetInt64());
            Assert.Equal(-1, reply.GetProperty("diamond").GetInt64());
            Assert.Equal(bought, BagCount(server, player.UserId, Skin));
        }
        // 500 coins left: the third is refused and nothing moves.
        var refused = await player.RequestAsync(BuyWeapon, $"{{\"id\":{Skin}}}");
        Assert.Equal(0, refused.GetProperty("success").GetInt32());
        Assert.Equal(500, accounts.GetWallet(player.UserId).Coins);
        Assert.Equal(2, BagCount(server, player.UserId, Skin));
        // Buying a skin gives no ownership in WeaponStore; that comes only with its use.
        Assert.False(server.Host.World!.Store<WeaponStore>().Owns(player.UserId, Skin, 0));
    }

    /// <summary>
    /// Both terms are seconds counted from the test's now. With two days left, a use gives 2 + 3 =
    /// 5 days, so no paid time is lost; for a weapon owned for good, null means that no end is set.
    /// </summary>
    public static TheoryData<string, long?, long?> Rentals => new()
    {
        // case, the weapon's term before the use (null: not owned; 0: owned for good), its end after the use
        { "not owned: rented from now", null, 3 * Day },
        { "rented for two more days: three days added to the end", 2 * Day, 5 * Day },
        { "owned for good: stays so", 0, null },
    };

    [Theory]
    [MemberData(nameof(Rentals))]
    public async Task UsingASkinRentsItsWeaponFromNowOrFromTheRentalsEnd(string name, long? before, long? after)
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock);
        using var player = await LoginAsync(server, "device-rent-" + before);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var weapons = server.Host.World!.Store<WeaponStore>();
        // A null term grants nothing, and 0 becomes a grant with no end. Any other term becomes an
        // end time counted from now.
        if (before is { } term) weapons.Grant(player.UserId, Jade, term == 0 ? null : now + term);
        // Put straight into the bag, so the test depends on neither the shop nor its prices.
        server.Host.World.Store<PropStore>().Set(player.UserId, JadeSkin, 1);

        var reply = await player.RequestAsync(UseProp, $"{{\"id\":{JadeSkin},\"count\":1}}");
        Assert.Null(ErrorOf(reply));
        Assert.Equal(Jade, reply.GetProperty("w").GetProperty("weapon")[0].GetInt32());
        Assert.Equal(0, BagCount(server, player.UserId, JadeSkin));
        // Single also proves that a use on a rented weapon extended its one record and did not add
        // a second.
        var owned = weapons.Owned(player.UserId).Single(w => w.WeaponId == Jade);
        // name goes in as the failure message, so a failing run tells which row broke.
        Assert.True((after == null ? null : now + after) == owned.ExpiresUnix, name);
        // Owned now: it may be equipped.
        Assert.Equal(1, (await player.RequestAsync(EquipWeapon, $"{{\"id\":{Jade}}}")).GetProperty("success").GetInt32());
    }

    /// <summary>
    /// held is the count before and after the use; a new player already has 6 of prop 215. The
    /// weapon id is not held either but is answered as not usable, so the kind of prop is judged
    /// before the bag is looked at.
    /// </summary>
    [Theory]
    [InlineData(Skin, 0, WeaponShopHandlers.NotHeldDesc)]    // no skin in the bag
    [InlineData(215, 6, WeaponShopHandlers.NotUsableDesc)]   // a stone is no skin: the stones stay
    [InlineData(20001, 0, WeaponShopHandlers.NotUsableDesc)] // a weapon id is no prop
    public async Task UsingWhatIsNoHeldSkinIsAnErrorAndTakesNothing(int prop, int held, string desc)
    {
        await using var server = await StartAsync();
        using var player = await LoginAsync(server, $"device-use-{prop}");
        var reply = await player.RequestAsync(UseProp, $"{{\"id\":{prop},\"count\":1}}");
        Assert.NotNull(ErrorOf(reply));
        Assert.Equal(desc, reply.GetProperty("desc").GetString());
        Assert.Equal(held, BagCount(server, player.UserId, prop));
        Assert.Equal(WeaponStore.StartingWeapon, server.Host.World!.Store<WeaponStore>().Equipped(player.UserId));
    }

    /// <summary>
    /// The same equip request is sent before and after the purchase, so ownership alone makes the
    /// difference.
    /// </summary>
    [Fact]
    public async Task OnlyAnOwnedWeaponIsEquippedAndTheListMarksWhatThePlayerOwns()
    {
        await using var server = await StartAsync();
        using var player = await LoginAsync(server, "device-equip");
        var refused = await player.RequestAsync(EquipWeapon, $"{{\"id\":{Jade}}}");
        // A refusal still names the weapon in use, here the starting one.
        Assert.Equal((0, WeaponStore.StartingWeapon), (refused.GetProperty("success").GetInt32(), refused.GetProperty("weapon").GetInt32()));

        Assert.Equal(1, (await player.RequestAsync(BuyWeapon, $"{{\"id\":{Jade}}}")).GetProperty("success").GetInt32());
        var equipped = await player.RequestAsync(EquipWeapon, $"{{\"id\":{Jade}}}");
        Assert.Equal((1, Jade), (equipped.GetProperty("success").GetInt32(), equipped.GetProperty("weapon").GetInt32()));
        Assert.Equal(Jade, server.Host.World!.Store<WeaponStore>().Equipped(player.UserId));

        var list = (await player.RequestAsync(Config, "{\"which\":[\"weaponshop\"]}")).GetProperty("weaponshop").EnumerateArray().ToList();
        // Compares the ids in sequence, so the list must keep the order of Offers as well as its
        // content.
        Assert.Equal(WeaponShopHandlers.Offers.Select(o => o.Id), list.Select(r => r.GetProperty("id").GetInt32()));
        Assert.Equal([Jade], list.Where(r => r.GetProperty("buy").GetInt32() == 1).Select(r => r.GetProperty("id").GetInt32()));
    }
}
