using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>
/// The player's own profile changes on the account web service: a new nickname, one of the six built-in
/// avatars, and binding a mobile number. Each accepted change is applied to the game-data store at once,
/// the open profile window is refilled and the hall header redrawn. None of the three requests shows the
/// busy indicator.
/// </summary>
public class MgrUserProfile : ISingleton<MgrUserProfile>
{
    /// <summary>Preference key of a saved account's nickname: this followed by the account's index.</summary>
    public const string NickKey = "Nick";

    /// <summary>The nickname being requested; a successful nick reply without a nick of its own applies it.</summary>
    public string Name = "";

    /// <summary>The mobile number of the last binding request.</summary>
    public string Mobile = "";

    /// <summary>A hook other features set and clear (the inviter binding, the novice gift); never invoked here.</summary>
    public Action? BindMobileEvent;

    private static LuaManager Host => LuaManager.Instance;

    /// <summary>The diamonds the next nick change costs: the entry at the number of changes made, else the
    /// last entry; 0 without a price list. The dialog and the debit read this one rule.</summary>
    public static int NickPrice(ConfigAck.ChangeNick? rule)
    {
        var list = rule?.list;
        if (list == null || list.Length == 0) return 0;
        int t = rule!.times;
        return t >= 0 && t < list.Length ? list[t] : list[^1];
    }

    public void AlterNick(string nick) => MgrWebService.Instance.Request(new ModifyUserInfoReq { nick = nick }, OnAlterNick);

    /// <summary>An avatar change: <paramref name="sex"/> is the built-in avatar number 1 to 6.</summary>
    public void AlterSex(int sex) =>
        MgrWebService.Instance.Request(new ModifyUserInfoReq { avatar = sex.ToString(CultureInfo.InvariantCulture) }, OnAlterSex);

    /// <summary>Binds a mobile number to the account. The password goes into this request only and is never
    /// kept; it is sent only over https or to this machine.</summary>
    public void CompleteInfo(string Mobile, string VerifyCode, string Passwd)
    {
        this.Mobile = Mobile ?? "";
        if (!MayCarryPassword(out var address))
        {
            Log.Error($"MgrUserProfile: the mobile binding is not sent: the web service {address} (setting web.url) is neither https nor this machine, and the request carries a password");
            ScriptContract.UIManagerLua.HintShow(Host, MgrLanguage.Instance.GetContent(3) ?? "");
            return;
        }
        var request = new AccountUpgradeReq
        {
            mobile = this.Mobile,
            verifyCode = VerifyCode ?? "",
            passwd = Passwd ?? "",
            userName = this.Mobile,
            channelid = ThirdPtfMgr.Instance.GetChannelId(),
        };
        MgrWebService.Instance.Request(request, OnCompleteInfo);
    }

    private static bool MayCarryPassword(out string address)
    {
        address = MgrWebService.getUrl(CmdDefine.MSG_UPGRADE_MOBILE, out _);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    public void OnAlterNick(string? strResp)
    {
        if (strResp == null) return;
        if (ResponseError.IsErrorReply(strResp))
        {
            ShowError(strResp, error => error == -1 ? Text(3) : null);
            return;
        }
        if (JsonCodec.FromJson<ModifyUserInfoAck>(strResp) is not { } ack) return;
        var data = MgrGameData.Instance;
        var rule = data.ConfigInfo?.global_flag?.change_nick;
        int price = NickPrice(rule);
        data.SetDiamondWithAdded(-price);
        if (rule != null) rule.times++;
        // The server's own spelling of the name wins; a reply without one keeps what was asked for.
        var nick = string.IsNullOrEmpty(ack.nick) ? Name : ack.nick;
        data.Nick = nick;
        if (ThirdPtfMgr.Instance.GetIsReportInfo())
            ThirdPtfMgr.Instance.ReportInfo(ThirdPtfMgr.Instance.GetRoleJson(ThirdPtfMgr.eReportInfoState.E_CHANGE));
        RefreshLocalAccount(nick);
        RefillProfileWindow();
        ScriptContract.HallScripts.InitHallInfo(Host, MgrHallModeSel.IsReFresh.NICK);
        ScriptContract.HallScripts.InitHallInfo(Host, MgrHallModeSel.IsReFresh.DIAMOND);
        // The local debit shows at once; the server's balance follows and is kept as it stands.
        PaymentMgr.Instance.paySuccessToRefreshGameInfo(null);
    }

    public void OnAlterSex(string? strResp)
    {
        if (strResp == null) return;
        if (ResponseError.IsErrorReply(strResp))
        {
            Log.Error("修改性别出错");
            return;
        }
        if (JsonCodec.FromJson<ModifyUserInfoAck>(strResp) is not { } ack) return;
        MgrGameData.Instance.Avatar = ack.avatar.ToString(CultureInfo.InvariantCulture);
        RefillProfileWindow();
        ScriptContract.HallScripts.InitHallInfo(Host, MgrHallModeSel.IsReFresh.SEX);
    }

    public void OnCompleteInfo(string? strResp)
    {
        if (strResp == null) return;
        if (ResponseError.IsErrorReply(strResp))
        {
            ShowError(strResp, BindingHint);
            return;
        }
        var ack = JsonCodec.FromJson<AccountUpgradeAck>(strResp);
        if (ack != null && !string.IsNullOrEmpty(ack.nick))
        {
            MgrGameData.Instance.Nick = ack.nick;
            RefreshLocalAccount(ack.nick);
            ScriptContract.HallScripts.InitHallInfo(Host, MgrHallModeSel.IsReFresh.NICK);
        }
        ScriptContract.UIManagerLua.HintShow(Host, Text(19));
        if (MgrGameData.Instance.ConfigInfo?.global_flag is { } flag) flag.bind_mobile = 1;
        foreach (var kind in new[] { UIHint.PromptType.Affirm, UIHint.PromptType.Back })
        {
            var button = ScriptContract.UIManagerLua.ReturnAddButton(Host, (int)kind);
            if (button != null) UIEventTriggerListener.Get(button).onClick += UpgradeSuc;
        }
    }

    /// <summary>The hint of a failed binding by the server's error number; null shows the server's text.</summary>
    public static string? BindingHint(int error) => error switch
    {
        -1 => Text(3),
        1 => Text(2),
        2 => Text(7),
        3 => Text(20),
        4 => Text(21),
        5 => Text(6),
        6 => Text(22),
        _ => null,
    };

    /// <summary>The player closed the binding success hint: the binding window goes and the reward is asked for.</summary>
    public void UpgradeSuc(GameObject? clicked)
    {
        var host = Host;
        ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UICompleteInfo);
        ScriptContract.UIManagerLua.StartMum(host);
        RefillProfileWindow();
        ScriptContract.ProfileScripts.initUIResult(host);
        MgrNetWork.Instance.SendJson(new BindRewardReq());
    }

    private static void ShowError(string reply, Func<int, string?> hintOf)
    {
        if (JsonCodec.FromJson<ResponseError>(reply) is not { } error) return;
        ScriptContract.UIManagerLua.HintShow(Host, hintOf(error.error) ?? error.desc ?? "");
    }

    /// <summary>Writes the new nick to the newest saved account, in the preferences and the script's list.</summary>
    public static void RefreshLocalAccount(string nick)
    {
        var host = Host;
        ScriptContract.ProfileScripts.GetLocalityAccount(host);
        int n = ScriptContract.ProfileScripts.get_AccountData_cunt(host);
        if (n < 1)
        {
            Log.Warning($"MgrUserProfile: the account list holds {n} accounts; no saved nick is written");
            return;
        }
        PlayerPrefs.SetString(NickKey + (n - 1).ToString(CultureInfo.InvariantCulture), nick);
        ScriptContract.ProfileScripts.set_AccountData_Nick(host, n, nick);
    }

    /// <summary>Refills the profile window when one is open.</summary>
    public static void RefillProfileWindow()
    {
        var window = EngineObject.FindObjectOfType<UIUserProFile>();
        if (window != null && window.GameObject.ActiveInHierarchy) window.Init();
    }

    private static string Text(int id) => MgrLanguage.Instance.GetContent(id) ?? "";
}

/// <summary>The mobile binding window (27): its content is scripted.</summary>
public class UICompleteInfo : UIFace
{
}

/// <summary>The profile's controller slot; it holds nothing.</summary>
public class UserProFileControl : ISingleton<UserProFileControl>
{
}
