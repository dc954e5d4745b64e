using System.Globalization;
using System.Text;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;
using static Tabrin.Client.MgrResource;

namespace Tabrin.Client;

/// <summary>
/// Window 64, welfare: the player's own invitation code and how many friends took it, the three welfare
/// rewards and the friend-reward tiers of the server's share configuration, and four actions: bind the
/// inviter's code, share (window 65), look at the rewards earned from invited friends, and back. The
/// window waits unseen until the share configuration arrives. Its buttons play no sound.
/// </summary>
public class UIWelfare : UIFace
{
    /// <summary>Preference key of the player's invitation code.</summary>
    public const string InviteCodeKey = "InviteCode";

    /// <summary>The first child of "pnl_1/lanDi3" that is a tier slot; the ones before it are decoration.</summary>
    public const int FirstTierSlot = 5;

    /// <summary>Binding an inviter is offered while the account is at most this many days old.</summary>
    public const int BindDays = 7;

    public const uint ConfigReply = CmdDefine.MSG_SYS_CONFIG | CmdDefine.ID_ACK;
    public const uint ShareInfoReply = CmdDefine.MSG_SYS_SHARE_INFO | CmdDefine.ID_ACK;

    /// <summary>The share configuration as this window reads it from the configuration reply.</summary>
    public class ShareConfigTemp : Model
    {
        public ShareConfig? share;
    }

    /// <summary>The player's invitation code as last received; shared with the share window and the scripts.</summary>
    public static string? InviteCode
    {
        get => WelfareState.Instance.InviteCode;
        set => WelfareState.Instance.InviteCode = value;
    }

    private InviteRewardList? _rewardListPanel;
    private Text? _freeGet;
    private Text? _inviteCode;
    private Text? _inviteeNumber;
    private GameObject? _freeGetReward;
    private GameObject? _notFreeGetReward;
    private readonly List<Text?> _friendRewardBarrelLimits = new();
    private readonly List<Text?> _friendRewardRewards = new();
    private readonly List<Image?> _friendRewardIcons = new();
    private bool _inInviteRewardList;
    private readonly List<GameObject?> _rewards = new();
    private CanvasGroup? _veil;

    /// <summary>Whether the share configuration has arrived and the window is seen.</summary>
    public bool Shown { get; private set; }

    /// <summary>Whether the invitee list is open inside the window.</summary>
    public bool InInviteRewardList => _inInviteRewardList;

    /// <summary>The invitee list, once the look button made it.</summary>
    public InviteRewardList? RewardList => _rewardListPanel;

    private static LuaManager Host => LuaManager.Instance;

    protected override void Awake()
    {
        // Unseen rather than inactive: an inactive window's reply handlers do not run, and the handlers are
        // what makes it visible.
        _veil = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        SetShown(false);
        Replies.Regist(ConfigReply, onGetShareConfig);
        if (PlayerPrefs.HasKey(InviteCodeKey)) InviteCode = PlayerPrefs.GetString(InviteCodeKey);

        Bind("pnl_1/lanDi1/Button_Affirm", _ => new BindInviteCode());
        Bind("pnl_1/lanDi2/Button_Affirm", _ => ShowShare());
        Bind("pnl_2/Button_Affirm", _ => ShowShare());
        Bind("pnl_1/lanDi3/Button_Affirm", _ => OpenRewardList());
        Bind("Button_Back", _ => Close());

        _freeGet = Global.FindChild<Text>(Transform, "pnl_1/lanDi1/Title");
        _inviteCode = Global.FindChild<Text>(Transform, "pnl_1/lanDi2/txt_num");
        _inviteeNumber = Global.FindChild<Text>(Transform, "pnl_1/lanDi2/img_lan/Number");
        _freeGetReward = Global.FindChild(Transform, "pnl_1/lanDi1/Button_Affirm");
        _notFreeGetReward = Global.FindChild(Transform, "pnl_1/lanDi1/NOT");
        if (Global.FindChild(Transform, "pnl_1/lanDi3") is { } tiers)
        {
            var node = tiers.Transform;
            for (int i = FirstTierSlot; i < node.ChildCount; i++)
            {
                var slot = node.GetChild(i);
                _friendRewardIcons.Add(Global.FindChild<Image>(slot, "img_icon"));
                _friendRewardBarrelLimits.Add(Global.FindChild<Text>(slot, "Desc"));
                _friendRewardRewards.Add(Global.FindChild<Text>(slot, "award"));
            }
        }
        foreach (var n in new[] { 1, 2, 3 }) _rewards.Add(Global.FindChild(Transform, "pnl_1/lanDi1/Reward" + n));

        SetFreeGetRewardButton(false);
        MgrNetWork.Instance.SendJson(new ConfigReq { which = ["share"], Version = PlayerPrefs.GetInt(LoginLoadControl.TipsVersionKey, -1) });
        Replies.Regist(ShareInfoReply, onGetShareInfo);
        MgrNetWork.Instance.SendJson(new GetShareInfoReq());
        SetText(_inviteCode, InviteCode ?? "");
    }

    /// <summary>Shows the "already offered" mark in place of the bind button (true) or the button (false).</summary>
    public void SetFreeGetRewardButton(bool disabled)
    {
        _notFreeGetReward?.SetActive(disabled);
        _freeGetReward?.SetActive(!disabled);
    }

    private void SetShown(bool shown)
    {
        Shown = shown;
        if (_veil == null) return;
        _veil.Alpha = shown ? 1f : 0f;
        _veil.BlocksRaycasts = shown;
        _veil.Interactable = shown;
    }

    /// <summary>The configuration reply: only one holding the share section fills the window; a reply of
    /// another feature's request leaves it as it is.</summary>
    public void onGetShareConfig(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text))
        {
            GiveUpWhileUnseen("share configuration");
            return;
        }
        var share = JsonCodec.FromJson<ShareConfigTemp>(text)?.share;
        if (share == null) return;
        var store = MgrGameData.Instance;
        if (store.ConfigInfo is { } config) config.share = share;
        else store.ConfigInfo = new ConfigAck { share = share };
        Fill(share);
        SetShown(true);
    }

    public void onGetShareInfo(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<GetShareInfoAck>(text) is not { } ack)
        {
            GiveUpWhileUnseen("share information");
            return;
        }
        var code = ack.invite_code ?? "";
        SetText(_inviteCode, code);
        PlayerPrefs.SetString(InviteCodeKey, code);
        InviteCode = code;
        SetText(_inviteeNumber, StrExt.Format("当前已邀请好友{0}人", ack.invitee));
        SetFreeGetRewardButton(ack.inviter == 1 || ack.day > BindDays);
    }

    // A window still unseen would wait for ever: it says so and goes. A seen one keeps what it shows.
    private void GiveUpWhileUnseen(string what)
    {
        if (Shown)
        {
            Log.Warning($"UIWelfare: the {what} reply is an error; the window keeps what it shows");
            return;
        }
        Log.Error($"UIWelfare: the {what} reply is an error; the window closes");
        ScriptContract.UIManagerLua.HintShow(Host, MgrLanguage.Instance.GetContent(FeatureRequest.NetworkErrorText) ?? "");
        Hide(ResName.UIFuLi1, true);
    }

    private void Fill(ShareConfig share)
    {
        var welfare = share.welfare ?? [];
        for (int i = 0; i < welfare.Length && i < _rewards.Count; i++)
        {
            if (_rewards[i] is not { } slot) continue;
            var (sprite, count) = WelfareIcon(welfare[i].reward);
            if (Global.FindChild<Image>(slot.Transform, "btn_01/Image_Icon") is { } icon) icon.Sprite = sprite;
            SetText(Global.FindChild<Text>(slot.Transform, "btn_01/Text_Num"), "x " + count);
        }
        var tiers = share.friend_reward ?? [];
        for (int i = 0; i < tiers.Length && i < _friendRewardBarrelLimits.Count; i++)
        {
            var tier = tiers[i];
            SetText(_friendRewardBarrelLimits[i], StrExt.Format("解锁{0}倍炮奖励您", tier.barrel));
            if (_friendRewardIcons[i] is { } icon) icon.Sprite = TierIcon(tier.reward);
            SetText(_friendRewardRewards[i], RewardDescription(tier.reward));
        }
    }

    /// <summary>A welfare reward's icon and count: diamonds, else coins, else coupons, else the first prop.</summary>
    public static (Sprite? Sprite, string Count) WelfareIcon(Reward? r)
    {
        var host = Host;
        if (r == null) return (null, "");
        if (r.d > 0) return (ScriptContract.HallScripts.GetDiamondSprite(host, r.d), Num(r.d));
        if (r.c > 0) return (ScriptContract.HallScripts.GetCoinSprite(host, r.c), Num(r.c));
        if (r.o > 0) return (ScriptContract.MgrSpriteLua.GetSprite(host, (int)ResName.Coupon), Num(r.o));
        if (FirstProp(r) is { } prop) return (ScriptContract.ProfileScripts.GetPropSprite(host, prop[0]), Num(prop[1]));
        return (null, "");
    }

    /// <summary>A tier's icon: diamonds, else the first prop, else none.</summary>
    public static Sprite? TierIcon(Reward? r)
    {
        if (r == null) return null;
        if (r.d > 0) return ScriptContract.HallScripts.GetDiamondSprite(Host, r.d);
        return FirstProp(r) is { } prop ? ScriptContract.ProfileScripts.GetPropSprite(Host, prop[0]) : null;
    }

    /// <summary>A line break, then each amount present with its name; every piece ends in two spaces.</summary>
    public static string RewardDescription(Reward? r)
    {
        var text = new StringBuilder("\n");
        if (r == null) return text.ToString();
        if (r.c > 0) text.Append(Num(r.c)).Append("金币  ");
        if (r.d > 0) text.Append(Num(r.d)).Append("红钻  ");
        if (r.o > 0) text.Append(Num(r.o)).Append("鱼券  ");
        if (r.TargetRange > 0) text.Append(Num(r.TargetRange)).Append("靶场券  ");
        foreach (var pair in r.p ?? [])
        {
            if (pair == null || pair.Length < 2) continue;
            text.Append(StrExt.Format("{0}x{1}  ", MgrLanguage.Instance.GetPropName(pair[0], "") ?? "", pair[1]));
        }
        return text.ToString();
    }

    /// <summary>The first well-formed prop pair of a reward's non-empty prop list, or none.</summary>
    public static int[]? FirstProp(Reward r) => r.p is { Length: > 0 } list && list[0] is { Length: >= 2 } first ? first : null;

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    private void ShowShare() => ScriptContract.UIManagerLua.Show(Host, (int)ResName.UIFuLi2);

    private void OpenRewardList()
    {
        _inInviteRewardList = true;
        _rewardListPanel ??= new InviteRewardList(GameObject);
        _rewardListPanel.Start();
    }

    /// <summary>The back button: closes the invitee list when it is open, else the window; either way the
    /// hall's welfare marks are checked again.</summary>
    public void Close()
    {
        if (_inInviteRewardList)
        {
            _rewardListPanel?.HideRewardList();
            _inInviteRewardList = false;
        }
        else
        {
            Hide(ResName.UIFuLi1, true);
        }
        InviteRewardList.CheckHasReward();
    }

    protected override void OnDestroy()
    {
        _rewardListPanel?.Dispose();
        _rewardListPanel?.Clear();
        base.OnDestroy();
    }

    private void Bind(string path, UIEventTriggerListener.VoidDelegate handler)
    {
        if (Global.FindChild(Transform, path) is { } go) UIEventTriggerListener.Get(go).onClick = handler;
        else Log.Error($"UIWelfare: no {path}");
    }

    private static void SetText(Text? label, string text)
    {
        if (label != null) label.Content = text;
    }
}
