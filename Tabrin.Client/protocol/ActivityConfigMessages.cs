namespace Tabrin.Client;

// The activity configuration request and its seventeen replies, one per activity kind. Every reply is the
// same envelope, info { model, activity_info }, so a reader first decodes any reply as ActivityConfig_Roll to
// learn info.model and then decodes the same text as the member that model selects. Each member declares
// its own InfoBase and configuration record; same-named nested records of two members are distinct types.

public class ActivityConfigReq : RequestModel
{
    /// <summary>The model number of the activity whose configuration is wanted.</summary>
    public int model;

    public ActivityConfigReq() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);
}

/// <summary>What most configuration records share; its keys follow the derived record's own.</summary>
public class ActivtiyConfigBase
{
    public string? id;
    public int t;
    public string? s;
    public string? e;
    public string? n;
    public string? d;

    public int Model { get => t; set => t = value; }
    public string? StartTime { get => s; set => s = value; }
    public string? EndTime { get => e; set => e = value; }
    public string? Nmae { get => n; set => n = value; }
    public string? Desc { get => d; set => d = value; }
}

/// <summary>Model 1; also the member any reply is first read as, to learn its model.</summary>
public class ActivityConfig_Roll : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_Roll() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public RollConfig? activity_info;

        public RollConfig? Info { get => activity_info; set => activity_info = value; }

        public class RollConfig
        {
            public string? id;
            public int model;
            public string? start;
            public string? end;
            public string? name;
            /// <summary>Above 0 lights the roll button.</summary>
            public int count;
            public int need_pay;
            public Reward[]? rwl;

            public string? StartTime { get => start; set => start = value; }
            public string? EndTime { get => end; set => end = value; }
            public string? Nmae { get => name; set => name = value; }
            public Reward[]? RewardList { get => rwl; set => rwl = value; }
        }
    }
}

/// <summary>Model 2.</summary>
public class ActivityConfig_KillMission : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_KillMission() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public KillMission? activity_info;

        public KillMission? Info { get => activity_info; set => activity_info = value; }

        public class KillMission
        {
            public string? id;
            public int model;
            public string? start;
            public string? end;
            public string? name;
            public string? desc;
            public Reward? reward;
            public int task_day;
            public MissionBase[]? task_list;
            public int reward_total;

            public string? StartTime { get => start; set => start = value; }
            public string? EndTime { get => end; set => end = value; }
            public string? Nmae { get => name; set => name = value; }
        }
    }
}

/// <summary>Model 3.</summary>
public class ActivityConfig_Rank : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_Rank() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public RankConfig? activity_info;

        public RankConfig? Info { get => activity_info; set => activity_info = value; }

        public class RankConfig : ActivtiyConfigBase
        {
            public RankListInfo[]? rl;
            /// <summary>The player's own place; -9999 or less means none.</summary>
            public int ix;
            public long pnt;

            public RankListInfo[]? RewardList { get => rl; set => rl = value; }
            public long PNT { get => pnt; set => pnt = value; }
        }
    }
}

/// <summary>Model 4.</summary>
public class ActivityConfig_SignIn : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_SignIn() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public SignInConfig? activity_info;

        public SignInConfig? Info { get => activity_info; set => activity_info = value; }

        public class SignInConfig : ActivtiyConfigBase
        {
            /// <summary>One entry per sign-in day, in day order.</summary>
            public ActivitySignInReward[]? rl;
            /// <summary>The sign-in day count.</summary>
            public int ix;

            public ActivitySignInReward[]? RewardList { get => rl; set => rl = value; }
        }
    }
}

public class ActivitySignInReward
{
    /// <summary>1 when the day's reward was taken.</summary>
    public int recv;
    public Reward? reward;
}

/// <summary>Model 7.</summary>
public class ActivityConfig_SendCannon : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_SendCannon() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public SendCannonConfig? activity_info;

        public SendCannonConfig? Info { get => activity_info; set => activity_info = value; }

        public class SendCannonConfig
        {
            public string? id;
            public int model;
            public string? start;
            public string? end;
            public string? name;
            /// <summary>The player's progress, compared with each mission's value.</summary>
            public int count;
            public string? desc;
            public Mission[]? rwl;

            public string? StartTime { get => start; set => start = value; }
            public string? EndTime { get => end; set => end = value; }
            public string? Nmae { get => name; set => name = value; }
            public Mission[]? RewardList { get => rwl; set => rwl = value; }

            public class Mission
            {
                public int value;
                public Reward? reward;
                /// <summary>1 marks a mission that can be claimed once count reaches value.</summary>
                public int receive;
            }
        }
    }
}

/// <summary>Model 8, the double-reward activity the store keeps as ActivityDouble.</summary>
public class ActivityConfig_Double : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_Double() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public DoubleConfig? activity_info;

        public DoubleConfig? Info { get => activity_info; set => activity_info = value; }

        public class DoubleConfig : ActivtiyConfigBase
        {
            public string[][]? pd;

            public string[][]? PD { get => pd; set => pd = value; }
        }
    }
}

/// <summary>Model 9.</summary>
public class ActivityConfig_VIP : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_VIP() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public VIPConfig? activity_info;

        public VIPConfig? Info { get => activity_info; set => activity_info = value; }

        public class VIPConfig : ActivtiyConfigBase
        {
            /// <summary>0 lights the button for a player whose VIP level is above 0.</summary>
            public int re;
        }
    }
}

/// <summary>Models 13, 14, 17 and 18: one record for four gift slots (13 slot 1, 14 slot 2, 17 slot 3, 18 slot 4).</summary>
public class ActivityConfig_Gift : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_Gift() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public GiftBase? activity_info;

        public GiftBase? Info { get => activity_info; set => activity_info = value; }

        /// <summary>A slot's state lights its button only at 0, so an absent state stays -9999.</summary>
        public class GiftBase : ActivtiyConfigBase
        {
            public ActivityGift? g1;
            public int g1_b = CmdDefine.DEF_INT;
            public ActivityGift? g2;
            public int g2_b = CmdDefine.DEF_INT;
            public ActivityGift? g3;
            public int g3_b = CmdDefine.DEF_INT;
            public ActivityGift? g4;
            public int g4_b = CmdDefine.DEF_INT;
            public int pic;
            public float dic;
            public int pid;
        }
    }
}

public class ActivityGift
{
    public long chip;
    public long diamond;
    public long coupon;
    public int target;
    public int auto_shot;
    public int[]? weapon;
    public PropItem[]? props;

    public int AutoShot { get => auto_shot; set => auto_shot = value; }
}

/// <summary>Model 16. Its envelope declares activity_info before model.</summary>
public class ActivtiyConfig_SmashGoldEgg : ResponseModel
{
    public InfoBase? info;

    public ActivtiyConfig_SmashGoldEgg() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public SmashGoldEggActivity? activity_info;
        public int model;

        public SmashGoldEggActivity? Info { get => activity_info; set => activity_info = value; }

        public class SmashGoldEggActivity : ActivtiyConfigBase
        {
            public RewardItem[]? rw;
            /// <summary>Above 0 lights the smash-egg button.</summary>
            public int th;
            public int pay;
            public int add_hammer;
            public int py;

            public RewardItem[]? RewardList { get => rw; set => rw = value; }
        }
    }
}

/// <summary>Model 19, the dragon-boat exchange. Its envelope declares activity_info before model.</summary>
public class ActivityConfig_DuanWuActivity : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_DuanWuActivity() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public DuanWuActivity? activity_info;
        public int model;

        public DuanWuActivity? Info { get => activity_info; set => activity_info = value; }

        /// <summary>The item counts A to D; "D" is not the inherited description "d" (keys are case-sensitive).</summary>
        public class DuanWuActivity : ActivtiyConfigBase
        {
            public int A;
            public int B;
            public int C;
            public int D;
            public ExchangeZongZiConfig[]? rst;
            /// <summary>1 lights the activity's button.</summary>
            public int red;

            public int ZongZi_A { get => A; set => A = value; }
            public int ZongZi_B { get => B; set => B = value; }
            public int ZongZi_C { get => C; set => C = value; }
            public int ZongZi_D { get => D; set => D = value; }
            public ExchangeZongZiConfig[]? R_List { get => rst; set => rst = value; }
        }
    }
}

/// <summary>Model 20, the top-up reward tiers. Its envelope declares activity_info before model.</summary>
public class ActivityConfig_TopUpSlipperActivity : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_TopUpSlipperActivity() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public TopUpSlipperActivity? activity_info;
        public int model;

        public TopUpSlipperActivity? Info { get => activity_info; set => activity_info = value; }

        public class TopUpSlipperActivity
        {
            public string? id;
            public int model;
            public string? start;
            public string? end;
            public string? name;
            public string? desc;
            public Ac20ExchangeInfo[]? info;
            public int pt;
            public int[]? l;
            /// <summary>1 lights the activity's button.</summary>
            public int r;

            public string? StartTime { get => start; set => start = value; }
            public string? EndTime { get => end; set => end = value; }
            public string? Nmae { get => name; set => name = value; }
            public int[]? List { get => l; set => l = value; }
            public int Red { get => r; set => r = value; }
        }
    }
}

/// <summary>One reward tier of the top-up activity.</summary>
public class Ac20ExchangeInfo
{
    public int pay;
    public RewardItem? re;

    public RewardItem? Reward { get => re; set => re = value; }
}

public class ActivityConfig_Attention : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_Attention() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public AttentionConfig? activity_info;

        public AttentionConfig? Info { get => activity_info; set => activity_info = value; }

        public class AttentionConfig : ActivtiyConfigBase
        {
        }
    }
}

public class ActivityConfig_WXAttention : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_WXAttention() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public WXAttentionInfo? activity_info;

        public WXAttentionInfo? Info { get => activity_info; set => activity_info = value; }

        public class WXAttentionInfo : ActivtiyConfigBase
        {
            public RewardItem? re;

            public RewardItem? Reward { get => re; set => re = value; }
        }
    }
}

/// <summary>The shake activity; its WXAttentionInfo is a record of its own, without a reward.</summary>
public class ActivityConfig_YaoYaoLe : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_YaoYaoLe() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public WXAttentionInfo? activity_info;

        public WXAttentionInfo? Info { get => activity_info; set => activity_info = value; }

        public class WXAttentionInfo : ActivtiyConfigBase
        {
        }
    }
}

public class ActivityConfig_RaycasterRank : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_RaycasterRank() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public RaycasterRankInfo? activity_info;

        public RaycasterRankInfo? Info { get => activity_info; set => activity_info = value; }

        public class RaycasterRankInfo : ActivtiyConfigBase
        {
            public RankListInfo[]? rl;
            public int ix;
            public long pnt;

            public RankListInfo[]? RewardList { get => rl; set => rl = value; }
            public int IX { get => ix; set => ix = value; }
            public long PNT { get => pnt; set => pnt = value; }
        }
    }
}

/// <summary>Its envelope declares activity_info before model; its points are 32-bit, unlike the other rankings.</summary>
public class ActivityConfig_WuYiActivity : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_WuYiActivity() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public WuYiActivity? activity_info;
        public int model;

        public WuYiActivity? Info { get => activity_info; set => activity_info = value; }

        public class WuYiActivity : ActivtiyConfigBase
        {
            public RankListInfo[]? rl;
            public int ix;
            public int pnt;

            public RankListInfo[]? RankList { get => rl; set => rl = value; }
            public int Index { get => ix; set => ix = value; }
            public int Point { get => pnt; set => pnt = value; }
        }
    }
}

public class ActivityConfig_Sell : ResponseModel
{
    public InfoBase? info;

    public ActivityConfig_Sell() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG);

    public class InfoBase
    {
        public int model;
        public SellConfig? activity_info;

        public SellConfig? Info { get => activity_info; set => activity_info = value; }

        public class SellConfig : ActivtiyConfigBase
        {
            public CommodityInfo[]? p;

            public CommodityInfo[]? CommodityList { get => p; set => p = value; }

            public class CommodityInfo
            {
                public int type;
                public int id;
                public string? product_id;
                public int price;
                public string? discount;
            }
        }
    }
}
