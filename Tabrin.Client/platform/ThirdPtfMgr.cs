using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>
/// The client's side of the channel SDK: static calls on the SDK's Java class (Android only; every other
/// platform gets fixed answers), the channel folder of the update paths, the script update address, and the
/// hand-over to the login window at the end of the start.
/// </summary>
public class ThirdPtfMgr : ISingleton<ThirdPtfMgr>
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

    /// <summary>The login window's id.</summary>
    private const int UILoginMain = 2;

    /// <summary>The channel folder once known.</summary>
    public string _strThirdPtfDir = "";

    /// <summary>The channel id off Android when not empty; the scripts may set it.</summary>
    public string nowChannel = "";

    /// <summary>The channel id used off Android when none is set.</summary>
    public const string DefaultChannelId = "1000_0";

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

    /// <summary>The channel switch "SDKSwitch": whether logging out goes through the SDK.</summary>
    public bool GetIsSDKLogout()
    {
        var value = ScriptContract.MgrChannelConfig.get_info_with_keyName(LuaManager.Instance, "SDKSwitch");
        if (value == -1)
        {
            Log.Error("Cur VoChannelConfig is null");
            return false;
        }
        return value != 0;
    }

    // ---- static calls on the SDK class; off Android only the log line is written ----

    public void callSdkApi(string method, object?[]? args)
    {
        if (!LogCall(method)) return;
        using var sdk = JavaBridge.Current.FindClass(SDK_JAVA_CLASS);
        sdk.CallStatic(method, args!);
    }

    public void callSdkApi2(string method, object?[]? args) => callSdkApi(method, args is { Length: > 0 } ? args : []);

    public string callSdkAPiGet(string method, object?[]? args)
    {
        if (!LogCall(method)) return "";
        using var sdk = JavaBridge.Current.FindClass(SDK_JAVA_CLASS);
        return sdk.CallStatic<string>(method, args!) ?? "";
    }

    public string callSdkAPiGet2(string method, object?[]? args) => callSdkAPiGet(method, args is { Length: > 0 } ? args : []);

    private static bool LogCall(string method)
    {
        Log.Info($"engine call java: {method} calling...");
        return IsAndroid;
    }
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
}
