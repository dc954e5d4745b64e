using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>The scripts' hook for a channel login's result.</summary>
public delegate void NotifyLoginSuc(string strMsg);

/// <summary>
/// The channel SDK's messages: the Java side names "GameSingleton", a method of this component and one
/// text. Most hand the text to a script; payment success, exit, share success and the device identifiers
/// are handled here. The client adds this component with its managers at start, so no message is lost.
/// Texts that carry credentials, tokens or device identifiers are never logged.
/// </summary>
public class PlatformCallback : ISingletonComponent<PlatformCallback>
{
    /// <summary>Set by the scripts; native code does not call it.</summary>
    public NotifyLoginSuc? OnNotifySdkLoginSuc;

    /// <summary>The channel login's payload.</summary>
    public class LoginSucCallbackInfo
    {
        public string nick = "";
        public string id = "";
        public string access = "";
        public string chanelID = "";
    }

    /// <summary>The channel's game notice 119: "share succeeded" on a desktop build.</summary>
    private const int ShareDoneText = 119;

    private static LuaManager Host => LuaManager.Instance;

    public void PaySuccessCallback(string text)
    {
        // The payload holds the payment token: the event only.
        Log.Info("PaySuccessCallback:");
        var order = JsonCodec.FromJson<UnifiedOrderPayResp>(text);
        if (order == null)
        {
            Log.Error("PaySuccessCallback: the payment message is not an order record; ignored");
            return;
        }
        ScriptContract.PaymentMgrLua.Add(Host, order.prepay_id, order.pid, order.orderid);
    }

    public void CallStartMum(string text) => ScriptContract.UIManagerLua.StartMum(Host, true);

    public void CallStopMum(string text) => ScriptContract.UIManagerLua.StopMum(Host);

    public void CallUniversalSdkMethod(string text) => ScriptContract.MgrLoginLua.CallUniversalSdkMethod(Host, text);

    public void AllProductInfoCallback(string text) => ScriptContract.PaymentMgrLua.AllProductInfoCallback(Host, text);

    public void PayFailedCallback(string text) { }

    public void LoginSuccessCallback(string text)
    {
        // The payload carries the channel's access credential.
        Log.Info("LoginSuccessCallback arrived");
        ScriptContract.UILoginMainView.OnNotifySdkLoginSuc(Host, text);
    }

    /// <summary>The player came back from the web view; the view stays and the music waits for its close.</summary>
    public void OnH5BackGame(string text) => ScriptContract.UIManagerLua.StopMum(Host);

    public void OnDouDiZhuResume(string text) => Log.Info("OnDouDiZhuResume");

    public void ROpenDDZ(string text) { }

    public void sdkLoginRecv(byte[] data) { }

    public void LoginFailedCallback(string text) { }

    public void LogoutSuccessCallback(string text) { }

    public void LogoutFailedCallback(string text) { }

    public void SwitchCallback(string text) => ScriptContract.MgrGameLua.SwitchAccount(Host);

    /// <summary>The player confirmed the channel's exit dialog: the exit is reported when the channel wants
    /// role reports, then the application quits.</summary>
    public void ExitGameCallback(string text)
    {
        var sdk = ThirdPtfMgr.Instance;
        if (sdk.GetIsReportInfo()) sdk.ReportInfo(sdk.GetRoleJson(ThirdPtfMgr.eReportInfoState.E_Exit));
        AppPlatform.Current.Quit();
    }

    /// <summary>A share finished: counted for the table's missions during a battle; on a phone the server
    /// is told (it answers with the reward), on a desktop build the player sees notice 119.</summary>
    public void WXShareSuccessCallback(string text)
    {
        if (MgrGameData.Instance.IsInGame) MgrBattleMissionButtonType.Instance.RefreshMissionShare();
        // The share text is the channel's; the event only.
        Log.Info("WXShareSuccessCallback:");
        switch (AppPlatform.Current.Platform)
        {
            case PlatformKind.Android:
            case PlatformKind.IPhonePlayer:
                MgrNetWork.Instance.SendJson(new ShareSuccessForRewardReq());
                return;
            default:
                ScriptContract.UIManagerLua.ShowMessageTipNotTween(Host, MgrLanguage.Instance.GetContent(ShareDoneText) ?? "");
                return;
        }
    }

    public void getOAIDCallback(string text)
    {
        MgrGameData.Instance.dev_oaid = text;
        Log.Info("getOAIDCallback");
    }

    public void getIMEICallback(string text)
    {
        MgrGameData.Instance.dev_imei = text;
        Log.Info("getIMEICallback");
    }

    public void getChannel_RealName_info(string text) => ScriptContract.MgrRealName.getChannel_RealName_info(Host, text);

    public void get_equipment_info(string text) => ScriptContract.MgrLoginLua.get_equipment_info(Host, text);
}

/// <summary>Hides the native start picture (Android); nothing calls it.</summary>
[Tabrin.Lua.LuaHide]
public static class PlatformHelp
{
    public static void HideView()
    {
        if (AppPlatform.Current.Platform == PlatformKind.Android) AndroidHelp.HideView();
    }
}

/// <summary>The writable data folder of share pictures and posters.</summary>
public static class PlatformPath
{
    /// <summary>On a desktop build "persistentDataPath" in the application's data folder, elsewhere the
    /// platform's persistent data folder; created when missing, on every read.</summary>
    public static string persistentDataPath
    {
        get
        {
            var platform = AppPlatform.Current;
            var path = platform.Platform == PlatformKind.Other
                ? platform.DataPath.TrimEnd('/', '\\') + "/persistentDataPath"
                : platform.PersistentDataPath;
            Directory.CreateDirectory(path);
            return path;
        }
    }
}
