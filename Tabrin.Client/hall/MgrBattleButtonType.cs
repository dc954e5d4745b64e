using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;
using ButtonState = Tabrin.Client.MgrHallButtonState.ButtonState;

namespace Tabrin.Client;

/// <summary>
/// The battle's twin of the hall button states. The battle entry has it fetch the strengthening costs, then
/// the stone counts of the bag, and the configuration of the running activities; each chain holds its reply
/// handler only until the reply it waits for has come. The handlers live in its own reply scope, so ending a
/// chain removes only this holder's handler; the next battle entry registers again.
/// </summary>
public class MgrBattleButtonType : ISingleton<MgrBattleButtonType>, IActivityButtonTarget
{
    public const uint ConfigReply = CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK;
    public const uint BagReply = CmdDefine.MSG_SYS_PROPS_LIST | CmdDefine.ID_ACK;
    public const uint ActivityConfigReply = CmdDefine.MSG_SYS_NEW_ACTIVITY_CONFIG | CmdDefine.ID_ACK;

    public int pro_215 = CmdDefine.DEF_INT;
    public int pro_216 = CmdDefine.DEF_INT;
    public int pro_217 = CmdDefine.DEF_INT;
    public int pro_218 = CmdDefine.DEF_INT;
    public StrengthenConfigInfo? StrengthenConfigInfo;
    public int laseModel;
    private ButtonState _activityRollButtonState = ButtonState.CloseEffect;
    private ButtonState _activityKillButtonState = ButtonState.CloseEffect;
    public int ActivityKillNum;
    private ButtonState _activitySignInButtonState = ButtonState.CloseEffect;
    public int ActivitySignInNum;
    private ButtonState _activitySendCannonState = ButtonState.CloseEffect;
    private ButtonState _activityVIPState = ButtonState.CloseEffect;
    public int ActivitySendCannonNum;
    private ButtonState _activityGift_1 = ButtonState.CloseEffect;
    private ButtonState _activityGift_2 = ButtonState.CloseEffect;
    private ButtonState _activityGift_3 = ButtonState.CloseEffect;
    private ButtonState _activityGift_4 = ButtonState.CloseEffect;
    private ButtonState _activitySmashGoldEgg = ButtonState.CloseEffect;
    private ButtonState _activity_DW = ButtonState.CloseEffect;
    private ButtonState _activity_TopUpSlipperReward = ButtonState.CloseEffect;

    private readonly ReplyScope _replies = new();

    public ButtonState ActivityRollButtonState { get => _activityRollButtonState; set => _activityRollButtonState = value; }
    public ButtonState ActivityKillButtonState { get => _activityKillButtonState; set => _activityKillButtonState = value; }
    public ButtonState ActivitySignInButtonState { get => _activitySignInButtonState; set => _activitySignInButtonState = value; }
    public ButtonState ActivitySendCannonState { get => _activitySendCannonState; set => _activitySendCannonState = value; }
    public ButtonState ActivityVIPState { get => _activityVIPState; set => _activityVIPState = value; }
    public ButtonState ActivityGift_1 { get => _activityGift_1; set => _activityGift_1 = value; }
    public ButtonState ActivityGift_2 { get => _activityGift_2; set => _activityGift_2 = value; }
    public ButtonState ActivityGift_3 { get => _activityGift_3; set => _activityGift_3 = value; }
    public ButtonState ActivityGift_4 { get => _activityGift_4; set => _activityGift_4 = value; }
    public ButtonState ActivitySmashGoldEgg { get => _activitySmashGoldEgg; set => _activitySmashGoldEgg = value; }
    public ButtonState Activity_DW { get => _activity_DW; set => _activity_DW = value; }
    public ButtonState Activity_TopUpSlipperReward { get => _activity_TopUpSlipperReward; set => _activity_TopUpSlipperReward = value; }

    /// <summary>Whether this holder's handler of a wire command is registered (diagnostics and tests).</summary>
    public bool IsListening(uint cmdId) => _replies.Contains(cmdId);

    /// <summary>Asks for the strengthening costs ("upbrrel"); their reply asks for the bag.</summary>
    public void GetStrengthenConfig()
    {
        _replies.Regist(ConfigReply, onGetStrengthenCofig);
        MgrNetWork.Instance.SendJson(new ConfigReq { which = [MgrHallButtonState.StrengthenSection], Version = PlayerPrefs.GetInt(LoginLoadControl.TipsVersionKey, -1) });
    }

    /// <summary>Asks for the configuration of every listed activity of the battle set; the registration
    /// ends with the reply of the last one asked for, or at once when nothing is asked.</summary>
    public void ReqActivityConfig()
    {
        _replies.Regist(ActivityConfigReply, onGetActivityConfigSuc);
        var list = MgrGameData.Instance.ActivityListInfo?.l;
        var asked = (list ?? []).Where(a => a != null && IsSendActivity(a.model)).ToArray();
        if (asked.Length == 0)
        {
            // No reply would ever end the registration.
            _replies.Remove(ActivityConfigReply);
            return;
        }
        laseModel = asked[^1].model;
        foreach (var activity in asked) MgrNetWork.Instance.SendJson(new ActivityConfigReq { model = activity.model });
    }

    private static bool IsSendActivity(int model) => ActivityButtonRules.InSet(ActivityButtonRules.BattleSet, model);

    private void onGetStrengthenCofig(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<ConfigAck>(text) is not { } config) return;
        // Another feature's configuration reply on the shared command does not end this chain.
        if (config.upbrrel == null) return;
        StrengthenConfigInfo = config.upbrrel;
        _replies.Remove(ConfigReply);
        _replies.Regist(BagReply, onGetBagStone);
        MgrNetWork.Instance.SendJson(new UserBagPropListReq());
    }

    private void onGetBagStone(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<UserBagPropListAck>(text) is not { } bag)
        {
            if (JsonCodec.FromJson<ResponseError>(text) is { } error) Log.Error(error.error + ":" + error.desc);
            return;
        }
        var counts = MgrHallButtonState.BagCounts(bag, "battle buttons");
        pro_215 = counts.GetValueOrDefault(215, CmdDefine.DEF_INT);
        pro_216 = counts.GetValueOrDefault(216, CmdDefine.DEF_INT);
        pro_217 = counts.GetValueOrDefault(217, CmdDefine.DEF_INT);
        pro_218 = counts.GetValueOrDefault(218, CmdDefine.DEF_INT);
        _replies.Remove(BagReply);
    }

    private void onGetActivityConfigSuc(stRecv data)
    {
        var text = data.Text;
        if (ActivityButtonRules.ModelOf(text) is not { } model) return;
        ActivityButtonRules.Apply(this, model, text);
        if (model == laseModel) _replies.Remove(ActivityConfigReply);
    }

    void IActivityButtonTarget.SetActivityState(int model, ButtonState state, int counter)
    {
        switch (model)
        {
            case 1: ActivityRollButtonState = state; break;
            case 2: ActivityKillButtonState = state; ActivityKillNum = counter; break;
            case 4: ActivitySignInButtonState = state; ActivitySignInNum = counter; break;
            case 7: ActivitySendCannonState = state; ActivitySendCannonNum = counter; break;
            case 9: ActivityVIPState = state; break;
            case 13: ActivityGift_1 = state; break;
            case 14: ActivityGift_2 = state; break;
            case 16: ActivitySmashGoldEgg = state; break;
            case 17: ActivityGift_3 = state; break;
            case 18: ActivityGift_4 = state; break;
            case 19: Activity_DW = state; break;
            case 20: Activity_TopUpSlipperReward = state; break;
        }
    }
}
