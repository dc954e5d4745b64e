namespace Tabrin.Client;

// Claims of the timed activities: the pay raffle and its winners, task rewards one by one and all at once,
// the sign-in and VIP rewards, the savings pot, the shake reward, the gift box, the dragon-boat exchange and
// the top-up tiers. A RewardItemBase (or ItemBase) is a RewardItem with a nested reward of its own, so one
// object may carry reward keys at its level and inside "reward"; each is decoded where it stands.

public class ActivityPayRaffleReq : RequestModel
{
    public ActivityPayRaffleReq() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_PAY_RAFFLE);
}

public class ActivityPayRaffleAck : ResponseModel
{
    public InfoBase? info;

    public ActivityPayRaffleAck() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_PAY_RAFFLE);

    public class InfoBase
    {
        public RewardItemBase? rw;
        public string? idx;
        public int av;

        public class RewardItemBase : RewardItem
        {
            public RewardItem? reward;
        }
    }
}

public class ActivityRollRewardPlayerReq : RequestModel
{
    public ActivityRollRewardPlayerReq() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_PAY_SEND_RECORD);
}

public class ActivityRollRewardPlayerAck : ResponseModel
{
    /// <summary>The players who won, with what they won.</summary>
    public InfoBase[]? info;

    public ActivityRollRewardPlayerAck() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_PAY_SEND_RECORD);

    public class InfoBase
    {
        public string? n;
        public Reward? rw;

        public string? Nick { get => n; set => n = value; }
    }
}

public class ActivityMissionRewardReq : RequestModel
{
    public int tid;

    public ActivityMissionRewardReq() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_TASK_REWARD);

    public int ID { get => tid; set => tid = value; }
}

public class ActivityMissionRewardAck : ResponseModel
{
    public InfoBase? info;

    public ActivityMissionRewardAck() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_TASK_REWARD);

    public class InfoBase
    {
        public RewardItemBase? f;
        public int r;

        public RewardItemBase? Info { get => f; set => f = value; }

        public class RewardItemBase : RewardItem
        {
            public RewardItem? reward;
        }
    }
}

public class ActivityMissionRewardTotalReq : RequestModel
{
    public ActivityMissionRewardTotalReq() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_TASK_REWARD_TOTAL);
}

public class ActivityMissionRewardTotalAck : ResponseModel
{
    public InfoBase? info;

    public ActivityMissionRewardTotalAck() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_TASK_REWARD_TOTAL);

    public class InfoBase
    {
        public RewardItemBase? f;
        public int r;

        public RewardItemBase? Info { get => f; set => f = value; }

        public class RewardItemBase : RewardItem
        {
            public RewardItem? reward;
        }
    }
}

public class ActivityLoginRewardReq : RequestModel
{
    public int count;

    public ActivityLoginRewardReq() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_LOGIN_REWARD);

    public int Num { get => count; set => count = value; }
}

public class ActivitySignInRewardAck : ResponseModel
{
    public InfoBase? info;

    public ActivitySignInRewardAck() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_LOGIN_REWARD);

    public class InfoBase
    {
        public RewardItemBase? f;
        public int r;

        public RewardItemBase? Info { get => f; set => f = value; }

        public class RewardItemBase : RewardItem
        {
            public RewardItem? reward;
        }
    }
}

public class VipActivityResp : ResponseModel
{
    public F? f;

    public VipActivityResp() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_VIP_RECEIVE);

    public F? FGift { get => f; set => f = value; }

    public class F
    {
        public int chip;
        public RewardItem? reward;
    }
}

public class SaveMoneyDataResp : ResponseModel
{
    /// <summary>Whether the savings activity is open; -9999 when the reply leaves it out.</summary>
    public int open = CmdDefine.DEF_INT;
    public int r;
    public int c;
    public int t;
    public int mc;
    public int mt;

    public SaveMoneyDataResp() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_SAVE_MONEY_DATA);

    public int Red { get => r; set => r = value; }
    public int Coin { get => c; set => c = value; }
    public int Time { get => t; set => t = value; }
    public int MaxCoin { get => mc; set => mc = value; }
    public int MaxTime { get => mt; set => mt = value; }
}

public class GetSaveMoneyResp : ResponseModel
{
    public Gift? f;
    public int c;
    public int t;

    public GetSaveMoneyResp() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_SAVE_MONEY_RECEIVE);

    public int Time { get => t; set => t = value; }

    public class Gift
    {
        public int chip;
        public RewardItem? reward;

        public int Coin { get => chip; set => chip = value; }
    }
}

/// <summary>The shake reward.</summary>
public class GetYYLSaveMoneyResp : ResponseModel
{
    public Gift? final;
    public int ret;

    public GetYYLSaveMoneyResp() => setBaseCmd(CmdDefine.MSG_SYS_ACTIVITY_SHAKE_RECV);

    public Gift? F { get => final; set => final = value; }

    /// <summary>The same keys as <see cref="GetSaveMoneyResp.Gift"/>, a record of its own.</summary>
    public class Gift
    {
        public int chip;
        public RewardItem? reward;

        public int Coin { get => chip; set => chip = value; }
    }
}

public class BuyActivityGiftReq : RequestModel
{
    public int pid;

    public BuyActivityGiftReq() => setBaseCmd(CmdDefine.MSG_SYS_ACTIVITY_GIFT_BOX_CAN);
}

public class BuyActivtyGiftResp : ResponseModel
{
    public int pid;
    public int ret;

    public BuyActivtyGiftResp() => setBaseCmd(CmdDefine.MSG_SYS_ACTIVITY_GIFT_BOX_CAN);
}

/// <summary>The dragon-boat exchange; it has no reply record.</summary>
public class ExchangeZongZiReward : RequestModel
{
    public string? k;

    public ExchangeZongZiReward() => setBaseCmd(CmdDefine.MSG_SYS_DRAGON_BOAT_RECV);
}

public class GetTopUpSlipperRewardReq : RequestModel
{
    public int level;

    public GetTopUpSlipperRewardReq() => setBaseCmd(CmdDefine.MSG_SYS_ACTIVITY_TOTAL_PAY_RECV);
}

public class GetTopUpSlipperRewardResp : ResponseModel
{
    public ItemBase? f;
    public int[]? l;

    public GetTopUpSlipperRewardResp() => setBaseCmd(CmdDefine.MSG_SYS_ACTIVITY_TOTAL_PAY_RECV);

    public int[]? List { get => l; set => l = value; }

    public class ItemBase : RewardItem
    {
        public RewardItem? reward;
    }
}
