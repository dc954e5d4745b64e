using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>Hides the Android shell's native start picture.</summary>
public static class AndroidHelp
{
    public const string STARTVIEW = "com.kelvorna.sdk.StartView";

    /// <summary>Android: the static "HideView" of the start picture's class. Elsewhere nothing.</summary>
    public static void HideView() => HideView2(STARTVIEW);

    /// <summary>Android: the static "HideView" of the named class. Elsewhere nothing. A Java failure is
    /// logged and ends only this call (the start goes on to the login window).</summary>
    public static void HideView2(string className)
    {
        if (AppPlatform.Current.Platform != PlatformKind.Android) return;
        JavaCalls.Call(className, "HideView", []);
    }
}
