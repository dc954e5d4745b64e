using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The nobility gift: the answer to the claim closes the nobility window, marks today's card claim as made,
/// shows the reward and, once the player confirms, applies the server's totals and fetches the game info so
/// the header ends on the server's wallet.
/// </summary>
public class MgrNobilityGift : ISingleton<MgrNobilityGift>
{
    public const uint RewardReply = CmdDefine.MSG_SYS_NEW_GET_NOBILITY_REWARD | CmdDefine.ID_ACK;

    private readonly ReplyScope _replies = new();

    /// <summary>The apply step of the reward on show; run at most once by the popup's OK.</summary>
    public Action? _action;

    public void AddListenning() => _replies.Regist(RewardReply, OnGetRewardRecv);

    public void RemoveListenning() => _replies.Remove(RewardReply);

    public void OnGetRewardRecv(stRecv data)
    {
        var host = LuaManager.Instance;
        ScriptContract.UIManagerLua.StopMum(host);
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<GetNobilityRewardAck>(text) is not { } ack)
        {
            Log.Info("MgrNobilityGift: the claim was refused or did not read; nothing changes");
            return;
        }
        if (ScriptContract.UIManagerLua.Get(host, (int)MgrResource.ResName.UINobilityGift) != null)
            ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UINobilityGift);
        var info = MgrGameData.Instance.GameInfo;
        if (info != null)
        {
            info.card ??= new MonthCard();
            info.card.State = 1;
        }
        var final = ack.final;
        _action = () => Apply(final);
        var strategy = new GainOkButtonStrategy();
        strategy.AddButtonListener(HnitButtonType.OK, _ => RunOnce());
        // The popup may run the step it is handed as well as the OK's: both go through the one stored step.
        ScriptContract.UIManagerLua.ShowGainHintNew(host, (object?)final?.reward ?? new RewardItem(), false, strategy, RunOnce, false);
    }

    private void RunOnce()
    {
        var action = _action;
        _action = null;
        action?.Invoke();
    }

    /// <summary>The server's totals after the claim are stored as they are (a total below 0 means none was
    /// sent); the props go to the scripts' backpack; then the game info is fetched.</summary>
    private static void Apply(GetNobilityRewardAck.InfoBase? final)
    {
        var data = MgrGameData.Instance;
        var host = LuaManager.Instance;
        if (final != null)
        {
            if (final.chip >= 0) { data.SetCoin(final.chip); ScriptContract.HallScripts.InitHallInfo(host, MgrHallModeSel.IsReFresh.COIN); }
            if (final.diamond >= 0) { data.SetDiamond(final.diamond); ScriptContract.HallScripts.InitHallInfo(host, MgrHallModeSel.IsReFresh.DIAMOND); }
            var reward = final.reward;
            if (reward is { coupon: > 0 }) { data.SetCouponWithAdded(reward.coupon); ScriptContract.HallScripts.InitHallInfo(host, MgrHallModeSel.IsReFresh.COUPON); }
        }
        ScriptContract.GiftScripts.UpdateCombatCurrency(host);
        if (final?.reward?.props is { Length: > 0 } props) ScriptContract.GiftScripts.AddPropsCount(host, props);
        GiftTotals.FetchServerTotals();
    }
}

/// <summary>The nobility gift window (its logic is the scripts').</summary>
public class UINobilityGift : UIFace
{
}
