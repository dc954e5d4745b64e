using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Scenes;

namespace Tabrin.Client;

/// <summary>The client's settings that the program passes in (from its settings file and command line).</summary>
public sealed record ClientSettings
{
    public const string ScriptUpdateUrlKey = "script-update-url";
    public const string ChannelFolderKey = "channel-folder";
    public const string AppUpdateRootKey = "app-update-root";

    /// <summary>The script update address the channel SDK names ("VerInfo.txt" and the version folders below it).</summary>
    public string ScriptUpdateUrl { get; init; } = "";

    /// <summary>The channel's folder on the update server.</summary>
    public string ChannelFolder { get; init; } = ChannelSdkSettings.DefaultChannelFolder;

    /// <summary>The application update server's root; empty keeps the built-in version record's.</summary>
    public string AppUpdateRoot { get; init; } = "";

    /// <summary>Settings from "key = value" pairs; unknown keys are left to others.</summary>
    public static ClientSettings From(IReadOnlyDictionary<string, string> values)
    {
        string Get(string key, string fallback) => values.TryGetValue(key, out var v) ? v.Trim() : fallback;
        var defaults = new ClientSettings();
        return new ClientSettings
        {
            ScriptUpdateUrl = WithSlash(Get(ScriptUpdateUrlKey, defaults.ScriptUpdateUrl)),
            ChannelFolder = Get(ChannelFolderKey, defaults.ChannelFolder),
            AppUpdateRoot = Get(AppUpdateRootKey, defaults.AppUpdateRoot).TrimEnd('/'),
        };
    }

    internal static string WithSlash(string url) => url.Length == 0 || url.EndsWith('/') ? url : url + "/";
}

/// <summary>
/// Brings the client up inside a host: registers the client's components for content files, installs the
/// stand-in channel SDK with the settings' addresses, lets scene loads find scenes in loaded packages, and
/// loads the first scene.
/// </summary>
public static class ClientStartup
{
    public const string FirstSceneName = "first";

    /// <summary>Registers every concrete component type of the client under its own name.</summary>
    public static void RegisterComponents() => ComponentTypes.RegisterAssembly(typeof(ClientStartup).Assembly);

    /// <summary>Installs the settings: the channel SDK's answers and the application update root.</summary>
    public static void Configure(ClientSettings settings)
    {
        JavaBridge.Current = new StandInChannelSdk(new ChannelSdkSettings
        {
            ScriptUpdateUrl = settings.ScriptUpdateUrl,
            ChannelFolder = settings.ChannelFolder,
        });
        GameVersionInfo.BaseServerAddressOverride = settings.AppUpdateRoot.Length > 0 ? settings.AppUpdateRoot : null;
        Log.Info($"client: script update address {(settings.ScriptUpdateUrl.Length > 0 ? settings.ScriptUpdateUrl : "(none)")}, channel {settings.ChannelFolder}"
                 + (settings.AppUpdateRoot.Length > 0 ? $", application update root {settings.AppUpdateRoot}" : ""));
    }

    /// <summary>Everything above, then the first scene (loaded at the end of the current frame).</summary>
    public static void Start(ClientSettings settings)
    {
        RegisterComponents();
        Configure(settings);
        BundleSceneSource.Install();
        SceneManager.LoadScene(FirstSceneName);
    }
}
