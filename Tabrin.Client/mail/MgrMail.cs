using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using static Tabrin.Client.MgrHallModeSel;

namespace Tabrin.Client;

/// <summary>
/// The mailbox: asks the game server for the player's mails, claims one attachment or every unclaimed one
/// one after another, deletes mails, applies a confirmed reward to the local totals and shows it in the gain
/// popup. Its handlers are registered when the mail window is first created and stay for the process, outside
/// any window's scope: the window is made anew at each opening, and each registration replaces the
/// manager's own earlier one. After each popup the server's totals replace the local ones.
/// </summary>
public class MgrMail : ISingleton<MgrMail>
{
    public const uint ListReply = CmdDefine.MSG_SYS_PRESENT_LIST | CmdDefine.ID_ACK;
    public const uint GiftReply = CmdDefine.MSG_SYS_PRESENT_RECEIVE | CmdDefine.ID_ACK;
    public const uint DelReply = CmdDefine.MSG_SYS_MAIL_DELETE_RECORD | CmdDefine.ID_ACK;

    /// <summary>The claim refusal's hint.</summary>
    public const string ClaimFailedText = "领取失败——原因未知";

    /// <summary>Seconds after which the gain popup confirms itself.</summary>
    public const float PopupSeconds = 2f;

    /// <summary>The box props whose gain leads into the novice box guide.</summary>
    public const int FirstBoxProp = 211, LastBoxProp = 214;

    /// <summary>The reward of the single claim in flight (none for a mail whose reward is a notice).</summary>
    public Reward? reward;

    /// <summary>The reward shown last in the gain popup.</summary>
    public Reward? mail_rew;

    /// <summary>On while a claim-all chain runs.</summary>
    public bool IsAllGet;

    /// <summary>The claim-all queue.</summary>
    public List<Present> pGiftList = new();

    /// <summary>The sum of the claim-all queue's rewards.</summary>
    public Reward? _sendRewad;

    /// <summary>The mail whose claim was sent last.</summary>
    public Present? _nowPresent;

    // The rewards of the chain's claims the server confirmed so far: shown when the chain ends early.
    private Reward? _confirmedSum;
    // Each popup gets a number; its box-guide hook runs once, from OK or the timed close, and a handler of an
    // earlier popup left on the reused popup's button does nothing.
    private int _popup;
    private bool _hookRan;
    private readonly MailTotals _totals = new();

    private static LuaManager Host => LuaManager.Instance;

    /// <summary>The balances the server reports after a popup (tests watch it).</summary>
    public MailTotals Totals => _totals;

    // ---- requests ----

    public void AddListenning()
    {
        var net = MgrNetWork.Instance;
        net.Regist(ListReply, OnUserMailList);
        net.Regist(GiftReply, OnGetGift);
        net.Regist(DelReply, OnMailDel);
    }

    public void RemoveLisitenning()
    {
        var net = MgrNetWork.GetInstanceRef();
        if (!EngineObject.IsAlive(net)) return;
        net!.RemoveRegist(ListReply);
        net.RemoveRegist(GiftReply);
        net.RemoveRegist(DelReply);
    }

    public void UserMailList()
    {
        ScriptContract.UIManagerLua.StartMum(Host);
        MgrNetWork.Instance.SendJson(new UserBagMessageListReq());
    }

    /// <summary>Claims one mail; the reward is remembered only for a mail whose reward is no notice.</summary>
    public void GetGift(Present present)
    {
        // A notice's claim must not show the reward of an earlier claim that was never confirmed.
        reward = present.reward is { tips: null } own ? own : null;
        MgrNetWork.Instance.SendJson(new GetGiftReq { id = present.id });
        _nowPresent = present;
        ScriptContract.UIManagerLua.StartMum(Host);
    }

    /// <summary>Starts the claim-all chain over the mails given in row order: every unclaimed mail with a
    /// reward is queued and summed; the first is claimed, each confirmation claims the next.</summary>
    public void GetAll(IEnumerable<Present?> rows)
    {
        IsAllGet = true;
        setReward();
        pGiftList.Clear();
        _confirmedSum = null;
        foreach (var mail in rows)
        {
            if (mail == null || mail.lingqu == 1 || mail.reward == null) continue;
            pGiftList.Add(mail);
            addReward(mail.reward);
        }
        if (pGiftList.Count > 0) GetGift(pGiftList[0]);
        else IsAllGet = false;
    }

    public void DelMailReq(string[] keys)
    {
        MgrNetWork.Instance.SendJson(new MailDelReq { keys = keys });
        ScriptContract.UIManagerLua.StartMum(Host, true);
    }

    public void setReward() => _sendRewad = new Reward();

    public void addReward(Reward mail)
    {
        _sendRewad ??= new Reward();
        Sum(_sendRewad, mail);
    }

    /// <summary>
    /// Adds one mail's reward to a sum: a counter the sum lacks is taken, else added (64-bit coins, silver,
    /// blue diamonds and range tickets; the rest 32-bit, stopping at the largest value); weapons are appended;
    /// props are merged by id. The sum never shares a list with the mail, so the mail's own record stays as it was.
    /// </summary>
    public static void Sum(Reward sum, Reward mail)
    {
        if (mail.c > 0) sum.c = sum.c <= 0 ? mail.c : Add64(sum.c, mail.c, "coins");
        if (mail.sc > 0) sum.sc = sum.sc <= 0 ? mail.sc : Add64(sum.sc, mail.sc, "silver chips");
        if (mail.d > 0) sum.d = sum.d <= 0 ? mail.d : Add32(sum.d, mail.d, "diamonds");
        if (mail.bd > 0) sum.bd = sum.bd <= 0 ? mail.bd : Add64(sum.bd, mail.bd, "blue diamonds");
        if (mail.pcd > 0) sum.pcd = sum.pcd <= 0 ? mail.pcd : Add32(sum.pcd, mail.pcd, "phone-card debris");
        if (mail.o > 0) sum.o = sum.o <= 0 ? mail.o : Add32(sum.o, mail.o, "coupons");
        long range = mail.TargetRange;
        if (range > 0) sum.TargetRange = sum.TargetRange <= 0 ? range : Add64(sum.TargetRange, range, "range tickets");
        if (mail.auto_shot > 0) sum.auto_shot = sum.auto_shot <= 0 ? mail.auto_shot : Add32(sum.auto_shot, mail.auto_shot, "auto-fire days");

        if (mail.weapon != null) sum.weapon = sum.weapon == null ? mail.weapon.ToArray() : [.. sum.weapon, .. mail.weapon];

        if (mail.p != null)
        {
            var props = sum.p?.ToList() ?? new List<int[]>();
            foreach (var pair in mail.p)
            {
                if (pair is not { Length: >= 2 }) continue;
                var same = sum.p == null ? null : props.FirstOrDefault(p => p is { Length: >= 2 } && p[0] == pair[0]);
                if (same != null) same[1] = Add32(same[1], pair[1], $"prop {pair[0]}");
                else props.Add(pair.ToArray());
            }
            sum.p = props.ToArray();
        }
    }

    private static int Add32(int a, int b, string what)
    {
        long total = (long)a + b;
        if (total <= int.MaxValue && total >= int.MinValue) return (int)total;
        Log.Warning($"MgrMail: the sum of {what} ({a} + {b}) is beyond 32 bits; kept at the largest value");
        return total > 0 ? int.MaxValue : int.MinValue;
    }

    private static long Add64(long a, long b, string what)
    {
        try
        {
            return checked(a + b);
        }
        catch (OverflowException)
        {
            Log.Warning($"MgrMail: the sum of {what} ({a} + {b}) is beyond 64 bits; kept at the largest value");
            return long.MaxValue;
        }
    }

    // ---- replies ----

    public void OnUserMailList(stRecv data)
    {
        var host = Host;
        ScriptContract.UIManagerLua.StopMum(host);
        var text = data.Text;
        var ack = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<UserBagMessageListAck>(text);
        if (ack == null)
        {
            FeatureRequest.Hint(JsonCodec.FromJson<ResponseError>(text) ?? new ResponseError { error = CmdDefine.DEF_INT });
            return;
        }
        var window = ScriptContract.UIManagerLua.Get(host, (int)MgrResource.ResName.UIMail) as UIMail;
        if (ack.present_list != null || ack.present_record != null)
        {
            window?.MailList(ack);
            if (ack.present_list != null) return;
            MgrGameData.Instance.IsHaveMessage = false;
            return;
        }
        window?.MailNone();
        MgrGameData.Instance.IsHaveMessage = false;
    }

    public void OnGetGift(stRecv data)
    {
        var host = Host;
        var text = data.Text;
        var ack = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<GetGiftAck>(text);
        if (ack == null)
        {
            Log.Warning($"MgrMail: the claim of mail {_nowPresent?.id} was not confirmed: {text}");
            EndClaim(host);
            return;
        }
        if (ack.final != 1)
        {
            ScriptContract.UIManagerLua.HintShow(host, ClaimFailedText);
            EndClaim(host);
            return;
        }

        var claimed = _nowPresent;
        bool notice = claimed?.reward?.tips != null;
        Reward? show;
        if (IsAllGet)
        {
            if (claimed != null) pGiftList.Remove(claimed);
            if (!notice && claimed?.reward != null) Sum(_confirmedSum ??= new Reward(), claimed.reward);
            if (pGiftList.Count > 0)
            {
                GetGift(pGiftList[0]);
                return;
            }
            show = _confirmedSum == null ? null : _sendRewad;
        }
        else
        {
            show = notice ? null : reward;
        }

        if (show == null)
        {
            // A notice's claim: nothing to apply or show, but the mail is claimed now.
            reward = null;
            IsAllGet = false;
            _confirmedSum = null;
            UserMailList();
            ScriptContract.UIManagerLua.StopMum(host);
            return;
        }

        Apply(show);
        Popup(show);
        UserMailList();
        reward = null;
        IsAllGet = false;
        _confirmedSum = null;
        ScriptContract.UIManagerLua.StopMum(host);
    }

    // Every road that does not go on with a chain: a chain that ends early still applies and shows what the
    // server confirmed so far, and the list is asked again so that the window shows what is claimed.
    private void EndClaim(LuaManager host)
    {
        if (IsAllGet && _confirmedSum != null)
        {
            var confirmed = _confirmedSum;
            Apply(confirmed);
            Popup(confirmed);
        }
        if (IsAllGet) UserMailList();
        IsAllGet = false;
        _confirmedSum = null;
        ScriptContract.UIManagerLua.StopMum(host);
    }

    /// <summary>Applies a confirmed reward to the local totals, in the fixed order, each followed by the hall
    /// header's redraw; weapons are marked bought in the weapon shop; auto fire is refreshed in a battle.</summary>
    private static void Apply(Reward shown)
    {
        var host = Host;
        var data = MgrGameData.Instance;
        if (shown.c > 0) { data.SetCoinWithAdded(shown.c); ScriptContract.HallScripts.InitHallInfo(host, IsReFresh.COIN); }
        if (shown.sc > 0) { data.SetSilverChipWithAdded(shown.sc); ScriptContract.HallScripts.InitHallInfo(host, IsReFresh.SILVERCHIP); }
        if (shown.bd > 0) { data.SetBlueDiamondWithAdded(shown.bd); ScriptContract.HallScripts.InitHallInfo(host, IsReFresh.BLUEDIAMOND); }
        if (shown.d > 0) { data.SetDiamondWithAdded(shown.d); ScriptContract.HallScripts.InitHallInfo(host, IsReFresh.DIAMOND); }
        if (shown.o > 0) { data.SetCouponWithAdded(shown.o); ScriptContract.HallScripts.InitHallInfo(host, IsReFresh.COUPON); }

        if (shown.weapon != null)
            foreach (var id in shown.weapon)
            {
                var entry = data.ConfigInfo?.WeaponShopConfigInfo?.FirstOrDefault(w => w != null && w.WeaponId == id);
                if (entry == null) continue;
                entry.Isbuy = 1;
                MgrMessage.Instance.RaiseEvent(MgrMessage.NormalEventType.E_NOTIFY_WEAPON_SHOP_BUY_REFRESH, null);
            }

        if (shown.auto_shot >= 0 && data.IsInGame) ScriptContract.SwitchCannonViewLuaControl.SetAutoShotInfo(host);
    }

    private void Popup(Reward shown)
    {
        var host = Host;
        mail_rew = shown;
        int popup = ++_popup;
        _hookRan = false;
        var strategy = new GainOkButtonStrategy();
        strategy.AddButtonListener(HnitButtonType.OK, _ => RunHook(popup));
        var gain = ScriptContract.UIManagerLua.ShowGainHint(host, shown, false, strategy);
        gain?.WaitClose(mail_rew_delgate, PopupSeconds);
        _totals.Request();
    }

    /// <summary>The box-guide hook of the popup shown last (its timed close).</summary>
    public void mail_rew_delgate(GameObject? go) => RunHook(_popup);

    private void RunHook(int popup)
    {
        if (popup != _popup || _hookRan) return;
        _hookRan = true;
        BoxGuide(mail_rew);
    }

    // At the first box prop of the shown reward, while the first-box guide is still to come, the mail
    // window closes and the guide is told of the box.
    private static void BoxGuide(Reward? shown)
    {
        if (shown?.p is not { Length: > 0 } props) return;
        foreach (var pair in props)
        {
            if (pair is not { Length: >= 1 } || pair[0] < FirstBoxProp || pair[0] > LastBoxProp) continue;
            var guide = NoviceGuide.Instance;
            if (!guide.CanGuideBox()) return;
            if (ScriptContract.UIManagerLua.Get(Host, (int)MgrResource.ResName.UIMail) is UIMail window) window.OnClickBack();
            guide.FirstDropBox(new Vector3(0, -2, 0), MgrGameData.Instance.UserId, pair[0]);
            return;
        }
    }

    public void OnMailDel(stRecv data)
    {
        ScriptContract.UIManagerLua.StopMum(Host);
        var text = data.Text;
        if (text.Length > 0 && !ResponseError.IsErrorReply(text)) UserMailList();
    }
}
