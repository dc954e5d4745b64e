using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>Hides the Android shell's native start picture.</summary>
public static class AndroidHelp
{
    public const string STARTVIEW = "com.kelvorna.sdk.StartView";

    public static void HideView() => HideView2(STARTVIEW);

    /// <summary>Android: the static "HideView" of the named class. Elsewhere nothing.</summary>
    public static void HideView2(string className)
    {
        if (AppPlatform.Current.Platform != PlatformKind.Android) return;
        using var view = JavaBridge.Current.FindClass(className);
        view.CallStatic("HideView");
    }
}
