using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>The table's missions: shares made during a battle count for the share mission.</summary>
public class MgrBattleMissionButtonType : ISingleton<MgrBattleMissionButtonType>
{
    /// <summary>Shares counted since the start.</summary>
    public int shareCount;

    public const uint MissionListReply = CmdDefine.MSG_SYS_NEW_TASK_LIST | CmdDefine.ID_ACK;

    /// <summary>Asks for the battle's mission list; its reply is logged until the mission windows come.</summary>
    public static void SetMission()
    {
        var net = MgrNetWork.Instance;
        net.Regist(MissionListReply, r => Log.Info($"battle missions: mission list {r.Text.Length} characters"));
        net.SendJson(new MissionInfoReq());
    }

    public static void RefreshMissionShare()
    {
        var missions = Instance;
        missions.shareCount++;
        Log.Info($"battle missions: share counted ({missions.shareCount})");
    }
}
