using Tabrin.Engine.Bundles;
using Tabrin.Engine.Platform;

namespace Tabrin.Client;

/// <summary>The application constants; the scripts read them all and may change the four static values.</summary>
public static class AppConst
{
    /// <summary>Scripts are read from script packages.</summary>
    public const bool LuaBundleMode = true;
    public const string AppName = "tabrin";
    public const string PackageName = "com.kelvorna";
    public const string LuaTempDir = "LuaTmp/";
    public const string AppPrefix = "tabrin_";
    public const string AssetResDir = "Res";
    public const string AssetPartDir = "Part";

    /// <summary>The extension of every asset bundle and script package file.</summary>
    public const string ExtName = AssetBundle.Extension;

    /// <summary>The name of the engine's built-in asset folder.</summary>
    public const string AssetDir = AppPlatform.BuiltInAssetFolderName;

    private static AppConstValues S => ClientState.Current.AppConst;

    /// <summary>The script update address: the channel's answer the first time it is read (empty off
    /// Android); afterwards only a script changes it.</summary>
    public static string WebUrl
    {
        get => S.WebUrl ??= ThirdPtfMgr.Instance.GetWebUrl();
        set => S.WebUrl = value ?? "";
    }

    public static string UserId { get => S.UserId; set => S.UserId = value; }
    public static int SocketPort { get => S.SocketPort; set => S.SocketPort = value; }
    public static string SocketAddress { get => S.SocketAddress; set => S.SocketAddress = value; }

    public static string FrameworkRoot => AppPlatform.Current.DataPath + "/" + AppName;

    public static string GetBuildsDir() => "Builds";
    public static string GetBundleListName() => "BundleList";
    public static string GetLoadingSceneName() => "loading";
}

/// <summary>The values behind the changeable members of <see cref="AppConst"/>.</summary>
[Tabrin.Lua.LuaHide]
public sealed class AppConstValues
{
    /// <summary>None until first read or written.</summary>
    public string? WebUrl;
    public string UserId = "";
    public int SocketPort;
    public string SocketAddress = "";
}
