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

    private static string? _webUrl;

    static AppConst() => SingletonRegistry.Register(() =>
    {
        _webUrl = null;
        UserId = "";
        SocketPort = 0;
        SocketAddress = "";
    });

    /// <summary>The script update address: the channel's answer the first time it is read (empty off
    /// Android); afterwards only a script changes it.</summary>
    public static string WebUrl
    {
        get => _webUrl ??= ThirdPtfMgr.Instance.GetWebUrl();
        set => _webUrl = value ?? "";
    }

    public static string UserId = "";
    public static int SocketPort;
    public static string SocketAddress = "";

    public static string FrameworkRoot => AppPlatform.Current.DataPath + "/" + AppName;

    public static string GetBuildsDir() => "Builds";
    public static string GetBundleListName() => "BundleList";
    public static string GetLoadingSceneName() => "loading";
}
