namespace Tabrin.Client;

/// <summary>
/// From the end of the post-login loading on, keeps the activity red points current with every activity
/// configuration reply, whoever asked for it: in the battle holder while the player is at a table, in the
/// hall holder otherwise. It holds the second handler slot, which the features' own handlers never touch.
/// </summary>
public class MgrActivityButtonType : ISingleton<MgrActivityButtonType>
{
    public const uint ActivityConfigReply = CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG | CmdDefine.ID_ACK;

    /// <summary>Registers for the rest of the process; a second call replaces the first.</summary>
    public void AddListenning() => MgrNetWork.Instance.RegistOther(ActivityConfigReply, onGetActivityConfigSuc);

    private void onGetActivityConfigSuc(stRecv data)
    {
        var text = data.Text;
        if (ActivityButtonRules.ModelOf(text) is not { } model) return;
        // The rank activity is the hall holder's alone; the double activity has no button state.
        if (!ActivityButtonRules.InSet(ActivityButtonRules.HallSet, model)) return;
        IActivityButtonTarget target = MgrGameData.Instance.IsInGame ? MgrBattleButtonType.Instance : MgrHallButtonState.Instance;
        ActivityButtonRules.Apply(target, model, text);
    }
}
