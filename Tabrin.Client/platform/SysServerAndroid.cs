using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>The channel shell's system services: the package installer.</summary>
public static class SysServerAndroid
{
    public const string SysServerClass = "com.channel.sdk.SysServer";

    /// <summary>Opens the system installer for the package file. No platform test; a Java failure is raised
    /// to the caller.</summary>
    public static void InstallNewVersionApp(string strNewAppPath)
    {
        Log.Info("InstallNewVersionApp:" + strNewAppPath);
        using var sys = JavaBridge.Current.FindClass(SysServerClass);
        sys.CallStatic("InstallAPK", strNewAppPath);
    }
}
