namespace Tabrin.Client;

/// <summary>The shop tab the script shop view opens or redraws.</summary>
public enum ShopType
{
    CoinShop = 0,
    DiamondShop = 1,
    GiftShop = 2,
    PropShop = 3,
    WeaponShop = 4,
    ExchangeShop = 5,
    SilverChipShop = 6,
    BlueDiamond = 7,
}
