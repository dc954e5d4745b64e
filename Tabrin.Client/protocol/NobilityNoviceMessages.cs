namespace Tabrin.Client;

// The nobility reward, the weapon-expiry notice, the raffle configuration and the novice tasks. The scripts
// build most of these requests and read their replies themselves.

public class GetNobilityReward : RequestModel
{
    public GetNobilityReward() => setBaseCmd(CmdDefine.MSG_SYS_NEW_GET_NOBILITY_REWARD);
}

public class GetNobilityRewardAck : ResponseModel
{
    public InfoBase? final;

    public GetNobilityRewardAck() => setBaseCmd(CmdDefine.MSG_SYS_NEW_GET_NOBILITY_REWARD);

    public InfoBase? Info { get => final; set => final = value; }

    /// <summary>The player's coins, diamonds and props after the claim, and what the claim paid.</summary>
    public class InfoBase
    {
        /// <summary>-1 when the server sends no total.</summary>
        public long chip = -1;
        public long diamond = -1;
        public PropItem[]? props;
        public RewardItem? reward;

        public long NowCoin { get => chip; set => chip = value; }
        public long NowDiamond { get => diamond; set => diamond = value; }
        public PropItem[]? NowProps { get => props; set => props = value; }
        public RewardItem? Reward { get => reward; set => reward = value; }
    }
}

public class WeaponExpire : ResponseModel
{
    public int lose;
    public int use;

    public WeaponExpire() => setBaseCmd(CmdDefine.MSG_SYS_WEAPON_EXPIRE);

    public int LoseWeaponID { get => lose; set => lose = value; }
    public int UseWeaponID { get => use; set => use = value; }
}

public class LotteryDrawConfigReq : RequestModel
{
    public int gid = 2;
    /// <summary>The player as the store knew it when the request was made, not when it is sent.</summary>
    public uint uid = MgrGameData.Instance.UserId;

    public LotteryDrawConfigReq() => setBaseCmd(CmdDefine.MSG_SYS_RAFFLE_CONFIG);

    public int Gid { get => gid; set => gid = value; }
    public uint Uid { get => uid; set => uid = value; }
}

public class GetNoviceTaskIsOpenReq : RequestModel
{
    public GetNoviceTaskIsOpenReq() => setBaseCmd(CmdDefine.MSG_SYS_NOVICE_ACTIVITY_ISOPEN);
}

public class NoviceTaskInfoReq : RequestModel
{
    public NoviceTaskInfoReq() => setBaseCmd(CmdDefine.MSG_SYS_NOVICE_TASK_LIST);
}

public class GetNoviceTaskReward : RequestModel
{
    public int idx;
    public int t;

    public GetNoviceTaskReward() => setBaseCmd(CmdDefine.MSG_SYS_RECEIVE_NOVICE_TASK_REWARD);

    public int ID { get => idx; set => idx = value; }
    public int Type { get => t; set => t = value; }
}

/// <summary>Kind first, then index: the other order from <see cref="GetNoviceTaskReward"/>.</summary>
public class GetNoviceTasknActivityReward : RequestModel
{
    public int t;
    public int index;

    public GetNoviceTasknActivityReward() => setBaseCmd(CmdDefine.MSG_SYS_NOVICE_ACTIVITY_RECEIVE);

    public int Type { get => t; set => t = value; }
    public int Index { get => index; set => index = value; }
}
