using System.Globalization;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.WindowParts;

namespace Tabrin.Client;

/// <summary>
/// The profile window (14): id, nickname, level with its experience bar, VIP level, month-card days and the
/// avatar, with the ways to the nick dialog, the avatar picker, the VIP window, the mobile binding (or its
/// reward) and the account switch. Filled afresh each time it is shown and after every accepted change.
/// </summary>
public class UIUserProFile : UIFace
{
    public float nowExp;
    public float upgradeExp;

    /// <summary>Run after the back button closed the window.</summary>
    public Action? act;

    private static Action? s_restoreLastPanel;

    private static LuaManager Host => LuaManager.Instance;

    protected override void Awake() => ScriptContract.ProfileScripts.ForbiddenIconButton(Host);

    protected override void OnEnable()
    {
        ScriptContract.HallScripts.AddOpenSecondPnl(Host);
        Init();
    }

    protected override void OnDestroy()
    {
        if (LuaManager.GetRunning() is { } host && !host.IsDestroyLuaState()) ScriptContract.ProfileScripts.StartIconButton(host);
    }

    public override void OnShow() => act = s_restoreLastPanel ??= RestoreLastPanel;

    private static void RestoreLastPanel()
    {
        var host = Host;
        if (ScriptContract.ProfileScripts.GetLastPnl(host) == null) return;
        ScriptContract.ProfileScripts.SetLastPnlActive(host, true);
        ScriptContract.ProfileScripts.SetLastPnl(host);
    }

    public void Init()
    {
        var data = MgrGameData.Instance;
        var info = data.GameInfo;
        long exp = info?.exp ?? 0;
        // A level span needs both its ends; anything shorter counts as the top level.
        var diff = info?.exp_diff is { Length: >= 2 } d ? d : null;
        if (diff != null)
        {
            nowExp = exp - diff[0];
            upgradeExp = unchecked(diff[1] - diff[0]);
        }
        else nowExp = upgradeExp = exp;

        var root = Transform;
        Bind(root, "Button_Back", OnBack);
        Bind(root, "Button_Switch", OnSwitch);
        Bind(root, "Button_AlterNick", OnNick);

        var platform = ThirdPtfMgr.Instance;
        int bind = data.ConfigInfo?.global_flag?.bind_mobile ?? 0;
        if (platform.GetIsBindMobile())
        {
            SetActive(root, "Button_Binding", bind != 2);
            if (bind != 2) SetText(root, "Button_Binding/Text", bind != 0 ? "领取奖励" : "绑定手机");
        }
        else
        {
            if (!platform.GetIsSDKLogout()) SetActive(root, "Button_Switch", false);
            SetActive(root, "Button_Binding", false);
        }
        Bind(root, "Button_Binding", OnBinding);
        Bind(root, "Icon/Image_Icon", OnAvatar);
        Bind(root, "Button_PromoteVIP", OnVip);

        SetAvatar(ImageAt(root, "Icon/Image_Icon"), data.Avatar);
        int vip = info?.vip?.level ?? 0;
        SetVip(root, "Vip", vip);
        SetText(root, "Data/Text_ID", "ID: " + data.UserId.ToString(CultureInfo.InvariantCulture));
        SetText(root, "Data/Text_Nick", data.Nick ?? "");
        SetText(root, "Data/Text_Level", (info?.exp_level ?? 0).ToString(CultureInfo.InvariantCulture));
        if (vip != 0)
        {
            SetText(root, "Data/Text_VIPLevelBase", vip.ToString(CultureInfo.InvariantCulture));
            SetText(root, "Button_PromoteVIP/Text", "提升VIP");
        }
        else
        {
            SetText(root, "Data/Text_VIPLevelBase", "您当前还不是VIP");
            SetText(root, "Button_PromoteVIP/Text", "成为VIP");
        }
        SetText(root, "Data/Text_MonthCard", info?.card is { } card ? card.left.ToString(CultureInfo.InvariantCulture) + "天" : "无");
        if (Global.FindChild<Slider>(root, "Data/Slider") is { } slider) slider.Value = upgradeExp == 0 ? 1 : nowExp / upgradeExp;
        SetText(root, "Data/Text_Exp", diff != null && upgradeExp != 0
            ? Shortest(nowExp) + "/" + Shortest(upgradeExp)
            : "您已达到最高等级");
    }

    /// <summary>A float in its shortest round-trip form: whole values show no fraction.</summary>
    public static string Shortest(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the busy indicator and asks for the binding reward.</summary>
    public void requestGetReward()
    {
        ScriptContract.UIManagerLua.StartMum(Host);
        MgrNetWork.Instance.SendJson(new BindRewardReq());
    }

    private void OnBack(GameObject go)
    {
        PlayButton();
        ScriptContract.UIManagerLua.Hide(Host, (int)MgrResource.ResName.UIUserProfile);
        ScriptContract.HallScripts.SubOpenSecondPnl(Host);
        act?.Invoke();
    }

    private void OnSwitch(GameObject go)
    {
        if (ThirdPtfMgr.Instance.GetIsSDKLogout()) ThirdPtfMgr.Instance.Logout();
        else MgrGame.Instance.SwitchAccount();
    }

    private void OnNick(GameObject go)
    {
        PlayButton();
        ScriptContract.UIManagerLua.Show(Host, (int)MgrResource.ResName.UIAlterNick);
    }

    private void OnAvatar(GameObject go)
    {
        // A picture avatar comes from elsewhere and cannot be changed here: not even the sound.
        if ((MgrGameData.Instance.Avatar ?? "").Contains("http", StringComparison.Ordinal)) return;
        PlayButton();
        ScriptContract.UIManagerLua.Show(Host, (int)MgrResource.ResName.UIAlterIcon);
    }

    private void OnVip(GameObject go)
    {
        PlayButton();
        ScriptContract.UIManagerLua.Show(Host, (int)MgrResource.ResName.UIVipPrivilegeNew);
        ScriptContract.UIManagerLua.Hide(Host, (int)MgrResource.ResName.UIUserProfile);
        ScriptContract.HallScripts.SubOpenSecondPnl(Host);
    }

    private void OnBinding(GameObject go)
    {
        PlayButton();
        if ((MgrGameData.Instance.ConfigInfo?.global_flag?.bind_mobile ?? 0) != 0)
        {
            requestGetReward();
            return;
        }
        if (!ScriptContract.UIManagerLua.is_SDK_channal(Host, ThirdPtfMgr.Instance.GetChannelId()))
            ScriptContract.UIManagerLua.Show(Host, (int)MgrResource.ResName.UICompleteInfo);
    }
}
