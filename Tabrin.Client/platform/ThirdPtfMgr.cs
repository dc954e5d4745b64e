using System.Globalization;
using Assets.VoCsvBase;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>
/// The client's side of the channel SDK: static calls on the SDK's Java class (Android only; every other
/// platform gets fixed answers): login, logout, the channel id and its switches, the role report, the exit
/// dialog, the web view, product information, the channel folder of the update paths, the script update
/// address, the language type, and the hand-over to the login window at the end of the start.
/// </summary>
public partial class ThirdPtfMgr : ISingleton<ThirdPtfMgr>
{
    public const string SDK_JAVA_CLASS = "com.kelvorna.sdk.ThirdPtfMgr";

    private static ThirdPtfMgrNames Names => ClientState.Current.ThirdPtfMgr;

    // The Java method each names; the scripts may replace them, and a call uses the value at that moment.
    public static string FUNC_SDK_INIT { get => Names.FUNC_SDK_INIT; set => Names.FUNC_SDK_INIT = value; }
    public static string FUNC_SDK_LOGIN { get => Names.FUNC_SDK_LOGIN; set => Names.FUNC_SDK_LOGIN = value; }
    public static string FUNC_SDK_SWITCH { get => Names.FUNC_SDK_SWITCH; set => Names.FUNC_SDK_SWITCH = value; }
    public static string FUNC_SDK_PAY { get => Names.FUNC_SDK_PAY; set => Names.FUNC_SDK_PAY = value; }
    public static string FUNC_OPEN_WEBVIEW { get => Names.FUNC_OPEN_WEBVIEW; set => Names.FUNC_OPEN_WEBVIEW = value; }
    public static string FUNC_CLOSE_WEBVIEW { get => Names.FUNC_CLOSE_WEBVIEW; set => Names.FUNC_CLOSE_WEBVIEW = value; }
    public static string FUNC_SDK_GETCHANNELID { get => Names.FUNC_SDK_GETCHANNELID; set => Names.FUNC_SDK_GETCHANNELID = value; }
    public static string FUNC_SDK_REPORT_INFO { get => Names.FUNC_SDK_REPORT_INFO; set => Names.FUNC_SDK_REPORT_INFO = value; }
    public static string FUNC_SDK_EXIT_GAME { get => Names.FUNC_SDK_EXIT_GAME; set => Names.FUNC_SDK_EXIT_GAME = value; }
    public static string FUNC_SDK_QUERY_PRODUCT_INFO { get => Names.FUNC_SDK_QUERY_PRODUCT_INFO; set => Names.FUNC_SDK_QUERY_PRODUCT_INFO = value; }
    public static string FUNC_SDK_WebUrl { get => Names.FUNC_SDK_WebUrl; set => Names.FUNC_SDK_WebUrl = value; }
    public static string FUNC_SDK_GET_THIRD_PLT_DIR { get => Names.FUNC_SDK_GET_THIRD_PLT_DIR; set => Names.FUNC_SDK_GET_THIRD_PLT_DIR = value; }
    public static string FUNC_SDK_GETLANGUAGE_TYPE { get => Names.FUNC_SDK_GETLANGUAGE_TYPE; set => Names.FUNC_SDK_GETLANGUAGE_TYPE = value; }

    /// <summary>The card-game page: the deployment's address (setting "web.cardGameUrl") with the scripts'
    /// token and user name to fill in; empty when no address is set (the card game is off).</summary>
    public static string GAME_DOUDIZHU_URL { get => Names.GAME_DOUDIZHU_URL; set => Names.GAME_DOUDIZHU_URL = value; }

    /// <summary>The path and query the card-game address is followed by.</summary>
    public const string CardGamePage = "index.html?isTest=true&token={0}&username={1}";

    /// <summary>The login window's id.</summary>
    private const int UILoginMain = 2;

    /// <summary>The preference the music volume waits in while the web view is open.</summary>
    public const string MusicVolumeKey = "PMusicVolume";

    /// <summary>The channel folder once known.</summary>
    public string _strThirdPtfDir = "";

    /// <summary>The channel id off Android when not empty; the scripts may set it.</summary>
    public string nowChannel = "";

    /// <summary>A web view is open and the music waits to be restored.</summary>
    public bool _isOpenWeb;

    /// <summary>The channel id used off Android when none is set.</summary>
    public const string DefaultChannelId = "1000_0";

    /// <summary>The SDK login view's kinds.</summary>
    public enum eLoginType
    {
        E_WX = 0,
        E_QQ = 1,
    }

    /// <summary>The moment a role report is made.</summary>
    public enum eReportInfoState
    {
        E_Login = 0,
        E_LV = 1,
        E_CHANGE = 2,
        E_Exit = 3,
    }

    /// <summary>The role report as the channel records it: exactly these keys, in this order.</summary>
    public class RoleMode
    {
        public string uid = "";
        public string? nick = "";
        public int lv;
        public string state = "";
        public string vipLevel = "";
        public string gold = "";
        public string diamond = "";
        public string coupon = "";
        public string createTime = "";
    }

    private static bool IsAndroid => AppPlatform.Current.Platform == PlatformKind.Android;

    /// <summary>Android: the SDK's initialisation. Elsewhere nothing.</summary>
    public void Init()
    {
        if (!IsAndroid) return;
        callSdkApi(FUNC_SDK_INIT, null);
    }

    /// <summary>Shows the login window and hides the busy indicator.</summary>
    public void Login()
    {
        var host = LuaManager.Instance;
        ScriptContract.UIManagerLua.Show(host, UILoginMain);
        ScriptContract.UIManagerLua.StopMum(host);
    }

    /// <summary>Android: the SDK's login view of that kind.</summary>
    public void SdkLogin(eLoginType type)
    {
        if (!IsAndroid) return;
        callSdkApi(FUNC_SDK_LOGIN, [(int)type]);
    }

    /// <summary><see cref="SdkLogin"/> for the scripts.</summary>
    public void SdkLogin1(int type) => SdkLogin((eLoginType)type);

    /// <summary>Android: the SDK's account switch. Elsewhere nothing.</summary>
    public void Logout()
    {
        if (!IsAndroid) return;
        callSdkApi(FUNC_SDK_SWITCH, null);
    }

    /// <summary>The channel's script update address on Android; the empty text elsewhere.</summary>
    public string GetWebUrl() => IsAndroid ? callSdkAPiGet(FUNC_SDK_WebUrl, null) : "";

    /// <summary>The channel id: asked of the SDK on every call on Android; elsewhere <see cref="nowChannel"/>
    /// when set, else "1000_0".</summary>
    public string GetChannelId()
    {
        if (IsAndroid) return callSdkAPiGet(FUNC_SDK_GETCHANNELID, null);
        return string.IsNullOrEmpty(nowChannel) ? DefaultChannelId : nowChannel;
    }

    /// <summary>The channel's folder in the update paths: asked of the SDK on Android (an empty answer is
    /// asked again next time), empty on iOS, "google" elsewhere.</summary>
    public string GetThirdPlatDir()
    {
        if (!string.IsNullOrEmpty(_strThirdPtfDir)) return _strThirdPtfDir;
        switch (AppPlatform.Current.Platform)
        {
            case PlatformKind.Android:
                _strThirdPtfDir = callSdkAPiGet(FUNC_SDK_GET_THIRD_PLT_DIR, null);
                break;
            case PlatformKind.IPhonePlayer:
                break;
            default:
                _strThirdPtfDir = "google";
                break;
        }
        return _strThirdPtfDir;
    }

    // ---- the channel's switches, from the scripts' reading of its configuration row ----

    public bool GetIsSdkPay() => Switch("SDKPay");
    public bool GetIsBindMobile() => Switch("BindMobile");
    public bool GetIsSDKExit() => Switch("SDKExit");
    public bool GetIsReportInfo() => Switch("ReportInfo");
    public bool GetIsSDKLogin() => Switch("SDKLogin");

    /// <summary>The channel switch "SDKSwitch": whether logging out goes through the SDK.</summary>
    public bool GetIsSDKLogout() => Switch("SDKSwitch");

    private static bool Switch(string key)
    {
        var value = ScriptContract.MgrChannelConfig.get_info_with_keyName(LuaManager.Instance, key);
        if (value == -1)
        {
            Log.Error("Cur VoChannelConfig is null");
            return false;
        }
        return value != 0;
    }

    /// <summary>The first row of the channel table whose Name is the channel id; none without the table or such a row.</summary>
    public VoChannelConfig? GetCurChannelConfig()
    {
        var table = MgrCsvDict.Instance.GetDicCurrent("VoChannelConfig");
        if (table == null) return null;
        var channel = GetChannelId();
        foreach (var row in table.Values)
            if (row is VoChannelConfig config && config.Name == channel) return config;
        return null;
    }

    // ---- role report ----

    /// <summary>The role report of the player as the game data holds it now. Before the game info has
    /// arrived (an exit before login) level and currencies are 0.</summary>
    public string GetRoleJson(eReportInfoState state)
    {
        var data = MgrGameData.Instance;
        var info = data.GameInfo;
        var role = new RoleMode
        {
            uid = data.UserId.ToString(CultureInfo.InvariantCulture),
            nick = data.Nick ?? "",
            lv = info?.ExpLevel ?? 0,
            state = ((int)state).ToString(CultureInfo.InvariantCulture),
            vipLevel = (info?.CurVipInfo?.VipLevel ?? 0).ToString(CultureInfo.InvariantCulture),
            gold = (info?.Chip ?? 0).ToString(CultureInfo.InvariantCulture),
            diamond = (info?.Diamond ?? 0).ToString(CultureInfo.InvariantCulture),
            coupon = (info?.Coupon ?? 0).ToString(CultureInfo.InvariantCulture),
            createTime = data.CreateTime.ToString(CultureInfo.InvariantCulture),
        };
        return JsonCodec.ToJson(role);
    }

    public string GetRoleJson2(int state) => GetRoleJson((eReportInfoState)state);

    /// <summary>Android: hands the role report to the channel.</summary>
    public void ReportInfo(string roleJson)
    {
        Log.Info("ReportInfo...");
        if (!IsAndroid) return;
        callSdkApi(FUNC_SDK_REPORT_INFO, [roleJson]);
    }

    /// <summary>Android: the channel's exit dialog.</summary>
    public void ExitHandle()
    {
        Log.Info("退出检测...");
        if (!IsAndroid) return;
        callSdkApi(FUNC_SDK_EXIT_GAME, null);
    }

    // ---- web view ----

    /// <summary>Saves the music volume and mutes it, then (Android) opens the page over the game.</summary>
    public void OpenWebView(string url)
    {
        var host = LuaManager.Instance;
        var volume = Math.Clamp(ScriptContract.MgrAudio.MusicVolume(host), 0f, 1f);
        PlayerPrefs.SetFloat(MusicVolumeKey, volume);
        ScriptContract.MgrAudio.MusicVolume(host, 0);
        _isOpenWeb = true;
        // The address carries the player's token in its query.
        Log.Info($"web view: opening {WithoutQuery(url)}");
        if (!IsAndroid) return;
        callSdkApi(FUNC_OPEN_WEBVIEW, [url]);
    }

    /// <summary>(Android) closes the page; restores the music saved by the open, once.</summary>
    public void CloseWebView()
    {
        if (IsAndroid) callSdkApi(FUNC_CLOSE_WEBVIEW, null);
        if (!_isOpenWeb) return;
        ScriptContract.MgrAudio.MusicVolume(LuaManager.Instance, PlayerPrefs.GetFloat(MusicVolumeKey, 0f));
        _isOpenWeb = false;
    }

    /// <summary>An address as it may be logged: without its query and fragment.</summary>
    public static string WithoutQuery(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>Android: asks the channel for its products' information (answered by a message).</summary>
    public void QueryProductInfo(string productIds)
    {
        if (!IsAndroid) return;
        callSdkApi(FUNC_SDK_QUERY_PRODUCT_INFO, [productIds]);
    }

    /// <summary>Hands the SDK's language type ("" off Android) to the boot scripts.</summary>
    public void GetLanguageType() =>
        ScriptContract.BootUpdate.checkLanguageType(LuaManager.Instance, callSdkAPiGet(FUNC_SDK_GETLANGUAGE_TYPE, null));

    // ---- static calls on the SDK class; off Android only the log line is written ----

    public void callSdkApi(string method, object?[]? args)
    {
        JavaCalls.LogCall(method);
        if (!IsAndroid) return;
        JavaCalls.Call(SDK_JAVA_CLASS, method, args);
    }

    public void callSdkApi2(string method, object?[]? args) => callSdkApi(method, args is { Length: > 0 } ? args : []);

    public string callSdkAPiGet(string method, object?[]? args)
    {
        JavaCalls.LogCall(method);
        if (!IsAndroid) return "";
        return JavaCalls.CallText(SDK_JAVA_CLASS, method, args);
    }

    public string callSdkAPiGet2(string method, object?[]? args) => callSdkAPiGet(method, args is { Length: > 0 } ? args : []);
}

/// <summary>The Java method names behind <see cref="ThirdPtfMgr"/>'s switches.</summary>
[Tabrin.Lua.LuaHide]
public sealed class ThirdPtfMgrNames
{
    public string FUNC_SDK_INIT = "SDKInit";
    public string FUNC_SDK_LOGIN = "ShowLoginView";
    public string FUNC_SDK_SWITCH = "SwitchLogin";
    public string FUNC_SDK_PAY = "Pay";
    public string FUNC_OPEN_WEBVIEW = "OpenWebView";
    public string FUNC_CLOSE_WEBVIEW = "CloseWebView";
    public string FUNC_SDK_GETCHANNELID = "GetChannelID";
    public string FUNC_SDK_REPORT_INFO = "ReportRoleInfo";
    public string FUNC_SDK_EXIT_GAME = "ExitGame";
    public string FUNC_SDK_QUERY_PRODUCT_INFO = "QueryProductInfo";
    public string FUNC_SDK_WebUrl = "GetWebUrl";
    public string FUNC_SDK_GET_THIRD_PLT_DIR = "GetThirdPtfDir";
    public string FUNC_SDK_GETLANGUAGE_TYPE = "GetLanguageType";
    public string GAME_DOUDIZHU_URL = "";
}
