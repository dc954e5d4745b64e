using Tabrin.Client;
using Tabrin.Client.ResourceCore;
using Tabrin.Desktop.Options;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Update;

namespace Tabrin.Desktop;

/// <summary>
/// The client inside the program: the platform from the settings, the stand-in servers in-process on free
/// loopback ports (unless the settings name a script update server), and the client's start-up wiring
/// pointed at them. Disposing stops the servers and writes the preferences.
/// </summary>
internal sealed class DesktopClient : IDisposable
{
    /// <summary>How long a headless frame waits at most for replies in flight.</summary>
    public static readonly TimeSpan HeadlessIoWait = TimeSpan.FromMilliseconds(50);

    private readonly LocalServerHost? _servers;

    private DesktopClient(LocalServerHost? servers) => _servers = servers;

    /// <summary>Whether this run has no window (demo scenes then drive themselves).</summary>
    public static bool Headless { get; private set; }

    public static DesktopClient Start(ProgramSettings settings)
    {
        Headless = settings.Headless;
        var appData = Path.GetFullPath(settings.Get(SettingKeys.ContentRoot) ?? Path.Combine(AppContext.BaseDirectory, "content"));
        var platform = InstallPlatform(settings.Platform == "desktop" ? PlatformKind.Other : PlatformKind.Android, settings.DataDirectory, appData);
        ClientStartup.RegisterComponents();
        ComponentTypes.RegisterAssembly(typeof(DesktopClient).Assembly);
        BundleSceneSource.Install();

        var client = ClientSettings.From(settings.Values);
        // The stand-in channel and the local web service share one key per run: the channel signs its
        // logins with it and the web service accepts only what it signed.
        var channelKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        LocalServerHost? servers = null;
        if (client.ScriptUpdateUrl.Length == 0)
        {
            // The build leaves the update server's files beside the program; without them the server's own folder serves.
            var built = Path.Combine(AppContext.BaseDirectory, "update");
            servers = LocalServerHost.StartAsync(new LocalServerSettings
            {
                DataFolder = Path.Combine(settings.DataDirectory, "localserver"),
                UpdateRoot = Directory.Exists(built) ? built : null,
                StartGameServer = true,
                HeartbeatSkew = TimeSpan.FromMilliseconds(settings.GetDouble(SettingKeys.ServerHeartbeatSkew, 0)),
                DropAfterLogin = Seconds(settings, SettingKeys.ServerDropAfterLogin),
                RefuseReconnectsFor = Seconds(settings, SettingKeys.ServerRefuseReconnects) ?? TimeSpan.Zero,
                DemoRental = Seconds(settings, SettingKeys.ServerDemoRental),
                ChannelCredentialKey = channelKey,
            }).GetAwaiter().GetResult();
            client = client with
            {
                ScriptUpdateUrl = servers.Update.ScriptBaseAddress.ToString(),
                AppUpdateRoot = client.AppUpdateRoot.Length > 0 ? client.AppUpdateRoot : servers.Update.AppServerRootAddress,
                WebServiceUrl = client.WebServiceUrl.Length > 0 ? client.WebServiceUrl : servers.Web.BaseAddress.ToString(),
                ServerListHost = client.ServerListHost.Length > 0 ? client.ServerListHost : servers.ServerList.BaseAddress.Host,
                ServerListPort = client.ServerListHost.Length > 0 ? client.ServerListPort : servers.ServerList.BaseAddress.Port,
            };
        }
        ClientStartup.Install(new ClientServices(
            platform,
            new StandInChannelSdk(new ChannelSdkSettings
            {
                ScriptUpdateUrl = client.ScriptUpdateUrl,
                ChannelFolder = client.ChannelFolder,
                CredentialKey = channelKey,
            }.With(settings.Values)),
            new FileCredentialStore(platform.PersistentDataPath),
            client));
        if (servers != null) PublishBuiltInRelease(servers);
        return new DesktopClient(servers);
    }

    private static TimeSpan? Seconds(ProgramSettings settings, string key) =>
        settings.GetDouble(key, 0) is > 0 and var s ? TimeSpan.FromSeconds(s) : null;

    /// <summary>The platform as the settings name it, with the persistent data (preferences, the local data
    /// directory) in <paramref name="persistentDataPath"/> and the application's own data (resources, the
    /// built-in asset folder) in <paramref name="applicationDataPath"/>; the engine's storage opened over them.</summary>
    internal static IPlatformInfo InstallPlatform(PlatformKind platform, string persistentDataPath, string applicationDataPath)
    {
        var info = new DesktopPlatformInfo(new PlatformSettings
        {
            Platform = platform,
            PersistentDataPath = persistentDataPath,
            DataPath = applicationDataPath,
        });
        // The application's quit (after a failed update, or the platform's exit) ends the frame loop.
        info.QuitRequested += () => EngineRuntime.MainThreadQueue.Post(() => EngineRuntime.Loop.RequestQuit());
        AppPlatform.Current = info;
        Resources.Folder = new ResourceFolder(Path.Combine(info.DataPath, Resources.FolderName));
        PlayerPrefs.Open(info.PersistentDataPath);
        return info;
    }

    // The application version file the client reads at start: the built-in version, so no update is due.
    private static void PublishBuiltInRelease(LocalServerHost servers)
    {
        var record = GameVersionInfo.Load(GameVersionInfo.ResourcePrefix + LuaConst.osDir);
        if (record == null) return;
        try
        {
            servers.Update.PublishApplication(new AppRelease(record._strGameName, record._strPlatform,
                ThirdPtfMgr.Instance.GetThirdPlatDir(), record._strVersion));
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"local server: the application release could not be published: {e.Message}");
        }
    }

    private bool _disposed;

    /// <summary>Writes the preferences and stops the local servers; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        PlayerPrefs.Flush();
        _servers?.Dispose();
    }
}
