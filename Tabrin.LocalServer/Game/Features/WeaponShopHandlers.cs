using System.Globalization;
using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>A row of the weapon shop: its unlock kind (1 coins, 2 diamonds, 3 money, 4 VIP level) and price text.</summary>
public sealed record WeaponOffer(int Id, string Name, int Unlock, string Price, string Desc, string Product, int P)
{
    /// <summary>Ids above this are timed skins of the weapon id / 1000.</summary>
    public const int TimedSkinFloor = 20000000;

    public bool IsTimedSkin => Id > TimedSkinFloor;

    public int Weapon => IsTimedSkin ? Id / 1000 : Id;

    /// <summary>The days one timed skin rents its weapon: the id's last three digits, as the client marks it.</summary>
    public int Days => IsTimedSkin ? Id % 1000 : 0;

    /// <summary>The price in coins or diamonds, or null when the offer is not sold for either.</summary>
    public long? WalletPrice => Unlock is 1 or 2 && long.TryParse(Price, NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : null;
}

/// <summary>
/// The weapon shop on the game server: its list (the committed weapon-shop JSON) with each player's owned
/// marks, buying a weapon for good or a timed skin into the bag with coins or diamonds (the reply carries
/// the new balance, and success 0 when the wallet is short, the weapon is owned already or is not sold for
/// coins or diamonds), and using a timed skin from the bag, which rents its weapon.
/// </summary>
internal sealed class WeaponShopHandlers : IGameFeature
{
    public const uint BuyWeapon = 0x807E;
    public const uint UseProp = 0x808B;
    public const string Section = "weaponshop";
    public const string NotUsableDesc = "该道具不能在这里使用";
    public const string NotHeldDesc = "背包里没有这个道具";

    private static readonly Lazy<IReadOnlyList<WeaponOffer>> Catalogue = new(Load);

    public static IReadOnlyList<WeaponOffer> Offers => Catalogue.Value;

    /// <summary>The weapon shop's offer of an id, or none.</summary>
    public static WeaponOffer? Offer(int id) => Catalogue.Value.FirstOrDefault(o => o.Id == id);

    public void Register(GameWorld world)
    {
        world.Handle(BuyWeapon, r => Buy(world, r));
        world.Handle(UseProp, r => Use(world, r));
    }

    /// <summary>The weapon-shop section of the configuration reply: the rows with the player's owned marks
    /// (a weapon for good or still rented; a skin is never marked, it can be bought again).</summary>
    public static void WriteSection(GameWorld world, uint userId, Utf8JsonWriter w)
    {
        var weapons = world.Store<WeaponStore>();
        var now = world.Clock.GetUtcNow().ToUnixTimeSeconds();
        w.WriteStartArray(Section);
        foreach (var o in Catalogue.Value)
        {
            w.WriteStartObject();
            w.WriteNumber("id", o.Id);
            w.WriteString("name", o.Name);
            w.WriteNumber("unlock", o.Unlock);
            w.WriteString("price", o.Price);
            w.WriteString("desc", o.Desc);
            w.WriteNumber("buy", !o.IsTimedSkin && weapons.Owns(userId, o.Id, now) ? 1 : 0);
            w.WriteString("pid", o.Product);
            w.WriteNumber("p", o.P);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void Buy(GameWorld world, WorldRequest r)
    {
        var id = r.Body.Int32("id") ?? 0;
        var offer = Offer(id);
        long coins = -1, diamonds = -1;
        bool done = false;
        var weapons = world.Store<WeaponStore>();
        world.Store<PropStore>();
        var now = world.Clock.GetUtcNow().ToUnixTimeSeconds();
        if (offer is { WalletPrice: { } price } && (offer.IsTimedSkin || !weapons.Owns(r.UserId, id, now)))
        {
            // The wallet refuses a debit below zero, so an equal balance buys and one short does not.
            long c = offer.Unlock == 1 ? price : 0, d = offer.Unlock == 2 ? price : 0;
            done = offer.IsTimedSkin ? weapons.BuySkin(r.UserId, id, c, d) : weapons.BuyForGood(r.UserId, id, c, d);
            var wallet = world.Accounts.GetWallet(r.UserId);
            if (offer.Unlock == 1) coins = wallet.Coins; else diamonds = wallet.Diamonds;
        }
        Log.Info($"game world: user {r.UserId} buys weapon {id}: {(done ? "done" : "refused")}");
        r.Reply(0, w =>
        {
            w.WriteNumber("weapon", id);
            w.WriteNumber("chip", coins);
            w.WriteNumber("diamond", diamonds);
            w.WriteNumber("blue_diamond", -1);
            w.WriteNumber("success", done ? 1 : 0);
        });
    }

    private static void Use(GameWorld world, WorldRequest r)
    {
        var id = r.Body.Int32("id") ?? 0;
        var count = r.Body.Int32("count") ?? 1;
        if (Offer(id) is not { IsTimedSkin: true, Days: > 0 } skin || count != 1)
        {
            r.ReplyError(Web.WebError.BadParameter, NotUsableDesc);
            return;
        }
        world.Store<PropStore>();
        var now = world.Clock.GetUtcNow().ToUnixTimeSeconds();
        var used = world.Store<WeaponStore>().UseSkin(r.UserId, id, skin.Weapon, skin.Days * 86_400L, now);
        if (used is not { } rental)
        {
            r.ReplyError(Web.WebError.BadParameter, NotHeldDesc);
            return;
        }
        Log.Info($"game world: user {r.UserId} uses skin {id}: weapon {rental.Weapon} {(rental.ExpiresUnix is { } e ? $"rented until {e}" : "owned for good")}");
        var wallet = world.Accounts.GetWallet(r.UserId);
        r.Reply(0, w =>
        {
            w.WriteNumber("c", wallet.Coins);
            w.WriteNumber("d", wallet.Diamonds);
            w.WriteStartObject("w");
            w.WriteStartArray("weapon");
            w.WriteNumberValue(rental.Weapon);
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    private static IReadOnlyList<WeaponOffer> Load()
    {
        using var stream = typeof(WeaponShopHandlers).Assembly.GetManifestResourceStream("Tabrin.LocalServer.WeaponShop.json")
                           ?? throw new InvalidOperationException("the weapon shop is not in the assembly");
        using var doc = JsonDocument.Parse(stream);
        var list = new List<WeaponOffer>();
        foreach (var row in doc.RootElement.GetProperty(Section).EnumerateArray())
            list.Add(new WeaponOffer(row.GetProperty("id").GetInt32(), row.GetProperty("name").GetString() ?? "",
                row.GetProperty("unlock").GetInt32(), row.GetProperty("price").GetString() ?? "",
                row.TryGetProperty("desc", out var desc) ? desc.GetString() ?? "" : "",
                row.TryGetProperty("pid", out var pid) ? pid.GetString() ?? "0" : "0",
                row.TryGetProperty("p", out var p) ? p.GetInt32() : 0));
        return list;
    }
}
