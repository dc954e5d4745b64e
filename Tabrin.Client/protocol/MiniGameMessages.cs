namespace Tabrin.Client;

// The small games beside the tables: which of them are open, the rich-man board, smashing golden eggs, the
// dou-di-zhu token and the shooting range. Every rich-man reply shares one command; the script that sent
// the operation knows which shape answers it.

/// <summary>Asks whether small game 1, 2 or 3 is open.</summary>
public class LittleGameOpen : RequestModel
{
    public int sid;

    public LittleGameOpen() => setBaseCmd(CmdDefine.MSG_SYS_GET_GAME_OPEN);
}

public class LittleGameOpenResp : ResponseModel
{
    public int sid;
    public RET? ret;

    public LittleGameOpenResp() => setBaseCmd(CmdDefine.MSG_SYS_GET_GAME_OPEN);

    public class RET
    {
        /// <summary>1 open, 0 closed; any other value only updates the limits of a held record.</summary>
        public int open;
        public int vip_limit;
        public int vlp;
        public int vlm;
        public int vlh;

        public int VLimit_Primary { get => vlp; set => vlp = value; }
        public int VLimit_Middle { get => vlm; set => vlm = value; }
        public int VLimit_Height { get => vlh; set => vlh = value; }
    }
}

public class RichManReq : RequestModel
{
    public int mid;
    /// <summary>The board level; -9999 when the sender sets none.</summary>
    public int level = CmdDefine.DEF_INT;

    public RichManReq() => setBaseCmd(CmdDefine.MSG_SYS_RICH_MAN);
}

public class RichManResp : ResponseModel
{
    public int mid;

    public RichManResp() => setBaseCmd(CmdDefine.MSG_SYS_RICH_MAN);
}

public class RichManAllInfo : ResponseModel
{
    public int mid;
    public int p;
    public int m;
    public int h;

    public RichManAllInfo() => setBaseCmd(CmdDefine.MSG_SYS_RICH_MAN);

    public int Primary { get => p; set => p = value; }
    public int Middle { get => m; set => m = value; }
    public int High { get => h; set => h = value; }
}

public class RichManMapResp : ResponseModel
{
    public int mid;
    public int[]? map;
    public int floor;
    public int eve;
    public RewardItem? reward;
    public int start_ts;
    public int consume;
    public int floor_count;
    public int ticket;
    public int level;
    public SRc? sr;

    public RichManMapResp() => setBaseCmd(CmdDefine.MSG_SYS_RICH_MAN);

    public int Event { get => eve; set => eve = value; }
    public int Comsume { get => consume; set => consume = value; }
    public SRc? SR { get => sr; set => sr = value; }

    public class SRc
    {
        public int chip;
        public int coupon;
    }
}

public class RichManRollResp : ResponseModel
{
    public int mid;
    public int final;
    public int use_event;
    public int sn;
    public int ft;
    public int get_event;
    public RewardItem? add_reward;
    public RewardItem? t_reward;
    public int floor_count;

    public RichManRollResp() => setBaseCmd(CmdDefine.MSG_SYS_RICH_MAN);
}

public class RichManEndResp : ResponseModel
{
    public RewardItem? end_reward;
    public FinalItem? final;

    public RichManEndResp() => setBaseCmd(CmdDefine.MSG_SYS_RICH_MAN);

    public class FinalItem
    {
        public long chip;
        public long coupon;
        public RewardItem? reward;
    }
}

public class SmashGoldEggActionReq : RequestModel
{
    public int egg;

    public SmashGoldEggActionReq() => setBaseCmd(CmdDefine.MSG_SYS_ACTIVITY_SMASH_EGG_ACTION);

    public int Index { get => egg; set => egg = value; }
}

/// <summary>The result of a smash. It sets no command: the reader knows the wire it came on.</summary>
public class SmashGoldEggActionResp : ResponseModel
{
    public int egg;
    public RewardItem? get_rw;
    public SmashGoldEggReward[]? total_rw;
    public int[]? el;
    public int th;

    public RewardItem? Get_Reward { get => get_rw; set => get_rw = value; }
    public SmashGoldEggReward[]? Total_Reward { get => total_rw; set => total_rw = value; }
}

public class SmashGoldEggReward
{
    public int egg;
    public RewardItem? rw;

    public RewardItem? Reward { get => rw; set => rw = value; }
}

public class DouDiZhuStartReq : RequestModel
{
    /// <summary>The game asked for; 10000 unless the sender sets another.</summary>
    public uint gid = 10000;

    public DouDiZhuStartReq() => setBaseCmd(CmdDefine.MSG_SYS_SMART_GAME_TOKEN);
}

public class DouDiZhuStartResp : ResponseModel
{
    public uint gid;
    public string? token;
    public string? url;

    public DouDiZhuStartResp() => setBaseCmd(CmdDefine.MSG_SYS_SMART_GAME_TOKEN);
}

public class DouDiZhuLeaveResp : ResponseModel
{
    public int mgid;

    public DouDiZhuLeaveResp() => setBaseCmd(CmdDefine.MSG_SYS_SMART_GAME_LEAVE);

    public int MGID { get => mgid; set => mgid = value; }
}

public class ShootRangeReq : RequestModel
{
    public int room_type;

    public ShootRangeReq() => setBaseCmd(CmdDefine.MSY_SYS_TARGET_RANGE);
}

public class ShootRangeAck : ResponseModel
{
    public int loop;
    public int bird_roll;
    public int coupon;
    public int[]? target_times;

    public ShootRangeAck() => setBaseCmd(CmdDefine.MSY_SYS_TARGET_RANGE);
}
