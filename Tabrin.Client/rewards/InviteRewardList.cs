using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.MgrResource;

namespace Tabrin.Client;

/// <summary>
/// The invitee reward list inside the welfare window: every invited friend who reached a cannon multiple of
/// 30 or more, with the reward the share configuration promises for that multiple, each claimable once. The
/// list listens only while it is open. <see cref="CheckHasReward"/> answers the hall whether a claimable
/// reward exists and lights or clears the welfare button's marks.
/// </summary>
public class InviteRewardList : IDisposable
{
    /// <summary>Friends below this multiple are not listed.</summary>
    public const int LeastMultiple = 30;

    public const uint ListReply = CmdDefine.MSG_SYS_INVITE_INFO | CmdDefine.ID_ACK;
    public const uint ClaimReply = CmdDefine.MSG_SYS_INVITE_REWARD | CmdDefine.ID_ACK;
    public const uint ShareInfoReply = CmdDefine.MSG_SYS_SHARE_INFO | CmdDefine.ID_ACK;

    /// <summary>The claim error whose description is shown.</summary>
    public const int ShownClaimError = 5;

    private const string RowsPath = "pnl_3/Scroll_Rank/Viewport/Content";

    private readonly GameObject _target;
    private readonly GameObject? _rewardTipPanel;
    private readonly GameObject? _rewardLitsPanel;
    private readonly GameObject? _normalPanel;
    private readonly Transform? _itemParent;
    private readonly ReplyScope _replies;
    private GetInvitePlayersRewardListAck? _ack;
    private (GameObject Row, InvitePlayersRewardInfo Entry)? _getInviteReward;
    private List<InvitePlayersRewardInfo> _canReceive = new();
    private bool _open;

    public InviteRewardList(GameObject target)
    {
        _target = target;
        var root = target.Transform;
        _rewardTipPanel = Global.FindChild(root, "pnl_2");
        _rewardLitsPanel = Global.FindChild(root, "pnl_3");
        _normalPanel = Global.FindChild(root, "pnl_1");
        _itemParent = Global.FindChild(root, RowsPath)?.Transform;
        _replies = new ReplyScope(isOpen: () => EngineObject.IsAlive(_target) && _target.ActiveInHierarchy);
    }

    /// <summary>The last list reply.</summary>
    public GetInvitePlayersRewardListAck? Ack => _ack;

    /// <summary>The claimable entries the last sort found.</summary>
    public IReadOnlyList<InvitePlayersRewardInfo> CanReceive => _canReceive;

    /// <summary>The rows shown, in list order.</summary>
    public IEnumerable<GameObject> Rows => _itemParent == null
        ? []
        : Enumerable.Range(0, _itemParent.ChildCount).Select(i => _itemParent.GetChild(i).GameObject).Where(EngineObject.IsAlive);

    /// <summary>Whether a claim is out, waiting for its reply.</summary>
    public bool ClaimPending => _getInviteReward != null;

    /// <summary>Opens the list: listens for the list and claim replies and asks for the list.</summary>
    public void Start()
    {
        _open = true;
        _replies.Regist(ListReply, OnGetRewardList);
        _replies.Regist(ClaimReply, OnGetInviteReward);
        GetRewardList();
    }

    /// <summary>Back to the main panel: rows destroyed, and the list stops listening until it opens again.</summary>
    public void HideRewardList()
    {
        _open = false;
        _replies.Clear();
        _getInviteReward = null;
        _normalPanel?.SetActive(true);
        _rewardTipPanel?.SetActive(false);
        _rewardLitsPanel?.SetActive(false);
        DestroyRows();
    }

    public void Clear() => CheckHasReward();

    /// <summary>Stops listening (the welfare window went).</summary>
    public void Dispose()
    {
        _open = false;
        _replies.Clear();
    }

    public static void GetRewardList()
    {
        if (EngineObject.IsAlive(MgrNetWork.GetInstanceRef())) MgrNetWork.Instance.SendJson(new GetInvitePlayersRewardListReq());
    }

    // ---- the tiers ----

    /// <summary>The tier of a multiple: the first friend reward with that multiple, in server order.</summary>
    public static ShareFriendRewardInfo? TierOf(int multi) =>
        MgrGameData.Instance.ConfigInfo?.share?.friend_reward?.FirstOrDefault(t => t != null && t.barrel == multi);

    /// <summary>The reward id of a multiple, or -1 without a tier.</summary>
    public static int RewardIdOf(int multi) => TierOf(multi)?.id ?? -1;

    /// <summary>
    /// Claimable and not-claimable entries, each descending by multiple and then by time stamp; claimable
    /// ones first. An entry is claimable when its multiple has a tier whose reward id the friend's claimed
    /// ids do not hold.
    /// </summary>
    public static List<InvitePlayersRewardInfo> Sort(InvitePlayersRewardInfo[]? list, List<InvitePlayersRewardInfo> canReceive)
    {
        canReceive.Clear();
        var notReceive = new List<InvitePlayersRewardInfo>();
        foreach (var group in (list ?? []).Where(e => e != null).GroupBy(e => e.uid))
        {
            var claimed = group.SelectMany(e => e.ids ?? []).ToHashSet();
            foreach (var e in group)
            {
                int id = RewardIdOf(e.multi);
                // An entry without a tier has nothing to claim.
                if (id != -1 && !claimed.Contains(id)) canReceive.Add(e);
                else notReceive.Add(e);
            }
        }
        ExchangeSort(canReceive);
        ExchangeSort(notReceive);
        return canReceive.Concat(notReceive).ToList();
    }

    private static void ExchangeSort(List<InvitePlayersRewardInfo> list)
    {
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
                if (list[i].multi < list[j].multi || (list[i].multi == list[j].multi && list[i].ts < list[j].ts))
                    (list[i], list[j]) = (list[j], list[i]);
    }

    private static bool Qualifies(InvitePlayersRewardInfo[]? list) => (list ?? []).Any(e => e != null && e.multi >= LeastMultiple);

    // ---- the list ----

    public void OnGetRewardList(stRecv data)
    {
        if (!_open) return;
        var text = data.Text;
        Log.Info("奖励列表:" + text);
        if (ResponseError.IsErrorReply(text))
        {
            Log.Warning("InviteRewardList: the list reply is an error; the list stays as it is");
            return;
        }
        _ack = JsonCodec.FromJson<GetInvitePlayersRewardListAck>(text) ?? new GetInvitePlayersRewardListAck();
        _normalPanel?.SetActive(false);
        bool qualifies = Qualifies(_ack.list);
        _rewardTipPanel?.SetActive(!qualifies);
        _rewardLitsPanel?.SetActive(qualifies);
        var sorted = Sort(_ack.list, _canReceive);
        DestroyRows();
        if (!qualifies || _itemParent == null) return;
        var template = ScriptContract.MgrResource.GetPrefab(LuaManager.Instance, (int)ResName.WelfareRewardItem);
        if (template == null)
        {
            Log.Error("InviteRewardList: no row template");
            return;
        }
        foreach (var e in sorted.Where(e => e.multi >= LeastMultiple))
        {
            var row = _itemParent.AddChildFromPrefab(template, template.Name);
            row.SetActive(true);
            // A claim still out belongs to the new row of its entry: its reply marks that row.
            if (_getInviteReward is { } pending && pending.Entry.uid == e.uid && pending.Entry.multi == e.multi) _getInviteReward = (row, e);
            FillRow(row, e);
        }
    }

    private void FillRow(GameObject row, InvitePlayersRewardInfo e)
    {
        var t = row.Transform;
        var tier = TierOf(e.multi);
        var reward = tier?.reward;
        SetText(t, "Text_1", "好友ID:" + e.uid.ToString(CultureInfo.InvariantCulture));
        SetText(t, "Text_2", StrExt.Format("解锁{0}炮倍,为您贡献{1}", e.multi, TierName(reward)));
        if (Global.FindChild<Image>(t, "Prop1/Image_Prop") is { } icon) icon.Sprite = UIWelfare.TierIcon(reward);
        SetText(t, "Prop1/Text_Num", TierCount(reward).ToString(CultureInfo.InvariantCulture));
        if (Global.FindChild<Image>(t, "UserIcon/Image_Icon") is { } avatar)
        {
            var sprite = ScriptContract.HallScripts.GetUserIconSprite(LuaManager.Instance, e.avatar ?? "", avatar);
            if (sprite != null) avatar.Sprite = sprite;
        }
        bool claimable = tier != null && _canReceive.Any(c => c.uid == e.uid && c.multi == e.multi);
        bool open = e.invalidAward != 1 && claimable;
        var ok = Global.FindChild(t, "btn_ok");
        ok?.SetActive(open);
        Global.FindChild(t, "btn_no")?.SetActive(!open);
        if (ok == null) return;
        UIEventTriggerListener.Get(ok).onClick = open ? _ => Claim(row, e, tier!) : null;
    }

    private static string TierName(Reward? r)
    {
        if (r == null) return "";
        if (r.d > 0) return StrExt.Format("{0}红钻", r.d);
        return UIWelfare.FirstProp(r) is { } prop ? MgrLanguage.Instance.GetPropName(prop[0], "") ?? "" : "";
    }

    private static long TierCount(Reward? r)
    {
        if (r == null) return 0;
        if (r.d > 0) return r.d;
        return UIWelfare.FirstProp(r) is { } prop ? prop[1] : 0;
    }

    // One claim at a time: the reply carries no record of which reward it answers.
    private void Claim(GameObject row, InvitePlayersRewardInfo e, ShareFriendRewardInfo tier)
    {
        ScriptContract.MgrAudio.PlayEffect(LuaManager.Instance, (int)ResName.Audio_Button);
        if (_getInviteReward != null) return;
        _getInviteReward = (row, e);
        MgrNetWork.Instance.SendJson(new GetSharedFriendRewardsReq { id = tier.id, invitee = e.uid });
    }

    public void OnGetInviteReward(stRecv data)
    {
        if (_getInviteReward is not { } claim) return;
        var text = data.Text;
        var host = LuaManager.Instance;
        if (ResponseError.IsErrorReply(text))
        {
            _getInviteReward = null;
            var error = JsonCodec.FromJson<ResponseError>(text);
            if (error?.error == ShownClaimError) ScriptContract.UIManagerLua.HintShow(host, error.desc ?? "");
            else Log.Warning($"InviteRewardList: the claim was refused ({error?.error}); nothing is shown");
            return;
        }
        _getInviteReward = null;
        claim.Entry.invalidAward = 1;
        if (EngineObject.IsAlive(claim.Row)) FillRow(claim.Row, claim.Entry);
        var reward = TierOf(claim.Entry.multi)?.reward;
        if (reward == null) return;
        bool refreshed = false;
        void RefreshOnce()
        {
            if (refreshed) return;
            refreshed = true;
            Refresh();
        }
        var strategy = new GainOkButtonStrategy();
        strategy.AddButtonListener(HnitButtonType.OK, _ => RefreshOnce());
        if (reward.d > 0)
        {
            ScriptContract.UIManagerLua.Show(host, (int)ResName.UIHallModeSel);
            MgrGameData.Instance.SetDiamondWithAdded(reward.d);
            ScriptContract.WelfareScripts.InitDiamond(host);
        }
        ScriptContract.UIManagerLua.ShowGainHintNew(host, reward, false, strategy, RefreshOnce, false);
    }

    /// <summary>The rows go and the list is asked for again (while the list is open).</summary>
    public void Refresh()
    {
        if (!_open) return;
        DestroyRows();
        GetRewardList();
    }

    private void DestroyRows()
    {
        if (_itemParent == null) return;
        // Immediately: the list that follows in the same frame must not find the old rows.
        foreach (var row in Rows.ToList()) EngineObject.DestroyImmediate(row);
    }

    private static void SetText(Transform root, string path, string text)
    {
        if (Global.FindChild<Text>(root, path) is { } label) label.Content = text;
    }

    // ---- the hall check ----

    /// <summary>
    /// Whether a claimable invitee reward exists: asks for the share information, then the list, and
    /// switches the hall's welfare button effect and tip mark. Each check listens for its own replies
    /// and stops after its list reply.
    /// </summary>
    public static void CheckHasReward()
    {
        if (!EngineObject.IsAlive(MgrNetWork.GetInstanceRef())) return;
        // A new check takes over from one still waiting: one answer, one pair of marks.
        var state = WelfareState.Instance;
        state.Check?.Clear();
        var check = state.Check = new ReplyScope();
        var canReceive = new List<InvitePlayersRewardInfo>();
        check.Regist(ShareInfoReply, _ =>
        {
            check.Remove(ShareInfoReply);
            GetRewardList();
        });
        check.Regist(ListReply, data =>
        {
            check.Clear();
            var text = data.Text;
            if (ResponseError.IsErrorReply(text))
            {
                Log.Warning("InviteRewardList: the hall check's list reply is an error; the marks stay");
                return;
            }
            var ack = JsonCodec.FromJson<GetInvitePlayersRewardListAck>(text);
            Sort(ack?.list, canReceive);
            bool lit = Qualifies(ack?.list) && canReceive.Count > 0;
            var host = LuaManager.Instance;
            ScriptContract.WelfareScripts.SetWelfareButtonEffects(host, lit);
            ScriptContract.WelfareScripts.SetWelfareTipEffects(host, lit);
        });
        MgrNetWork.Instance.SendJson(new GetShareInfoReq());
    }
}
