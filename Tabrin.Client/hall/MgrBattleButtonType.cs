using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The battle window's strengthening and activity buttons: each operation binds its reply and sends its
/// request. What the replies change on the buttons comes with the hall's buttons; until then they are logged.
/// </summary>
public static class MgrBattleButtonType
{
    public const uint ConfigReply = CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK;
    public const uint ActivityConfigReply = CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG | CmdDefine.ID_ACK;

    /// <summary>Asks for the cannon upgrade steps ("upbrrel").</summary>
    public static void GetStrengthenConfig()
    {
        var net = MgrNetWork.Instance;
        net.Regist(ConfigReply, r => Log.Info($"battle buttons: strengthening configuration {r.Text.Length} characters"));
        net.SendJson(new ConfigReq { which = ["upbrrel"], Version = PlayerPrefsVersion() });
    }

    /// <summary>Asks for the configuration of each current activity that the battle window shows.</summary>
    public static void ReqActivityConfig()
    {
        var net = MgrNetWork.Instance;
        net.Regist(ActivityConfigReply, r => Log.Info($"battle buttons: activity configuration {r.Text.Length} characters"));
        foreach (var activity in MgrGameData.Instance.ActivityListInfo?.l ?? [])
            if (activity is { show: 1 }) net.SendJson(new ActivityConfigReq { model = activity.model });
    }

    private static int PlayerPrefsVersion() => Tabrin.Engine.Storage.PlayerPrefs.GetInt("tipsVersion", -1);
}
