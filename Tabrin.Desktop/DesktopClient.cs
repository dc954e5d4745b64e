using Tabrin.Client;
using Tabrin.Client.ResourceCore;
using Tabrin.Desktop.Options;
using Tabrin.Engine.Diagnostics;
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

    public static DesktopClient Start(ProgramSettings settings)
    {
        var appData = Path.GetFullPath(settings.Get(SettingKeys.ContentRoot) ?? Path.Combine(AppContext.BaseDirectory, "content"));
        ClientStartup.InstallPlatform(settings.Platform == "desktop" ? PlatformKind.Other : PlatformKind.Android, settings.DataDirectory, appData);
        ClientStartup.RegisterComponents();
        BundleSceneSource.Install();

        var client = ClientSettings.From(settings.Values);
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
        ClientStartup.Configure(client);
        if (servers != null) PublishBuiltInRelease(servers);
        return new DesktopClient(servers);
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
