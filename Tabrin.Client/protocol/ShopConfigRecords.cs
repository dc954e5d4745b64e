/*
 * Holds the price lists, purchase limits and grants for top-up products, props, shop goods and VIP
 * levels. ShopConfigInfo groups the top-up products, while PropConfigInfo, PropShopConfigInfo and
 * VipConfigInfo describe one prop, one article and one level. MonthCardContentInfo and Prop are
 * shared by cards, gifts and VIP levels, so a change to either reaches them all. Sections stay
 * null when absent, and the starting value of a number differs from class to class, so check it
 * before testing for a missing key.
 */
namespace Tabrin.Client;

// The shop, prop and VIP sections of the configuration reply. A top-up product is named by its product id
// as decimal text; the payment flow compares a delivered product with these ids.

/// <summary>The top-up shop: coin, diamond and blue-diamond products, month cards, gifts and weapons.</summary>
public class ShopConfigInfo : Model
{
    /// <summary>
    /// The three currency lists share one product type with no currency field, so only the list a
    /// product came from tells what it sells.
    /// </summary>
    public CoinShopConfigInfo[]? chip;
    public CoinShopConfigInfo[]? diamond;
    public CoinShopConfigInfo[]? blue_diamond;
    /// <summary>
    /// A single card with a numeric id, while new_card is an array whose entries have text ids.
    /// </summary>
    public MonthCardConfigInfo? card;
    public FirstPurchaseInfo? first;
    public NewMonthCardConfig[]? new_card;
    public NewFirstGiftConfig? new_first;
    public FirstPurchaseInfo? first_six_rmb;
    public NewFirstGiftConfig[]? free_gift;
    public WeaponProductConfig[]? weapon;

    public CoinShopConfigInfo[]? CurCoinShopConfigInfo { get => chip; set => chip = value; }
    public CoinShopConfigInfo[]? DiamondShopConfigInfo { get => diamond; set => diamond = value; }
    public CoinShopConfigInfo[]? BlueDiamondShopConfigInfo { get => blue_diamond; set => blue_diamond = value; }
    public MonthCardConfigInfo? CurMonthCardConfigInfo { get => card; set => card = value; }
    public FirstPurchaseInfo? CurFirstPurchaseInfo { get => first; set => first = value; }
    public NewMonthCardConfig[]? New_Card { get => new_card; set => new_card = value; }
    public NewFirstGiftConfig? New_first { get => new_first; set => new_first = value; }
    public FirstPurchaseInfo? First_Six_RMB { get => first_six_rmb; set => first_six_rmb = value; }
    public NewFirstGiftConfig[]? Free_Gift { get => free_gift; set => free_gift = value; }
    public WeaponProductConfig[]? Weapon { get => weapon; set => weapon = value; }
}

/// <summary>What every coin-shop product has; its fields follow the product's own in a body.</summary>
public class ShopConfigBaseInfo : Model
{
    /// <summary>
    /// Moving a field from here into a derived class would change its place in the body.
    /// </summary>
    public int price;
    public string? name;
    /// <summary>
    /// Text, so ids match character by character: "7" and "07" are different products.
    /// </summary>
    public string? id;

    public int Price { get => price; set => price = value; }
    public string? Name { get => name; set => name = value; }
    public string? ID { get => id; set => id = value; }
}

public class CoinShopConfigInfo : ShopConfigBaseInfo
{
    public int first;
    /// <summary>
    /// An object here, while desc in PropConfigInfo, PropShopConfigInfo and VipConfigInfo is plain
    /// text.
    /// </summary>
    public Desc? desc;

    public int IsFirstBuy { get => first; set => first = value; }
    public Desc? Describe { get => desc; set => desc = value; }

    /// <summary>The product's display values.</summary>
    public class Desc : Model
    {
        public string display = "";
        /// <summary>
        /// Unsigned, so an unchecked 5 - 8 wraps to 4294967293; cast to long before subtracting
        /// these values.
        /// </summary>
        public uint addition;
        public uint amount;

        public string Display { get => display; set => display = value; }
        public uint Additional { get => addition; set => addition = value; }
        public uint Amount { get => amount; set => amount = value; }
    }
}

public class MonthCardConfigInfo : Model
{
    public int price;
    /// <summary>
    /// A number, so it must become decimal text before it is compared with a text product id. An
    /// absent id stays -1.
    /// </summary>
    public int id = -1;
    public MonthCardContentInfo? content;

    public int Price { get => price; set => price = value; }
    public int ID { get => id; set => id = value; }
    public MonthCardContentInfo? Content { get => content; set => content = value; }
}

/// <summary>What a card or gift grants; a currency it does not grant stays -9999.</summary>
public class MonthCardContentInfo : Model
{
    public string? name;
    /// <summary>
    /// Add up only amounts above 0. With chip 500 and the other three currencies absent, that gives
    /// 500, while a plain sum gives 500 - 3 * 9999 = -29497.
    /// </summary>
    public int chip = CmdDefine.DEF_INT;
    public int diamond = CmdDefine.DEF_INT;
    public int silver_chip = CmdDefine.DEF_INT;
    public int blue_diamond = CmdDefine.DEF_INT;
    public Prop[]? props;

    public string? GiftName { get => name; set => name = value; }
    public int Coin { get => chip; set => chip = value; }
    public int Diamond { get => diamond; set => diamond = value; }
    public int SilverChip { get => silver_chip; set => silver_chip = value; }
    public int BlueDiamond { get => blue_diamond; set => blue_diamond = value; }
    public Prop[]? Props { get => props; set => props = value; }
}

/// <summary>
/// Unsigned, while PropConfigInfo.id is an int. C# compares the two as long, so a negative id
/// matches no prop here.
/// </summary>
public class Prop : Model
{
    public uint id;
    public uint count;

    public uint ID { get => id; set => id = value; }
    public uint Count { get => count; set => count = value; }
}

/// <summary>
/// Has no product id, so a delivered product cannot be matched to this record by id.
/// </summary>
public class FirstPurchaseInfo : Model
{
    public int price = CmdDefine.DEF_INT;
    public int worth = CmdDefine.DEF_INT;
    public string name = "";
    /// <summary>
    /// Starts at -9999, so an absent flag differs from 0; in NewFirstGiftConfig and
    /// CoinShopConfigInfo both read as 0.
    /// </summary>
    public int first = CmdDefine.DEF_INT;
    public FirstPurchaseContent? content;

    public int Price { get => price; set => price = value; }
    public int Worth { get => worth; set => worth = value; }
    public string Title { get => name; set => name = value; }
    public int First { get => first; set => first = value; }
    public FirstPurchaseContent? Content { get => content; set => content = value; }
}

/// <summary>
/// Amounts start at 0 here but at -9999 in MonthCardContentInfo; an above-0 test works for both.
/// </summary>
public class FirstPurchaseContent : Model
{
    public int diamond;
    public int chip;
    public int[]? weapon;
    public Prop[]? props;

    public int Diamond { get => diamond; set => diamond = value; }
    public int Coin { get => chip; set => chip = value; }
    public int[]? Weapon { get => weapon; set => weapon = value; }
    public Prop[]? Props { get => props; set => props = value; }
}

/// <summary>
/// Serves both new_first, a single gift, and free_gift, an array of them.
/// </summary>
public class NewFirstGiftConfig
{
    public int price;
    public MonthCardContentInfo? content;
    public int first;
    public string? id;

    public int Price { get => price; set => price = value; }
    public MonthCardContentInfo? Content { get => content; set => content = value; }
    public int First { get => first; set => first = value; }
    public string? ID { get => id; set => id = value; }
}

public class NewMonthCardConfig
{
    public int price;
    /// <summary>
    /// Stays 0 when the key is absent, so only a value above 0 shows that a diamond price was sent.
    /// </summary>
    public int diamond_price;
    public MonthCardContentInfo? content;
    /// <summary>
    /// Separate from content and null when absent; nothing here falls back from one to the other.
    /// </summary>
    public MonthCardContentInfo? first_content;
    public string? id;

    public int Price { get => price; set => price = value; }
    public int Diamond_Price { get => diamond_price; set => diamond_price = value; }
    public MonthCardContentInfo? Content { get => content; set => content = value; }
    public MonthCardContentInfo? First_Content { get => first_content; set => first_content = value; }
    public string? ID { get => id; set => id = value; }
}

/// <summary>A weapon product; a <c>weaponid</c> above 10000000 carries its days in the last three digits.</summary>
public class WeaponProductConfig
{
    public int id;
    public int price;
    /// <summary>
    /// For 10012030 the days are 10012030 % 1000 = 30, while 1203 is not above the bound and
    /// carries none. WeaponId returns the whole number, so the reader has to split it.
    /// </summary>
    public int weaponid;

    public int ProductId { get => id; set => id = value; }
    public int Price { get => price; set => price = value; }
    public int WeaponId { get => weaponid; set => weaponid = value; }
}

public class PropConfigInfo : Model
{
    public int id;
    public int diamond;
    public int blue_diamond;
    public int count;
    public string? desc;
    public int recovery_price;
    /// <summary>
    /// Using and buying are limited separately: with use at 3 and buy at 0, a VIP 0 player meets
    /// the buying level but not the using level. Either record can be null.
    /// </summary>
    public PropLimitations? use;
    public PropLimitations? buy;
    /// <summary>
    /// Inside this class the name Present means the nested condition, not the mail entry class of
    /// the same name.
    /// </summary>
    public Present? present;
    public MissionBoxRewardContent? content;
    public int price;
    public int hTime;
    public int quicken;

    public int ID { get => id; set => id = value; }
    public int Diamond { get => diamond; set => diamond = value; }
    public int BlueDiamond { get => blue_diamond; set => blue_diamond = value; }
    public int Count { get => count; set => count = value; }
    public string? Desc { get => desc; set => desc = value; }
    public int Recovery_Price { get => recovery_price; set => recovery_price = value; }
    public PropLimitations? UsePropLimitations { get => use; set => use = value; }
    public PropLimitations? BuyLimitations { get => buy; set => buy = value; }
    public Present? PresentLimit { get => present; set => present = value; }
    public MissionBoxRewardContent? Content { get => content; set => content = value; }
    public int Price { get => price; set => price = value; }
    public int HTime { get => hTime; set => hTime = value; }
    public int Quicken { get => quicken; set => quicken = value; }

    /// <summary>The least VIP level for using or buying the prop.</summary>
    public class PropLimitations : Model
    {
        public int vip;

        public int VipLevel { get => vip; set => vip = value; }
    }

    /// <summary>The condition for giving the prop away.</summary>
    public class Present : Model
    {
        public int pay;

        public int PayTotal { get => pay; set => pay = value; }
    }

    public class MissionBoxRewardContent : Model
    {
        public int chip;

        public int Coin { get => chip; set => chip = value; }
    }
}

/// <summary>Goods of the prop, exchange, limited and points shops.</summary>
public class PropShopConfigInfo : Model
{
    public int id;
    public string? name;
    public int goods_type;
    /// <summary>
    /// A Reward, so amounts the goods do not include stay at -9999, or 0 for blue diamonds; count
    /// only those above 0.
    /// </summary>
    public Reward? goods;
    /// <summary>1 coins, 2 diamonds, 5 coupons.</summary>
    public int buy_type;
    /// <summary>
    /// Counted in the currency that buy_type selects: 50 means 50 diamonds with type 2 and 50
    /// coupons with type 5.
    /// </summary>
    public int price;
    public int vip_limit;
    public Limit[]? limit;
    public string? desc;
    /// <summary>
    /// Text that starts as "0", not null, and is separate from the numeric id.
    /// </summary>
    public string pid = "0";

    public int ID { get => id; set => id = value; }
    public string? Name { get => name; set => name = value; }
    public int GoodsType { get => goods_type; set => goods_type = value; }
    public Reward? Goods { get => goods; set => goods = value; }
    public int Type { get => buy_type; set => buy_type = value; }
    public int Price { get => price; set => price = value; }
    public int VipLimit { get => vip_limit; set => vip_limit = value; }
    public Limit[]? Limit { get => limit; set => limit = value; }
    public string? Desc { get => desc; set => desc = value; }
    public string ProductID { get => pid; set => pid = value; }
}

/// <summary>
/// The three numbers are stored as sent and none is worked out from the others; an absent one reads
/// as 0.
/// </summary>
public class Limit
{
    public int buy_limit;
    public int limit_num;
    public int buy_num;

    public int BuyLimit { get => buy_limit; set => buy_limit = value; }
    public int LimitNum { get => limit_num; set => limit_num = value; }
    public int BuyNum { get => buy_num; set => buy_num = value; }
}

/// <summary>One VIP level; the entry for level n is at position n - 1.</summary>
public class VipConfigInfo : Model
{
    /// <summary>
    /// Level 3 is at index 2, and level 0 would give index -1, so check the level before the
    /// lookup. pay starts at -1, which keeps an unset value apart from a real 0.
    /// </summary>
    public int pay = -1;
    public string desc = "";
    public int chip = CmdDefine.DEF_INT;
    public int stone = CmdDefine.DEF_INT;
    /// <summary>
    /// gift1 and day_gift can hold only a name and props, while gift2 uses the card content type
    /// and can grant currencies too.
    /// </summary>
    public GiftConfig? gift1;
    public MonthCardContentInfo? gift2;
    public GiftConfig? day_gift;
    public int weaponId;
    /// <summary>Props a player of this level may give per day.</summary>
    public int send_t;
    /// <summary>
    /// Each entry names its own room type, so search by RoomType instead of relying on position;
    /// the array can be null.
    /// </summary>
    public ShootRangeInfo[]? target_range;

    public int Value { get => pay; set => pay = value; }
    public string Describe { get => desc; set => desc = value; }
    public int DayRewardChip { get => chip; set => chip = value; }
    public int Stone { get => stone; set => stone = value; }
    public GiftConfig? VipGift { get => gift1; set => gift1 = value; }
    public MonthCardContentInfo? MonthCardGift { get => gift2; set => gift2 = value; }
    public GiftConfig? PerDayGift { get => day_gift; set => day_gift = value; }
    public int WeaponId { get => weaponId; set => weaponId = value; }
    public int SendTimes { get => send_t; set => send_t = value; }
    public ShootRangeInfo[]? ShootRanges { get => target_range; set => target_range = value; }

    public class GiftConfig : Model
    {
        public string? name;
        public Prop[]? props;

        public string? GiftName { get => name; set => name = value; }
        public Prop[]? Props { get => props; set => props = value; }
    }

    /// <summary>
    /// room_type starts at 0 here but at -9999 in RoomListInfo, so two records with no type set do
    /// not match each other.
    /// </summary>
    public class ShootRangeInfo
    {
        public int room_type;
        public int count;

        public int RoomType { get => room_type; set => room_type = value; }
        public int Count { get => count; set => count = value; }
    }
}
