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
using Tabrin.LocalServer.Http;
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

    /// <summary>The in-process local servers of this run, when it started them (demo scenes read their stores).</summary>
    public static LocalServerHost? Servers { get; private set; }

    /// <summary>Whether this run has no window (demo scenes then drive themselves).</summary>
    public static bool Headless { get; private set; }

    public static DesktopClient Start(ProgramSettings settings)
    {
        Headless = settings.Headless;
        var appData = Path.GetFullPath(settings.Get(SettingKeys.ContentRoot) ?? Path.Combine(AppContext.BaseDirectory, "content"));
        var kind = settings.Platform switch
        {
            "desktop" => PlatformKind.Other,
            "ios" => PlatformKind.IPhonePlayer,
            _ => PlatformKind.Android,
        };
        var platform = InstallPlatform(kind, settings.DataDirectory, appData);
        ClientStartup.RegisterComponents();
        ComponentTypes.RegisterAssembly(typeof(DesktopClient).Assembly);
        BundleSceneSource.Install();

        var client = ClientSettings.From(settings.Values);
        // The stand-in channel and the local web service share one key per run: the channel signs its
        // logins with it and the web service accepts only what it signed.
        var channelKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        // The stand-in store signs its receipts with another key of the run, which the web service checks.
        var storeKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        LocalServerHost? servers = null;
        if (client.ScriptUpdateUrl.Length == 0)
        {
            // The build leaves the update server's files beside the program; without them the server's own folder serves.
            var built = Path.Combine(AppContext.BaseDirectory, "update");
            if (settings.Get(SettingKeys.GameSeed) is { } seedText && !long.TryParse(seedText, out _))
                Log.Warning($"setting {SettingKeys.GameSeed}: '{seedText}' is not a whole number; the tables take a new seed");
            servers = LocalServerHost.StartAsync(new LocalServerSettings
            {
                DataFolder = Path.Combine(settings.DataDirectory, "localserver"),
                UpdateRoot = Directory.Exists(built) ? built : null,
                GameSeed = long.TryParse(settings.Get(SettingKeys.GameSeed), out var seed) ? seed : null,
                GameBots = Math.Clamp(settings.GetInt(SettingKeys.GameBots, 2), 0, 3),
                GameBirdRate = Math.Clamp(settings.GetDouble(SettingKeys.GameBirdRate, 1), 0.1, 20),
                StartGameServer = true,
                HeartbeatSkew = TimeSpan.FromMilliseconds(settings.GetDouble(SettingKeys.ServerHeartbeatSkew, 0)),
                DropAfterLogin = Seconds(settings, SettingKeys.ServerDropAfterLogin),
                RefuseReconnectsFor = Seconds(settings, SettingKeys.ServerRefuseReconnects) ?? TimeSpan.Zero,
                DemoRental = Seconds(settings, SettingKeys.ServerDemoRental),
                WelcomeMail = settings.GetBool(SettingKeys.ServerWelcomeMail, true),
                GuestVipLevel = Math.Clamp(settings.GetInt(SettingKeys.ServerGuestVip, 1), 0, 99),
                GiftShopConfigFaults = Math.Max(-1, settings.GetInt(SettingKeys.ServerGiftShopFaults, 0)),
                DoubleActivity = settings.GetBool(SettingKeys.ServerDoubleActivity, false),
                ChannelCredentialKey = channelKey,
                StoreReceiptKey = storeKey,
                PaymentSettleDelay = TimeSpan.FromSeconds(Math.Clamp(settings.GetDouble(SettingKeys.PaymentSettle, 3), 0, 600)),
                VipDemoRooms = Math.Clamp(settings.GetInt(SettingKeys.VipDemoRooms, 3), 0, 12),
                VipRoomIdle = TimeSpan.FromSeconds(Math.Clamp(settings.GetDouble(SettingKeys.VipRoomIdle, 300), 1, 86_400)),
            }).GetAwaiter().GetResult();
            Servers = servers;
            client = client with
            {
                ScriptUpdateUrl = servers.Update.ScriptBaseAddress.ToString(),
                AppUpdateRoot = client.AppUpdateRoot.Length > 0 ? client.AppUpdateRoot : servers.Update.AppServerRootAddress,
                WebServiceUrl = client.WebServiceUrl.Length > 0 ? client.WebServiceUrl : servers.Web.BaseAddress.ToString(),
                ServerListHost = client.ServerListHost.Length > 0 ? client.ServerListHost : servers.ServerList.BaseAddress.Host,
                ServerListPort = client.ServerListHost.Length > 0 ? client.ServerListPort : servers.ServerList.BaseAddress.Port,
            };
        }
        var sdk = new ChannelSdkSettings
        {
            ScriptUpdateUrl = client.ScriptUpdateUrl,
            ChannelFolder = client.ChannelFolder,
            CredentialKey = channelKey,
            PaymentNoticeUrl = servers != null ? new Uri(servers.Web.BaseAddress, Tabrin.LocalServer.Web.WebService.StandInPayPath).ToString() : "",
        }.With(settings.Values);
        var state = ClientStartup.Install(new ClientServices(
            platform,
            new StandInChannelSdk(sdk),
            new FileCredentialStore(platform.PersistentDataPath),
            client));
        // The phone's store as the desktop plays it; on iOS the purchases go through it.
        if (kind == PlatformKind.IPhonePlayer) state.PurchasingStore = new StandInStore(servers != null ? storeKey : [], sdk.Answer);
        if (servers != null) PublishRelease(servers, settings);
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

    /// <summary>Default size of the stand-in package the local update server offers.</summary>
    public const int DefaultPackageSize = 6 * 1024 * 1024;

    // The application release the client reads at start, for the record of its own platform: by default the
    // built-in version, so no update is due; with an offered version a stand-in package of the set size.
    private static void PublishRelease(LocalServerHost servers, ProgramSettings settings)
    {
        var record = GameVersionInfo.Load(GameVersionInfo.ResourcePrefix + FS.GetPlatform());
        if (record == null) return;
        var version = settings.Get(SettingKeys.OfferVersion) ?? record._strVersion;
        var size = Math.Clamp(settings.GetInt(SettingKeys.PackageSize, DefaultPackageSize), 1, 512 * 1024 * 1024);
        servers.Update.PackageBytesPerSecond = Math.Max(0, settings.GetInt(SettingKeys.PackageThrottle, 0));
        try
        {
            var offered = version != record._strVersion;
            servers.Update.PublishApplication(new AppRelease(record._strGameName, record._strPlatform,
                ThirdPtfMgr.Instance.GetThirdPlatDir(), version)
            {
                Package = offered ? StandInPackage(version, size) : null,
                Notes = offered ? ReleaseNotes(version) : "",
            });
            if (settings.Get(SettingKeys.PackageFault) is { } fault)
                AddPackageFault(servers, $"app/{record._strGameName}/{record._strPlatform}/{ThirdPtfMgr.Instance.GetThirdPlatDir()}/{record._strGameName}_{version}.apk", fault, size);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"local server: the application release could not be published: {e.Message}");
        }
    }

    // A fault of every package request, to show the failure dialog by hand.
    private static void AddPackageFault(LocalServerHost servers, string path, string fault, int size)
    {
        FaultKind? kind = fault switch
        {
            "404" => FaultKind.NotFound,
            "close" => FaultKind.CloseAfterBytes,
            "wrongbytes" => FaultKind.WrongBytes,
            "nolength" => FaultKind.NoContentLength,
            _ => null,
        };
        if (kind == null)
        {
            Log.Error($"setting {SettingKeys.PackageFault}: \"{fault}\" is none of 404, close, wrongbytes, nolength; no fault");
            return;
        }
        servers.Update.Faults.Add(new FaultRule(kind.Value, path) { Times = 0, ByteCount = size / 3 });
    }

    /// <summary>A stand-in application package: a line naming it, then seeded bytes up to the size.</summary>
    internal static byte[] StandInPackage(string version, int size)
    {
        var bytes = new byte[size];
        new Random(version.Aggregate(17, (h, c) => unchecked(h * 31 + c)) & 0x7fffffff).NextBytes(bytes);
        var head = System.Text.Encoding.ASCII.GetBytes($"TABRIN STAND-IN PACKAGE {version}\n");
        Array.Copy(head, bytes, Math.Min(head.Length, size));
        return bytes;
    }

    private static string ReleaseNotes(string version) =>
        $"v{version} 更新内容：\n1. 新增金龙宝藏活动，击落金龙可获得额外奖励\n2. 优化炮台切换手感与鸟群路径\n3. 修复部分机型上的显示问题\n4. 提升网络不稳定时的重连速度";

    private bool _disposed;

    /// <summary>Writes the preferences, closes the game socket and stops the local servers; a second call does
    /// nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        PlayerPrefs.Flush();
        // Our own close first: otherwise the in-process game server going away reads as a lost connection.
        MgrNetWork.Instance.DisConnect(true);
        _servers?.Dispose();
    }
}
