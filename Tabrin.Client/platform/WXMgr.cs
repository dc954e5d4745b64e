using System.Collections;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// WeChat sharing through the Android shell: a picture or a link, optionally after capturing a rectangle
/// of the drawn screen into a PNG. The result comes back as the share-success message.
/// </summary>
public class WXMgr : ISingleton<WXMgr>
{
    public const string SDK_JAVA_CLASS = "com.kelvorna.sdk.WxMgr";

    private static WXMgrNames Names => ClientState.Current.WXMgr;

    /// <summary>The Java method names; the scripts may replace them.</summary>
    public static string FUNC_WX_SHARE_IMG { get => Names.FUNC_WX_SHARE_IMG; set => Names.FUNC_WX_SHARE_IMG = value; }
    public static string FUNC_WX_SHARE_URL { get => Names.FUNC_WX_SHARE_URL; set => Names.FUNC_WX_SHARE_URL = value; }

    /// <summary>Where a share goes.</summary>
    public enum eShareType
    {
        E_FRIEND = 0,
        E_ZONE = 1,
    }

    /// <summary>A capture-and-share routine runs: further requests are dropped until it has shared.</summary>
    public bool _bIsShareIng;

    private static bool IsAndroid => AppPlatform.Current.Platform == PlatformKind.Android;

    public void callSdkApi(string method, object?[]? args)
    {
        JavaCalls.LogCall(method);
        if (!IsAndroid) return;
        JavaCalls.Call(SDK_JAVA_CLASS, method, args);
    }

    /// <summary>Android: shares the picture. A desktop build does nothing (no share result).</summary>
    public void ShareImg(string imgPath, eShareType type)
    {
        if (!IsAndroid) return;
        callSdkApi(FUNC_WX_SHARE_IMG, [imgPath, (int)type]);
    }

    /// <summary>Android: shares the link; a desktop build reports success at once.</summary>
    public void ShareUrl(string url, string title, string desc, string imgPath, eShareType type)
    {
        switch (AppPlatform.Current.Platform)
        {
            case PlatformKind.Android:
                callSdkApi(FUNC_WX_SHARE_URL, [url, title, desc, imgPath, (int)type]);
                break;
            case PlatformKind.Other:
                PlatformCallback.Instance.WXShareSuccessCallback("");
                break;
        }
    }

    public void CaptureAndShareImg(float x, float y, float width, float height, string imgPath, eShareType type) =>
        CaptureAndShare(x, y, width, height, imgPath, () => ShareImg(imgPath, type));

    public void CaptureAndShareUrl(float x, float y, float width, float height, string imgPath, eShareType type, string url, string title, string desc) =>
        CaptureAndShare(x, y, width, height, imgPath, () => ShareUrl(url, title, desc, imgPath, type));

    /// <summary>Writes a screen rectangle (screen pixels from the bottom-left; sizes truncated) as a 24-bit
    /// PNG, replacing the file. False (logged) when nothing could be written.</summary>
    public bool captureRect(float x, float y, float width, float height, string filePath) =>
        ScreenCapture.CaptureRectToPng(x, y, width, height, filePath);

    private void CaptureAndShare(float x, float y, float width, float height, string imgPath, Action share)
    {
        if (_bIsShareIng) return;
        MgrCoroutine.Instance.StartCoroutine(CaptureThenShare(x, y, width, height, imgPath, share));
    }

    private IEnumerator CaptureThenShare(float x, float y, float width, float height, string imgPath, Action share)
    {
        _bIsShareIng = true;
        yield return new WaitForEndOfFrame();
        try
        {
            // A failed capture shares nothing; the flag is cleared either way so later shares work.
            if (!captureRect(x, y, width, height, imgPath)) Log.Error("share: the screen capture failed; nothing shared");
            else share();
        }
        finally
        {
            _bIsShareIng = false;
        }
    }
}

/// <summary>The Java method names behind <see cref="WXMgr"/> and <see cref="SysServerAndroid"/>.</summary>
[Tabrin.Lua.LuaHide]
public sealed class WXMgrNames
{
    public string FUNC_WX_SHARE_IMG = "ShareImg";
    public string FUNC_WX_SHARE_URL = "ShareUrl";
    public string FUNC_RESTART_APPLICATION = "doRestart";
    public string INSTALL_APK = "InstallAPK";
}

/// <summary>The shell's system services: restart and package install. No platform test of its own.</summary>
public static class SysServerAndroid
{
    public const string SDK_JAVA_CLASS = "com.channel.sdk.SysServer";

    private static WXMgrNames Names => ClientState.Current.WXMgr;

    public static string FUNC_RESTART_APPLICATION { get => Names.FUNC_RESTART_APPLICATION; set => Names.FUNC_RESTART_APPLICATION = value; }
    public static string INSTALL_APK { get => Names.INSTALL_APK; set => Names.INSTALL_APK = value; }

    public static void callSdkApi(string method, object?[]? args)
    {
        JavaCalls.LogCall(method);
        JavaCalls.Call(SDK_JAVA_CLASS, method, args);
    }

    public static void RestartApplication(int delay) => callSdkApi(FUNC_RESTART_APPLICATION, [delay]);

    public static void InstallNewVersionApp(string apkPath) => callSdkApi(INSTALL_APK, [apkPath]);
}
