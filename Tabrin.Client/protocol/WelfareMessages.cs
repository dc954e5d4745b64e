namespace Tabrin.Client;

// Free rewards: relief benefit, the mobile-binding reward, sign-in, redeem codes, sharing and invitations.
// The replies to binding an inviter (0x2008098) and to claiming a friend's reward (0x200809A) have no
// record: their readers only test them for an error.

public class RecvBenefitReq : RequestModel
{
    public RecvBenefitReq() => setBaseCmd(CmdDefine.MSG_SYS_BENEFIT);
}

public class RecvBenefitAck : ResponseModel
{
    public int bm;
    public int which = -1;
    public int total = -1;
    public int reward = -1;
    public long chip = -1;

    public RecvBenefitAck() => setBaseCmd(CmdDefine.MSG_SYS_BENEFIT);

    public int Rate { get => bm; set => bm = value; }
    public int WitchTime { get => which; set => which = value; }
    public int TotalTime { get => total; set => total = value; }
    public int RewardChip { get => reward; set => reward = value; }
}

public class BindRewardReq : RequestModel
{
    public BindRewardReq() => setBaseCmd(CmdDefine.MSG_SYS_BIND_REWARD);
}

/// <summary>The mobile-binding reward; sets no command (the scripts hand its body to the hall).</summary>
public class BindRewardAck : ResponseModel
{
    public Reward? reward;
}

public class SignInReq : RequestModel
{
    public SignInReq() => setBaseCmd(CmdDefine.MSG_SYS_SIGN_IN);
}

public class SignInAck : ResponseModel
{
    public long chip = CmdDefine.DEF_INT;
    public long diamond = CmdDefine.DEF_INT;
    public long coupon = CmdDefine.DEF_INT;
    public Reward? new_player;

    public SignInAck() => setBaseCmd(CmdDefine.MSG_SYS_SIGN_IN);

    public Reward? Reward { get => new_player; set => new_player = value; }
}

public class RedeemReq : RequestModel
{
    public string? code;
    public string imei = "Win32";

    public RedeemReq() => setBaseCmd(CmdDefine.MSG_SYS_CONSUME_CDKEY);

    public string? Code { get => code; set => code = value; }
}

/// <summary>The redeemed reward and the totals afterwards; a total of 0 or less (absent: -9999) is not applied.</summary>
public class ExchangeCodeAck : ResponseModel
{
    public long c = CmdDefine.DEF_INT;
    public long d = CmdDefine.DEF_INT;
    public Reward? w;

    public ExchangeCodeAck() => setBaseCmd(CmdDefine.MSG_SYS_CONSUME_CDKEY);

    public long Chip { get => c; set => c = value; }
    public long Diamond { get => d; set => d = value; }
    public Reward? Reward { get => w; set => w = value; }
}

public class GetShareInfoReq : RequestModel
{
    public GetShareInfoReq() => setBaseCmd(CmdDefine.MSG_SYS_SHARE_INFO);
}

public class GetShareInfoAck : ResponseModel
{
    public int day;
    /// <summary>How many friends the player has invited.</summary>
    public int invitee;
    public int h_reward;
    /// <summary>The player's own invite code.</summary>
    public string? invite_code;
    /// <summary>1 once the player has bound an inviter.</summary>
    public int inviter;

    public GetShareInfoAck() => setBaseCmd(CmdDefine.MSG_SYS_SHARE_INFO);

    public int IsEnableGetWelfare { get => h_reward; set => h_reward = value; }
    public string? InviteCode { get => invite_code; set => invite_code = value; }
    public int InvitedBy { get => inviter; set => inviter = value; }
}

public class ShareSuccessForRewardReq : RequestModel
{
    public ShareSuccessForRewardReq() => setBaseCmd(CmdDefine.MSG_SYS_SHARE);
}

public class ShareSuccessForRewardAck : ResponseModel
{
    public ShareSuccessForRewardAck() => setBaseCmd(CmdDefine.MSG_SYS_SHARE);
}

public class BindInviterReq : RequestModel
{
    /// <summary>The inviter's invite code.</summary>
    public string? invite_code;

    public BindInviterReq() => setBaseCmd(CmdDefine.MSG_SYS_BIND_INVITER);

    public string? InviteCode { get => invite_code; set => invite_code = value; }
}

public class GetInvitePlayersRewardListReq : RequestModel
{
    public GetInvitePlayersRewardListReq() => setBaseCmd(CmdDefine.MSG_SYS_INVITE_INFO);
}

public class GetInvitePlayersRewardListAck : ResponseModel
{
    public InvitePlayersRewardInfo[]? list;

    public GetInvitePlayersRewardListAck() => setBaseCmd(CmdDefine.MSG_SYS_INVITE_INFO);

    public InvitePlayersRewardInfo[]? RewardList { get => list; set => list = value; }
}

/// <summary>One invited friend and the rewards that friend brings.</summary>
public class InvitePlayersRewardInfo : Model
{
    /// <summary>1 once the reward was claimed; any other value means not claimed.</summary>
    public int invalidAward;
    public string? avatar;
    public int uid;
    /// <summary>The friend's cannon multiple.</summary>
    public int multi;
    public string? nick;
    public int setx;
    public long ts;
    public int[]? ids;

    public bool InvalidAward { get => invalidAward == 1; set => invalidAward = value ? 1 : 0; }
    public int UserId { get => uid; set => uid = value; }
    public int BarrelRate { get => multi; set => multi = value; }
    public int Sex { get => setx; set => setx = value; }
    public long CreateTime { get => ts; set => ts = value; }
    public int[]? RewardIdList { get => ids; set => ids = value; }
}

public class GetSharedFriendRewardsReq : RequestModel
{
    public int id;
    public int invitee;

    public GetSharedFriendRewardsReq() => setBaseCmd(CmdDefine.MSG_SYS_INVITE_REWARD);

    public int RewardId { get => id; set => id = value; }
    public int InvitedFriendUserId { get => invitee; set => invitee = value; }
}
