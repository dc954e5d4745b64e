namespace Tabrin.Client;

// Missions: the daily and weekly list with its activity points and tiers, a room's combat missions,
// claiming a mission or an activity tier, the single combat-mission message and the spending-activity
// reward. Several of these records hold a nested record of the same name (Task, Complete, Info); each is
// declared inside its owner.

/// <summary>One mission. Kind (<c>tp</c>) 1 counts catches of the bird <c>idx</c>; the reward is taken when <c>rz</c> is 1.</summary>
public class MissionBase
{
    public int tid;
    public int dt;
    public int tp;
    public int idx;
    /// <summary>The count needed.</summary>
    public int c;
    /// <summary>The count done.</summary>
    public int cp;
    public int rz;
    /// <summary>Activity points the mission gives.</summary>
    public int at;
    public Reward? rw;
    public string? dc;
    public long down_time;

    public int ID { get => tid; set => tid = value; }
    public int DayType { get => dt; set => dt = value; }
    public int Type { get => tp; set => tp = value; }
    public int Idx { get => idx; set => idx = value; }
    public int NeedNum { get => c; set => c = value; }
    public int DoneNum { get => cp; set => cp = value; }
    public int IsReceived { get => rz; set => rz = value; }
    public int Activity { get => at; set => at = value; }
    public Reward? Reward { get => rw; set => rw = value; }
    public string? Desc { get => dc; set => dc = value; }
    public long Down_time { get => down_time; set => down_time = value; }
}

public class MissionInfoReq : RequestModel
{
    public MissionInfoReq() => setBaseCmd(CmdDefine.MSG_SYS_NEW_TASK_LIST);
}

public class MissionInfoAck : ResponseModel
{
    public Task? task;

    public MissionInfoAck() => setBaseCmd(CmdDefine.MSG_SYS_NEW_TASK_LIST);

    public Task? Info { get => task; set => task = value; }

    /// <summary>The missions and activity points; the tier lists hold one entry per tier (20, 40, 60, 80 and 100 points), 0 while not taken.</summary>
    public class Task
    {
        public MissionBase[]? td;
        public MissionBase[]? tw;
        public MissionBase[]? newtd;
        public MissionBase[]? pub;
        public int av_d;
        public int av_w;
        public int[]? ar_d;
        public int[]? ar_w;

        public MissionBase[]? tDay { get => td; set => td = value; }
        public MissionBase[]? tWeek { get => tw; set => tw = value; }
        public MissionBase[]? newtDay { get => newtd; set => newtd = value; }
        public MissionBase[]? Pub { get => pub; set => pub = value; }
        public int Activity_Day { get => av_d; set => av_d = value; }
        public int Activity_Week { get => av_w; set => av_w = value; }
        public int[]? ActivityReward_Day { get => ar_d; set => ar_d = value; }
        public int[]? ActivityReward_Week { get => ar_w; set => ar_w = value; }
    }
}

/// <summary>Asks for a room type's combat missions.</summary>
public class CombatMission : RequestModel
{
    public int room;

    public CombatMission() => setBaseCmd(CmdDefine.MSG_SYS_TABLE_TASK_LIST);

    public int RoomType { get => room; set => room = value; }
}

public class CombatMissionAck : ResponseModel
{
    public Task? task;

    public CombatMissionAck() => setBaseCmd(CmdDefine.MSG_SYS_TABLE_TASK_LIST);

    public Task? Info { get => task; set => task = value; }

    public class Task
    {
        public MissionBase[]? tt;

        public MissionBase[]? CombatMission { get => tt; set => tt = value; }
    }
}

/// <summary>Claims one mission's reward.</summary>
public class GetMissionReward : RequestModel
{
    public int idx;
    public int t;

    public GetMissionReward() => setBaseCmd(CmdDefine.MSG_SYS_RECEIVE_TASK_REWARD);

    public int ID { get => idx; set => idx = value; }
    public int Type { get => t; set => t = value; }
}

public class GetMissionRewardAck : ResponseModel
{
    public Complete? complete;

    public GetMissionRewardAck() => setBaseCmd(CmdDefine.MSG_SYS_RECEIVE_TASK_REWARD);

    public Complete? Info { get => complete; set => complete = value; }

    /// <summary>The claimed mission, what it gave and the activity points afterwards.</summary>
    public class Complete
    {
        public int tid;
        public RWBase? rw;
        public int av_d;
        public int down_time;
        public int av_w;
        public int t;

        public int ID { get => tid; set => tid = value; }
        public RWBase? Reward { get => rw; set => rw = value; }
        public int Activity_Day { get => av_d; set => av_d = value; }
        public int Down_time { get => down_time; set => down_time = value; }
        public int Activity_Week { get => av_w; set => av_w = value; }
        public int Type { get => t; set => t = value; }
    }

    public class RWBase
    {
        public int chip;
        public int diamond;
        public int coupon;
        public int phone_card_debris;
        public RewardItem? reward;

        public int Coin { get => chip; set => chip = value; }
        public int Phone_card_debris { get => phone_card_debris; set => phone_card_debris = value; }
    }
}

/// <summary>One combat mission's new state, pushed as a reply of its command.</summary>
public class NewCombatMission : ResponseModel
{
    public Complete? complete;

    public NewCombatMission() => setBaseCmd(CmdDefine.MSG_SYS_TABLE_TASK_SINGLE);

    public Complete? Info { get => complete; set => complete = value; }

    public class Complete
    {
        public int t;
        public MissionBase? l;

        public int Type { get => t; set => t = value; }
        public MissionBase? Mission { get => l; set => l = value; }
    }
}

/// <summary>Claims one activity tier.</summary>
public class GetMissionActivityReward : RequestModel
{
    public int t;
    public int index;

    public GetMissionActivityReward() => setBaseCmd(CmdDefine.MSG_SYS_ACTIVITY_RECEIVE);

    public int Type { get => t; set => t = value; }
    public int Index { get => index; set => index = value; }
}

public class GetMissionActivityRewardAck : ResponseModel
{
    public GetMissionActivityRewardAck() => setBaseCmd(CmdDefine.MSG_SYS_ACTIVITY_RECEIVE);
}

/// <summary>Claims the reward of a spending activity.</summary>
public class NewActivityGetRewardReq : RequestModel
{
    public int cost;

    public NewActivityGetRewardReq() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_GIVE_REWARD);

    public int Cost { get => cost; set => cost = value; }
}

public class NewActivityGetRewardResp : ResponseModel
{
    public Info? info;

    public NewActivityGetRewardResp() => setBaseCmd(CmdDefine.MSG_SYS_NEW_ACTIVITY_GIVE_REWARD);

    public Info? InfoBase { get => info; set => info = value; }

    public class Info
    {
        public F? f;
        public int[]? r;

        public F? FFF { get => f; set => f = value; }
        public int[]? RRR { get => r; set => r = value; }

        public class F
        {
            public PropItem[]? props;
            public Rew? reward;

            public class Rew
            {
                public PropItem[]? props;
            }
        }
    }
}
