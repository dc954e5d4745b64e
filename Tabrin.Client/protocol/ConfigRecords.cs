/*
 * Holds the configuration reply as plain data: ConfigAck has one nullable member for each section,
 * and most other classes give the shape of a section or of a record nested in one. The public
 * fields hold the values under their JSON names, and each property only reads and writes one
 * field, so a change through either is seen through the other. Nothing here validates, looks up or
 * computes, which leaves nulls and ranges to the reader. The top-level VipRoom stands apart: it
 * describes a room in the VIP-room list reply, not a configuration section.
 */
namespace Tabrin.Client;

// The configuration reply and its general, weapon, sharing and arena sections. A section the request did
// not name is absent from the reply and stays null.

/// <summary>The configuration reply (0x2008089), in named sections; the section name is the JSON key.</summary>
public class ConfigAck : ResponseModel
{
    /// <summary>
    /// Null means the section was not in this reply, which differs from an empty array. Code that
    /// gathers configuration over several replies has to skip null sections, or a reply naming only
    /// shop would wipe the vip data already held.
    /// </summary>
    public VipConfigInfo[]? vip;
    public ShopConfigInfo? shop;
    public LotteryDrawConfigInfo? raffle;
    public UnlockCannonInfo[]? unlock;
    public PropConfigInfo[]? props;
    /// <summary>
    /// The exchange, props_shop and limit_shop sections share one element type, so only the member
    /// an array sits in tells which list it is, and the compiler does not notice if two are
    /// swapped.
    /// </summary>
    public PropShopConfigInfo[]? exchange;
    public BenefitInfo? benefit;
    public HtmlInfo? html;
    public int[]? barrel;
    public int[]? exp;
    public ShareConfig? share;
    /// <summary>
    /// Spelled as the JSON key is. A renamed field would no longer match its section, which would
    /// then stay null as if it had not been requested.
    /// </summary>
    public StrengthenConfigInfo? upbrrel;
    public string[]? tips;
    public WeaponShopConfigInfo[]? weaponshop;
    public PropShopConfigInfo[]? props_shop;
    public int[]? limit_time;
    public PropShopConfigInfo[]? limit_shop;
    public GlobalFlag? global_flag;
    public WeaponAttrConfigInfo[]? weapon;
    public WeaponEffConfigInfo[]? weaponeff;
    public ShootRangeConfigInfo[]? shootConfigInfo;
    public Notice? notice;
    /// <summary>
    /// Inside ConfigAck the name VipRoom binds to the nested class with the creation terms and
    /// hides the namespace's VipRoom, which has the seats. Outside code has to write
    /// ConfigAck.VipRoom to get this one.
    /// </summary>
    public VipRoom? vip_room;
    public ArenaConfig? match;
    public RechargeAdd? recharge_add;
    public LoginConfigInfo? login_config;

    public VipConfigInfo[]? CurVipConfigInfo { get => vip; set => vip = value; }
    public ShopConfigInfo? ShopConfig { get => shop; set => shop = value; }
    public LotteryDrawConfigInfo? LotterDraw { get => raffle; set => raffle = value; }
    public UnlockCannonInfo[]? UnlockCannonInfo { get => unlock; set => unlock = value; }
    public PropConfigInfo[]? PropsConfigInfo { get => props; set => props = value; }
    public PropShopConfigInfo[]? ExChangeShopConfig { get => exchange; set => exchange = value; }
    public BenefitInfo? BenefitInfo { get => benefit; set => benefit = value; }
    public HtmlInfo? Html { get => html; set => html = value; }
    public int[]? CannonRate { get => barrel; set => barrel = value; }
    public int[]? ExpList { get => exp; set => exp = value; }
    public ShareConfig? ShareConfig { get => share; set => share = value; }
    public StrengthenConfigInfo? StrengthenConfigInfo { get => upbrrel; set => upbrrel = value; }
    public string[]? Tips { get => tips; set => tips = value; }
    public WeaponShopConfigInfo[]? WeaponShopConfigInfo { get => weaponshop; set => weaponshop = value; }
    public PropShopConfigInfo[]? PropShopConfigInfo { get => props_shop; set => props_shop = value; }
    public int[]? LimitTime { get => limit_time; set => limit_time = value; }
    public PropShopConfigInfo[]? LimitShopConfigInfo { get => limit_shop; set => limit_shop = value; }
    /// <summary>
    /// The underscore here and in Vip_Room is needed: a class cannot declare a property and a
    /// nested type under the same name.
    /// </summary>
    public GlobalFlag? Global_Flag { get => global_flag; set => global_flag = value; }
    public WeaponAttrConfigInfo[]? WeaponAttrConfigInfo { get => weapon; set => weapon = value; }
    public WeaponEffConfigInfo[]? WeaponEffConfigInfo { get => weaponeff; set => weaponeff = value; }
    public ShootRangeConfigInfo[]? ShootRangeConfigInfos { get => shootConfigInfo; set => shootConfigInfo = value; }
    public Notice? Notice { get => notice; set => notice = value; }
    public VipRoom? Vip_Room { get => vip_room; set => vip_room = value; }
    public ArenaConfig? Match { get => match; set => match = value; }
    public RechargeAdd? Recharge { get => recharge_add; set => recharge_add = value; }
    public LoginConfigInfo? LoginConfig { get => login_config; set => login_config = value; }

    /// <summary>Account-wide switches.</summary>
    public class GlobalFlag : Model
    {
        /// <summary>0 not bound, 1 bound with the reward unclaimed, 2 bound and rewarded.</summary>
        public int bind_mobile;
        /// <summary>
        /// Can be null even when the global_flag section is present, so both levels need a test.
        /// </summary>
        public ChangeNick? change_nick;

        public int Bind_Mobile { get => bind_mobile; set => bind_mobile = value; }
        public ChangeNick? Change_Nick { get => change_nick; set => change_nick = value; }
    }

    /// <summary>Nickname-change terms: the diamond cost by the number of changes made.</summary>
    public class ChangeNick : Model
    {
        /// <summary>
        /// The cost is not worked out here: a reader pairs times with this list, and has to allow
        /// for a null list and for a count that has no entry.
        /// </summary>
        public int[]? list;
        public int times;

        public int[]? NickCostArr { get => list; set => list = value; }
        public int ChangeNickTimes { get => times; set => times = value; }
    }

    /// <summary>VIP-room creation terms.</summary>
    public class VipRoom
    {
        /// <summary>
        /// Price and level start at 0, so a term missing from the reply reads the same as a 0 that
        /// was sent.
        /// </summary>
        public int vip_room_price;
        public int vip_room_level;

        public int Vip_Room_Price { get => vip_room_price; set => vip_room_price = value; }
        public int Vip_Room_Level { get => vip_room_level; set => vip_room_level = value; }
    }
}

/// <summary>
/// Five independent strings, each null on its own when the reply leaves it out, so having this
/// section does not promise that a particular one is set.
/// </summary>
public class HtmlInfo : Model
{
    public string? http_game;
    public string? activity;
    public string? rank;
    public string? history;
    public string? exchange;

    public string? HttpGame { get => http_game; set => http_game = value; }
    public string? Activity { get => activity; set => activity = value; }
    public string? Rank { get => rank; set => rank = value; }
    public string? ChargeHistory { get => history; set => history = value; }
    public string? ExchangeShop { get => exchange; set => exchange = value; }
}

/// <summary>The announcements, each a [title, text] pair.</summary>
public class Notice : Model
{
    /// <summary>
    /// The first index picks the announcement and the second its part: c[1][0] is the title of the
    /// second announcement and c[1][1] its text.
    /// </summary>
    public string[][]? c;
    /// <summary>
    /// Starts at DEF_INT rather than 0, so a notice without an id is not taken for one numbered 0.
    /// </summary>
    public int id = CmdDefine.DEF_INT;

    public string[][]? Content { get => c; set => c = value; }
    public int ID { get => id; set => id = value; }
}

/// <summary>Top-up bonus rates per payment channel, as fractions.</summary>
public class RechargeAdd
{
    /// <summary>
    /// A rate of 0.05 adds 5 to a top-up of 100. A rate left out stays 0, which means no bonus.
    /// </summary>
    public float zhifubao;
    public float weixin;

    public float Zhifubao { get => zhifubao; set => zhifubao = value; }
    public float Weixin { get => weixin; set => weixin = value; }
}

/// <summary>The arena: 1 open, 0 closed; any other <c>open</c> changes nothing.</summary>
public class ArenaConfig
{
    /// <summary>
    /// Two start and end pairs, kept as received with no check that a start comes before its end. A
    /// pair that is left out reads as 0 and 0.
    /// </summary>
    public int start_1;
    public int end_1;
    public int start_2;
    public int end_2;
    public MatchInfo? primary;
    public MatchInfo? middle;
    public MatchInfo? high;
    /// <summary>
    /// The default is neither 0 nor 1, so a reply without this key leaves the arena's state as it
    /// was instead of closing it.
    /// </summary>
    public int open = CmdDefine.DEF_INT;

    public int Start_1 { get => start_1; set => start_1 = value; }
    public int End_1 { get => end_1; set => end_1 = value; }
    public int Start_2 { get => start_2; set => start_2 = value; }
    public int End_2 { get => end_2; set => end_2 = value; }
    public MatchInfo? Primary { get => primary; set => primary = value; }
    public MatchInfo? Middle { get => middle; set => middle = value; }
    public MatchInfo? High { get => high; set => high = value; }
    public int Open { get => open; set => open = value; }

    public class MatchInfo
    {
        public int cost;
        public RewardItem[]? reward;

        public int Cost { get => cost; set => cost = value; }
        public RewardItem[]? TopReward { get => reward; set => reward = value; }
    }
}

/// <summary>The bankruptcy relief: the player's next step and the steps.</summary>
public class BenefitInfo : Model
{
    /// <summary>
    /// The -1 defaults in this class and in its steps mark values the reply did not give, which
    /// keeps 0 usable as a real value.
    /// </summary>
    public int which = -1;
    public int wait = -1;
    public BenefitItem[]? conf;

    public int Which { get => which; set => which = value; }
    public int WaitTime { get => wait; set => wait = value; }
    public BenefitItem[]? BenefitItems { get => conf; set => conf = value; }

    public class BenefitItem : Model
    {
        public int chip = -1;
        public int wait = -1;

        public int Coin { get => chip; set => chip = value; }
        public int WaitTime { get => wait; set => wait = value; }
    }
}

/// <summary>The cost of the next cannon strengthening; a multiple of 0 or less means fully strengthened.</summary>
public class StrengthenConfigInfo : Model
{
    /// <summary>
    /// Left out, this stays 0 and so reads as fully strengthened; an empty section therefore looks
    /// like a finished cannon, not like missing data.
    /// </summary>
    public int multiple;
    public int stone;
    public int diamond;
    /// <summary>
    /// Counts only for a strengthening request of type 2; type 1 goes by the stones without gems.
    /// </summary>
    public int gem;

    public int StrengthToRate { get => multiple; set => multiple = value; }
    public int StoneCust { get => stone; set => stone = value; }
    public int DiamondCust { get => diamond; set => diamond = value; }
    public int GemCust { get => gem; set => gem = value; }
}

/// <summary>
/// The raffle section. When parts are left out, the arrays read as null but pool reads as 0.
/// </summary>
public class LotteryDrawConfigInfo : Model
{
    public CardInfo[]? config;
    public int pool;
    public int[]? progress;

    public CardInfo[]? CardInfo { get => config; set => config = value; }
    public int Pool { get => pool; set => pool = value; }
    public int[]? Progress { get => progress; set => progress = value; }
}

/// <summary>
/// One entry of the raffle's config array. Its rewards are a list of RewardItem, not the single
/// Reward object used by the sharing records, so code written for one does not fit the other.
/// </summary>
public class CardInfo : Model
{
    public int id;
    public string? name;
    public int limit;
    public RewardItem[]? reward;

    public int ID { get => id; set => id = value; }
    public string? Name { get => name; set => name = value; }
    public int Limit { get => limit; set => limit = value; }
    public RewardItem[]? Rewards { get => reward; set => reward = value; }
}

/// <summary>One cannon unlock step.</summary>
public class UnlockCannonInfo : Model
{
    public int level;
    public int multiple;
    public int diamond;
    /// <summary>
    /// Uses its own small record with coins only, not the shared Reward type, and is null for a
    /// step sent without a reward.
    /// </summary>
    public UnlockReward? reward;

    public int Level { get => level; set => level = value; }
    public int CannonRate { get => multiple; set => multiple = value; }
    public int Diamond { get => diamond; set => diamond = value; }
    public UnlockReward? Reward { get => reward; set => reward = value; }

    public class UnlockReward : Model
    {
        public int chip;

        public int Coin { get => chip; set => chip = value; }
    }
}

/// <summary>
/// The share section. The share and bind rewards are bare numbers, while friend and welfare rewards
/// are Reward objects inside array entries.
/// </summary>
public class ShareConfig : Model
{
    public int share_reward;
    public int bind_reward;
    public int max_degree;
    public ShareFriendRewardInfo[]? friend_reward;
    public WelfareInfo[]? welfare;

    public int ShareReward { get => share_reward; set => share_reward = value; }
    public int BindReward { get => bind_reward; set => bind_reward = value; }
    public int MaxLevel { get => max_degree; set => max_degree = value; }
    public ShareFriendRewardInfo[]? FriendRewards { get => friend_reward; set => friend_reward = value; }
    public WelfareInfo[]? Welfare { get => welfare; set => welfare = value; }

    public class WelfareInfo
    {
        public Reward? reward;

        public Reward? Reward { get => reward; set => reward = value; }
    }
}

/// <summary>A reward for invited friends, looked up by the cannon multiple it belongs to.</summary>
public class ShareFriendRewardInfo : Model
{
    public int id;
    /// <summary>
    /// The lookup key, holding a cannon multiple although the property says level; id does not
    /// serve for that lookup.
    /// </summary>
    public int barrel;
    public Reward? reward;

    public int RewareId { get => id; set => id = value; }
    public int BarrelLevel { get => barrel; set => barrel = value; }
    public Reward? Reward { get => reward; set => reward = value; }
}

/// <summary>
/// One entry of the shootConfigInfo section. The three award arrays are separate and each may be
/// null without the others.
/// </summary>
public class ShootRangeConfigInfo : Model
{
    public string? name;
    public int limitVip;
    public int consume;
    public int[]? loopAward_6;
    public int[]? loopAward_7_8;
    public int[]? loopAward_9_10;

    public string? Name { get => name; set => name = value; }
    public int LimitVipLevel { get => limitVip; set => limitVip = value; }
    public int Consume { get => consume; set => consume = value; }
    public int[]? LoopAward_6 { get => loopAward_6; set => loopAward_6 = value; }
    public int[]? LoopAward_7_8 { get => loopAward_7_8; set => loopAward_7_8 = value; }
    public int[]? LoopAward_9_10 { get => loopAward_9_10; set => loopAward_9_10 = value; }
}

/// <summary>A weapon on sale; <c>buy</c> 1 when the player owns it, <c>pid</c> its product id as text.</summary>
public class WeaponShopConfigInfo : Model
{
    public int id;
    public string? name;
    public int unlock;
    public string? price;
    public string? desc;
    /// <summary>
    /// Stays DEF_INT when the reply does not say, so ownership has to be tested as equal to 1, not
    /// as different from 0.
    /// </summary>
    public int buy = CmdDefine.DEF_INT;
    /// <summary>
    /// Starts as the text "0" rather than null, so an entry without a product id still gives a
    /// string that parses as a number.
    /// </summary>
    public string pid = "0";
    /// <summary>
    /// The recovery price is a number, unlike the sale price above, which is text and cannot be
    /// compared with it directly.
    /// </summary>
    public int p;

    public int WeaponId { get => id; set => id = value; }
    public string? WeaponName { get => name; set => name = value; }
    public int Unlock { get => unlock; set => unlock = value; }
    public string? Price { get => price; set => price = value; }
    public string? Desc { get => desc; set => desc = value; }
    public int Isbuy { get => buy; set => buy = value; }
    public string Product { get => pid; set => pid = value; }
    public int RecoveryPrice { get => p; set => p = value; }
}

/// <summary>
/// One entry of the weapon section. Shop terms come in the separate weaponshop section, so either
/// can be present while the other is null.
/// </summary>
public class WeaponAttrConfigInfo : Model
{
    public int id;
    public float speed;
    public int rebound;
    public int shut;
    public int[]? pene;
    public string? desc;

    public int WeaponId { get => id; set => id = value; }
    public float Speed { get => speed; set => speed = value; }
    public int Rebound { get => rebound; set => rebound = value; }
    public int Shut { get => shut; set => shut = value; }
    public int[]? Pene { get => pene; set => pene = value; }
    public string? Desc { get => desc; set => desc = value; }
}

public class WeaponEffConfigInfo : Model
{
    public int id;
    public string? desc;

    public int EffId { get => id; set => id = value; }
    public string? Desc { get => desc; set => desc = value; }
}

/// <summary>One entry of the VIP-room list reply.</summary>
public class VipRoom
{
    public int room_id;
    public int pwd;
    /// <summary>
    /// The seats are four separate members, not an array, so code that walks the table has to name
    /// each one and test it for null.
    /// </summary>
    public Seat? seat0;
    public Seat? seat1;
    public Seat? seat2;
    public Seat? seat3;

    public int Room_ID { get => room_id; set => room_id = value; }
    public int PWD { get => pwd; set => pwd = value; }
    public Seat? Seat0 { get => seat0; set => seat0 = value; }
    public Seat? Seat1 { get => seat1; set => seat1 = value; }
    public Seat? Seat2 { get => seat2; set => seat2 = value; }
    public Seat? Seat3 { get => seat3; set => seat3 = value; }

    public class Seat
    {
        public int id;
        public string? avatar;

        public int ID { get => id; set => id = value; }
        public string? Acatar { get => avatar; set => avatar = value; }
    }
}
