/*
 * Carries the player's account state and the rewards that replies hand out. GameInfoAck is the
 * root: its nested records stay null until a body sets them, while amounts start at 0, -1 or
 * -9999, depending on the field. Properties share storage with the fields, so a write through
 * either is seen by both. Three setters do more than store: AutoShot.Left also notifies the game
 * data, and the two TargetRange properties choose between a pair of fields.
 */
namespace Tabrin.Client;

// The player's state and the reward records the server hands out. Field names are the JSON keys and keep
// the server's spelling; the properties are the names the features and scripts read them by.

/// <summary>The game-info reply (0x2008066): wallet, level, VIP, check-in, month cards and counters.</summary>
public class GameInfoAck : ResponseModel
{
    public long exp;
    public int play;
    public uint broken;
    /// <summary>
    /// Starts at -1, so a balance that was never set differs from a real balance of 0; silver_chip
    /// and diamond start the same way.
    /// </summary>
    public long chip = -1;
    public uint coupon;
    public uint phone_card_debris;
    public long silver_chip = -1;
    /// <summary>0 when absent, unlike the other 64-bit currencies.</summary>
    public long blue_diamond;
    public long diamond = -1;
    /// <summary>
    /// Null until set, like the other nested records, so check CurCheckInInfo or CurVipInfo before
    /// reading into it.
    /// </summary>
    public CheckInInfo? login;
    public VipInfo? vip;
    public int exp_level;
    public int[]? exp_diff;
    /// <summary>
    /// The three cards share one type that carries no kind, so only the field holding a card tells
    /// which one it is.
    /// </summary>
    public MonthCard? card;
    public MonthCard? gold_card;
    public MonthCard? kill_card;
    public AutoShot? auto_shot;
    public int barrel_level;
    /// <summary>
    /// Starts at 1, not at 0 like barrel_level, so a reply without the key still gives a usable
    /// multiple.
    /// </summary>
    public int barrel_multiple = 1;
    public int barrel_skin;
    public ActivityInfo? activity;
    public int[]? tryArr;
    public LedInfo? global_notice;
    public int isNew;
    public int weapon;
    public int present_times;
    public int shootCoupon;
    public int[]? _shootCounts;

    public long Experience { get => exp; set => exp = value; }
    public int PlayCount { get => play; set => play = value; }
    public uint BrokenCount { get => broken; set => broken = value; }
    public long Chip { get => chip; set => chip = value; }
    public uint Coupon { get => coupon; set => coupon = value; }
    public uint PhoneCardDebris { get => phone_card_debris; set => phone_card_debris = value; }
    public long SilverChip { get => silver_chip; set => silver_chip = value; }
    public long BlueDiamond { get => blue_diamond; set => blue_diamond = value; }
    public long Diamond { get => diamond; set => diamond = value; }
    public CheckInInfo? CurCheckInInfo { get => login; set => login = value; }
    public VipInfo? CurVipInfo { get => vip; set => vip = value; }
    public int ExpLevel { get => exp_level; set => exp_level = value; }
    /// <summary>
    /// Hands out the array itself, so writing an element changes this reply; propTry and
    /// ShootCounts do the same.
    /// </summary>
    public int[]? ExpDiff { get => exp_diff; set => exp_diff = value; }
    public MonthCard? CurMonthCard { get => card; set => card = value; }
    public MonthCard? GoldCard { get => gold_card; set => gold_card = value; }
    public MonthCard? KillCard { get => kill_card; set => kill_card = value; }
    /// <summary>
    /// Replacing the whole record does not go through AutoShot.Left and so notifies nobody; set
    /// Left on the held record when the view must follow.
    /// </summary>
    public AutoShot? Auto_Shot { get => auto_shot; set => auto_shot = value; }
    public int MaxCannonLevel { get => barrel_level; set => barrel_level = value; }
    public int MaxCannonRate { get => barrel_multiple; set => barrel_multiple = value; }
    public int CurSkin { get => barrel_skin; set => barrel_skin = value; }
    public ActivityInfo? CurActivityInfo { get => activity; set => activity = value; }
    public int[]? propTry { get => tryArr; set => tryArr = value; }
    public LedInfo? GlobalNotice { get => global_notice; set => global_notice = value; }
    public int IsNewUser { get => isNew; set => isNew = value; }
    public int EquipWeaponId { get => weapon; set => weapon = value; }
    public int PresentTimes { get => present_times; set => present_times = value; }
    public int ShootCoupon { get => shootCoupon; set => shootCoupon = value; }
    public int[]? ShootCounts { get => _shootCounts; set => _shootCounts = value; }
}

/// <summary>The daily check-in state.</summary>
public class CheckInInfo : Model
{
    /// <summary>
    /// IsChecked gives 1 until a body says otherwise, so a missing key does not read as 0.
    /// </summary>
    public int done = 1;
    /// <summary>
    /// -1 is no valid array index, so test Which before using it as a position.
    /// </summary>
    public int which = -1;
    public Reward[]? conf;
    public int news;

    public int IsChecked { get => done; set => done = value; }
    public int Which { get => which; set => which = value; }
    public Reward[]? Config { get => conf; set => conf = value; }
    public int New { get => news; set => news = value; }
}

/// <summary>
/// The fields start at 0, so an empty object reads as level 0, whereas a missing record is a null
/// CurVipInfo.
/// </summary>
public class VipInfo : Model
{
    public int level;
    public long pay_total;
    public int next;

    public int VipLevel { get => level; set => level = value; }
    public long PayTotal { get => pay_total; set => pay_total = value; }
    public int Next { get => next; set => next = value; }
}

/// <summary>A month, gold or kill card; active while <see cref="Left"/> is above 0.</summary>
public class MonthCard
{
    public int state = 1;
    /// <summary>
    /// A missing key leaves -9999, which fails the above-0 test just as 0 does. State starts at 1,
    /// so it cannot show by itself that a card is active.
    /// </summary>
    public int left = CmdDefine.DEF_INT;

    public int State { get => state; set => state = value; }
    public int Left { get => left; set => left = value; }
}

/// <summary>The automatic-fire allowance. Writing <see cref="Left"/> (not reading the body) redraws the battle view.</summary>
public class AutoShot
{
    public int left;

    public int Left
    {
        get => left;
        set
        {
            // Stored before the call, so code that reads Left during the notification gets the new
            // amount. Writing the same value again, such as 5 over 5, still notifies.
            left = value;
            MgrGameData.TellAutoShotChanged();
        }
    }
}

public class ActivityInfo : Model
{
    /// <summary>
    /// Starts at -9999, so a version that was never set cannot be mistaken for version 0.
    /// </summary>
    public int ver = CmdDefine.DEF_INT;
    public string? tip;
    public string[]? list;

    public int Version { get => ver; set => ver = value; }
    public string? Tip { get => tip; set => tip = value; }
    public string[]? BroadcastList { get => list; set => list = value; }
}

/// <summary>The marquee notice of the game-info reply.</summary>
public class LedInfo : Model
{
    /// <summary>
    /// A snapshot that nothing here advances: with now_ts 1000 and end 1600, the difference of 600
    /// holds only for the moment of the reply.
    /// </summary>
    public long now_ts;
    public long end;
    public long timeSpace;
    public string[]? list;

    public long ServerCurTime { get => now_ts; set => now_ts = value; }
    public long EndTime { get => end; set => end = value; }
    public long TimeSpace { get => timeSpace; set => timeSpace = value; }
    public string[]? LedList { get => list; set => list = value; }
}

/// <summary>
/// A reward by the short keys the reward popups look up. An amount the server leaves out stays -9999, so a
/// reader counts an amount only above 0.
/// </summary>
public class Reward : ResponseModel
{
    public long c = CmdDefine.DEF_INT;
    public long sc = CmdDefine.DEF_INT;
    /// <summary>
    /// Starts at 0, not -9999. The above-0 test covers both, but a test against DEF_INT would take
    /// a missing amount here for one that was sent.
    /// </summary>
    public long bd;
    public int f = CmdDefine.DEF_INT;
    public int d = CmdDefine.DEF_INT;
    public int o = CmdDefine.DEF_INT;
    public int pcd = CmdDefine.DEF_INT;
    public int[]? weapon;
    public int auto_shot = CmdDefine.DEF_INT;
    public long tg = CmdDefine.DEF_INT;
    public long target = CmdDefine.DEF_INT;
    /// <summary>
    /// Each row is an array of its own, so rows can differ in length; check the outer array and the
    /// row before indexing.
    /// </summary>
    public int[][]? p;
    public int[][]? h;
    public string? tips;
    public string? name;
    public string? pn;
    public int count;

    public long Chip { get => c; set => c = value; }
    public long SilverChip { get => sc; set => sc = value; }
    public long BlueDiamond { get => bd; set => bd = value; }
    public int RewardChip { get => f; set => f = value; }
    public int Diamond { get => d; set => d = value; }
    public int Coupon { get => o; set => o = value; }
    public int PhoneCardDebris { get => pcd; set => pcd = value; }
    public int[]? Weapon { get => weapon; set => weapon = value; }
    public int Auto_Shot { get => auto_shot; set => auto_shot = value; }

    /// <summary>The shooting-range amount under either key: <c>target</c> when above 0, else <c>tg</c>; a write
    /// goes to <c>tg</c> when the server sent one.</summary>
    public long TargetRange
    {
        // With target 20 the result is 20; with target 0 or absent and tg 5 it is 5; with both
        // absent it is -9999, which readers do not count.
        get => target > 0 ? target : tg;
        set
        {
            // Compares with DEF_INT, not 0, so a tg sent as 0 still takes the write. On a fresh
            // record, writing 30 sets target to 30 and leaves tg at -9999, and the getter then
            // returns 30.
            if (tg != CmdDefine.DEF_INT) tg = value;
            else target = value;
        }
    }

    public int[][]? Props { get => p; set => p = value; }
    public int[][]? EggLastTimeList { get => h; set => h = value; }
    public string? Tips { get => tips; set => tips = value; }
    public string? Name { get => name; set => name = value; }
    public string? Pn { get => pn; set => pn = value; }
    public int Count { get => count; set => count = value; }
}

/// <summary>A reward by the long keys, with props as records.</summary>
public class RewardItem : Model
{
    public long coupon = CmdDefine.DEF_INT;
    public long chip = CmdDefine.DEF_INT;
    public long diamond = CmdDefine.DEF_INT;
    /// <summary>
    /// Starts at 0, unlike the other amounts here and unlike pcd in Reward.
    /// </summary>
    public long phone_card_debris;
    public long target = CmdDefine.DEF_INT;
    public long tg = CmdDefine.DEF_INT;
    /// <summary>
    /// A long here but an int in Reward, so copying it across needs a narrowing cast.
    /// </summary>
    public long auto_shot = CmdDefine.DEF_INT;
    public int[]? weapon;
    public PropItem[]? props;

    public long Coupon { get => coupon; set => coupon = value; }
    public long Coin { get => chip; set => chip = value; }
    public long Diamond { get => diamond; set => diamond = value; }
    public long Phone_card_debris { get => phone_card_debris; set => phone_card_debris = value; }

    /// <summary>As <see cref="Reward.TargetRange"/>.</summary>
    public long TargetRange
    {
        // Reward holds its own copy of this rule, so a change to one must be made in the other.
        get => target > 0 ? target : tg;
        set
        {
            if (tg != CmdDefine.DEF_INT) tg = value;
            else target = value;
        }
    }

    public long AutoShot { get => auto_shot; set => auto_shot = value; }
    public int[]? Weapon { get => weapon; set => weapon = value; }
    public PropItem[]? PropItems { get => props; set => props = value; }
}

/// <summary>
/// One prop of RewardItem.PropItems; its numbers are signed, while Prop in the shop configuration
/// uses unsigned ones.
/// </summary>
public class PropItem : Model
{
    public int id;
    public int count;

    public int ID { get => id; set => id = value; }
    public int Count { get => count; set => count = value; }
}

/// <summary>One mail or gift entry.</summary>
public class Present
{
    /// <summary>
    /// Read through Time, while Times returns the separate times text; mixing up the two compiles
    /// without complaint.
    /// </summary>
    public string? id;
    public int nType;
    /// <summary>
    /// Null when the entry brings no reward, so check it before reading amounts.
    /// </summary>
    public Reward? reward;
    public int sender;
    public string? nick;
    public string? desc;
    public string? times;
    public int lingqu;

    public string? Time { get => id; set => id = value; }
    public int Type { get => nType; set => nType = value; }
    public Reward? Reward { get => reward; set => reward = value; }
    public int Sender { get => sender; set => sender = value; }
    public string? Nick { get => nick; set => nick = value; }
    public string? Desc { get => desc; set => desc = value; }
    public string? Times { get => times; set => times = value; }
    public int LingQu { get => lingqu; set => lingqu = value; }
}
