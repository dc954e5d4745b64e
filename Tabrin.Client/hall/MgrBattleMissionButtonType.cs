using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>The battle window's mission button: asks for the mission list; its reply is logged until the missions come.</summary>
public static class MgrBattleMissionButtonType
{
    public const uint MissionListReply = CmdDefine.MSG_SYS_NEW_TASK_LIST | CmdDefine.ID_ACK;

    public static void SetMission()
    {
        var net = MgrNetWork.Instance;
        net.Regist(MissionListReply, r => Log.Info($"battle missions: mission list {r.Text.Length} characters"));
        net.SendJson(new MissionInfoReq());
    }

    public static void RefreshMissionShare() => Log.Info("battle missions: share progress is counted by the mission windows");
}
