using System.Collections;
using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;

namespace Tabrin.Client;

// Entries for the scripts and the platform. ScreenChangeDirection and GeneralInfoCallback take one text,
// so the Java side's messages to the carrier object reach them by method name.
public partial class LuaManager
{
    private LogLevel _loggerLevel = LogLevel.Info;

    /// <summary>Copies a text to the clipboard: through the named Java class on Android, nothing on iOS,
    /// the engine's clipboard elsewhere.</summary>
    public void CopyAndroidShowHint(string SDK_JAVA_CLASS, string content)
    {
        switch (AppPlatform.Current.Platform)
        {
            case PlatformKind.Android:
                CallWithActivity(SDK_JAVA_CLASS, "copyTextToClipboard", content);
                break;
            case PlatformKind.IPhonePlayer:
                break;
            default:
                AppPlatform.Current.SetClipboard(content);
                break;
        }
    }

    /// <summary>Android only: opens WeChat through the named Java class.</summary>
    public void OpenWX(string SDK_JAVA_CLASS)
    {
        if (AppPlatform.Current.Platform != PlatformKind.Android) return;
        CallWithActivity(SDK_JAVA_CLASS, "openWX");
    }

    private static void CallWithActivity(string className, string method, params object?[] rest)
    {
        var activity = JavaBridge.CurrentActivity();
        using var java = JavaBridge.Current.FindClass(className);
        java.CallStatic(method, [activity, .. rest]);
    }

    /// <summary>The screen direction as the platform reports it (decimal text). Text that is no number is
    /// logged and the direction kept.</summary>
    public void ScreenChangeDirection(string dir)
    {
        if (!int.TryParse(dir, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            Log.Error($"ScreenChangeDirection: \"{Printable(dir ?? "")}\" is not a number; direction unchanged");
            return;
        }
        Tools.ScreenDirection = value;
    }

    /// <summary>Passes the platform's general information (JSON text) to BootUpdate.GeneralInfoCallback.</summary>
    public void GeneralInfoCallback(string strJson) => ScriptContract.BootUpdate.GeneralInfoCallback(this, strJson);

    /// <summary>Switches the engine's log output on or off.</summary>
    public void EnableEngineLogger(bool flg)
    {
        if (flg)
        {
            if (Log.Level == LogLevel.None) Log.Level = _loggerLevel;
        }
        else if (Log.Level != LogLevel.None)
        {
            _loggerLevel = Log.Level;
            Log.Level = LogLevel.None;
        }
    }

    /// <summary>A test entry for the scripts.</summary>
    public void CallFunc() => Log.Info("LuaManager.CallFunc called");

    /// <summary>A test entry for the scripts.</summary>
    public static void CallStaticFunc() => Log.Info("LuaManager.CallStaticFunc called");

    // Never started: kept for the scripts' tooling.
    private IEnumerator CallMain()
    {
        yield return null;
        ScriptContract.MyLua.Main(this);
    }

    private void ShowTips(string message) => tips += message + "\r\n";
}
