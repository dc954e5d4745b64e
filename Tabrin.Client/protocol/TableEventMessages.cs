namespace Tabrin.Client;

// The smaller events and rewards of a table: level-up, benefit, the online-time reward and its lottery,
// target-range coupons, emotes, the shark activity and one further kill reply. TargetResp,
// SharkSaveMoneyConfig and DWKillResp set no command; the shark and kill replies are the scripts' to place
// (the command table names BIRD_MSG_DRAGON_BOAT_KILL, 0x1005D, which no record sets).

/// <summary>The level-up notice with its gift. Built with the reply direction (0x201001F), it arrives and
/// is registered as the notice 0x401001F.</summary>
public class UpgradePackageForNtf : ResponseModel
{
    public long c;
    public long d;
    public int exp;
    public int lv;
    /// <summary>Copied into the player state's experience differences.</summary>
    public int[]? df;
    public Reward? w;

    public UpgradePackageForNtf() => setBaseCmd(CmdDefine.BIRD_MSG_EXP_UPGRADE);

    public long Chip { get => c; set => c = value; }
    public long Diamond { get => d; set => d = value; }
    public int Exp { get => exp; set => exp = value; }
    public int ExpLevel { get => lv; set => lv = value; }
    public int[]? ExpDiff { get => df; set => df = value; }
    public Reward? Reward { get => w; set => w = value; }
}

public class BenefitReq : RequestModel
{
    public BenefitReq() => setBaseCmd(CmdDefine.MSG_BENEFIT);
}

public class BenefitNTF : NTFModel
{
    public long userId;
    public int which = -1;
    public int wait = CmdDefine.DEF_INT;

    public BenefitNTF() => setBaseCmd(CmdDefine.MSG_BENEFIT);

    public long UserId { get => userId; set => userId = value; }
    public int WitchTime { get => which; set => which = value; }
    public int WaitTime { get => wait; set => wait = value; }
}

public class OnlineRewardConfigReq : RequestModel
{
    public int type;

    public OnlineRewardConfigReq() => setBaseCmd(CmdDefine.MSG_ONLINE_REWARD_CONFIG);

    public int Type { get => type; set => type = value; }
}

public class OnlineRewardConfigAck : ResponseModel
{
    public int t;
    public int is_t;
    public int[][]? conf;

    public OnlineRewardConfigAck() => setBaseCmd(CmdDefine.MSG_ONLINE_REWARD_CONFIG);

    public int TimeLast { get => t; set => t = value; }
    public int IsTomorrow { get => is_t; set => is_t = value; }
    public int[][]? Items { get => conf; set => conf = value; }
}

public class OnlineRewardLotteryReq : RequestModel
{
    public OnlineRewardLotteryReq() => setBaseCmd(CmdDefine.MSG_ONLINE_REWARD_LOTTERY);
}

/// <summary>Unlike the configuration reply, its numbers left out read -9999.</summary>
public class OnlineRewardLotteryAck : ResponseModel
{
    public int i = CmdDefine.DEF_INT;
    public int t = CmdDefine.DEF_INT;
    public int is_t = CmdDefine.DEF_INT;
    public int[][]? conf;

    public OnlineRewardLotteryAck() => setBaseCmd(CmdDefine.MSG_ONLINE_REWARD_LOTTERY);

    public int Index { get => i; set => i = value; }
    public int TimeLast { get => t; set => t = value; }
    public int IsTomorrow { get => is_t; set => is_t = value; }
    public int[][]? Items { get => conf; set => conf = value; }
}

/// <summary>A bird dropped a target-range coupon.</summary>
public class TargetRangeCouponNTF : NTFModel
{
    public uint uid;
    public uint bird_id;
    public int number;
    public int target;

    public TargetRangeCouponNTF() => setBaseCmd(CmdDefine.MSG_TARGET_RANGE);

    public uint UserId { get => uid; set => uid = value; }
    public uint BirdID { get => bird_id; set => bird_id = value; }
    public int Number { get => number; set => number = value; }
    public int Target { get => target; set => target = value; }
}

/// <summary>The "target" part of a configuration reply (0x2008089); sets no command.</summary>
public class TargetResp : ResponseModel
{
    public Target? target;

    public Target? Info { get => target; set => target = value; }

    public class Target
    {
        /// <summary>The player's target-range coupons as decimal text.</summary>
        public string? coupon;

        public string? Target_Coupon { get => coupon; set => coupon = value; }
    }
}

public class SelFaceReq : RequestModel
{
    public uint uid;
    public int id;

    public SelFaceReq() => setBaseCmd(CmdDefine.BIRD_MSG_SEND_EMOJI);

    public uint UserID { get => uid; set => uid = value; }
    public int EmojiID { get => id; set => id = value; }
}

/// <summary>An emote as the server passes it on. Built as a request, like <see cref="SelFaceReq"/>, whose
/// wire command 0x1010055 it shares.</summary>
public class SelFaceResp : RequestModel
{
    public uint uid;
    public int id;

    public SelFaceResp() => setBaseCmd(CmdDefine.BIRD_MSG_SEND_EMOJI);

    public uint UserID { get => uid; set => uid = value; }
    public int EmojiID { get => id; set => id = value; }
}

public class SharkActivityStartResp : ResponseModel
{
    public long sid;
    public string[]? room;
    public float tm;

    public SharkActivityStartResp() => setBaseCmd(CmdDefine.BIRD_MSG_SEND_SHAKE_START);

    public long SID { get => sid; set => sid = value; }
    public string[]? Room { get => room; set => room = value; }
    public float TimeDown { get => tm; set => tm = value; }
}

public class SarkeGameEndReq : RequestModel
{
    public long sid;
    public int t;

    public SarkeGameEndReq() => setBaseCmd(CmdDefine.BIRD_MSG_SEND_SHAKE_END);

    public long SID { get => sid; set => sid = value; }
    public int T { get => t; set => t = value; }
}

public class SharkCloseResp : ResponseModel
{
    public int uid;

    public SharkCloseResp() => setBaseCmd(CmdDefine.BIRD_MSG_CLOSE_SHAKE);

    public int UID { get => uid; set => uid = value; }
}

public class SharkSaveMoneyConfig : ResponseModel
{
    public int open = CmdDefine.DEF_INT;
    public int skm;

    public int Open { get => open; set => open = value; }
    public int SKM { get => skm; set => skm = value; }
}

public class DWKillResp : ResponseModel
{
    public string? z;
    public uint u;
    public int n;

    public string? Z { get => z; set => z = value; }
    public uint User_Id { get => u; set => u = value; }
    public int Count { get => n; set => n = value; }
}
