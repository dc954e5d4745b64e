using System.Text.Json;

namespace Tabrin.LocalServer.Data;

/// <summary>The kinds of the top-up shop's products, as the shop configuration groups them.</summary>
public enum ShopKind
{
    /// <summary>The first-purchase gift (the configuration's "first").</summary>
    FirstPurchase,
    /// <summary>A coin product ("chip").</summary>
    Coin,
    /// <summary>A diamond product ("diamond").</summary>
    Diamond,
}

/// <summary>One real-money product: what it costs (yuan), what it grants, and whether it has a first-buy offer.</summary>
public sealed record ShopProduct(string Id, ShopKind Kind, int Price, string Name, long Coins, long Diamonds, bool FirstBuyOffer = false);

/// <summary>
/// The top-up shop of the local run: one table from which both the shop configuration the game server sends
/// and the grants of delivered orders are made, so that what a player is offered is what the server credits.
/// The first-buy flags are per buyer: an offer is used once an order of that product was delivered.
/// </summary>
public static class ShopCatalog
{
    public const string FirstRechargeId = "100785";

    public static readonly IReadOnlyList<ShopProduct> Products =
    [
        new(FirstRechargeId, ShopKind.FirstPurchase, 6, "首充礼包", 60_000, 20, FirstBuyOffer: true),
        new("100101", ShopKind.Coin, 6, "6万金币", 60_000, 0, FirstBuyOffer: true),
        new("100102", ShopKind.Coin, 30, "30万金币", 300_000, 0, FirstBuyOffer: true),
        new("100103", ShopKind.Coin, 98, "98万金币", 980_000, 0),
        new("100201", ShopKind.Diamond, 6, "60钻石", 0, 60, FirstBuyOffer: true),
        new("100202", ShopKind.Diamond, 30, "300钻石", 0, 300),
    ];

    public static ShopProduct? Find(string? id) => Products.FirstOrDefault(p => p.Id == id);

    /// <summary>The grants of every product, by id (the default of <see cref="LocalServerSettings.Products"/>):
    /// the top-up products and the priced gift packs, whose paid orders the gift shop delivers.</summary>
    public static IReadOnlyDictionary<string, ProductGrant> Grants { get; } =
        Products.Select(p => (p.Id, Grant: new ProductGrant(p.Coins, p.Diamonds, p.Price)))
            .Concat(GiftShopStore.Committed.Where(p => p.Price > 0).Select(p => (Id: p.ProductId, Grant: new ProductGrant(p.Reward.Coins, p.Reward.Diamonds, p.Price))))
            .ToDictionary(p => p.Id, p => p.Grant);

    /// <summary>
    /// The configuration's "shop" section for one buyer: the first-purchase gift and the coin and diamond
    /// rows; <paramref name="delivered"/> tells whether the buyer already received a product.
    /// </summary>
    public static void WriteSection(Utf8JsonWriter w, Func<string, bool> delivered)
    {
        w.WriteStartObject("shop");
        WriteRows(w, "chip", ShopKind.Coin, delivered);
        WriteRows(w, "diamond", ShopKind.Diamond, delivered);
        var first = Products.First(p => p.Kind == ShopKind.FirstPurchase);
        w.WriteStartObject("first");
        w.WriteNumber("price", first.Price);
        w.WriteNumber("worth", first.Price * 10);
        w.WriteString("name", first.Name);
        w.WriteNumber("first", delivered(first.Id) ? 0 : 1);
        w.WriteStartObject("content");
        w.WriteNumber("diamond", first.Diamonds);
        w.WriteNumber("chip", first.Coins);
        w.WriteEndObject();
        w.WriteEndObject();
        GiftCatalog.WriteNewCards(w);
        w.WriteEndObject();
    }

    private static void WriteRows(Utf8JsonWriter w, string name, ShopKind kind, Func<string, bool> delivered)
    {
        w.WriteStartArray(name);
        foreach (var p in Products.Where(p => p.Kind == kind))
        {
            w.WriteStartObject();
            w.WriteNumber("first", p.FirstBuyOffer && !delivered(p.Id) ? 1 : 0);
            w.WriteStartObject("desc");
            w.WriteString("display", p.Name);
            w.WriteNumber("addition", 0);
            w.WriteNumber("amount", kind == ShopKind.Coin ? p.Coins : p.Diamonds);
            w.WriteEndObject();
            w.WriteNumber("price", p.Price);
            w.WriteString("name", p.Name);
            w.WriteString("id", p.Id);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
