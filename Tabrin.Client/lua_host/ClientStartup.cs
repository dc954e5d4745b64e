using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Scenes;

namespace Tabrin.Client;

/// <summary>The client's settings that the program passes in (from its settings file and command line).</summary>
public sealed record ClientSettings
{
    public const string ScriptUpdateUrlKey = "update.scriptUrl";
    public const string ChannelFolderKey = "update.channel";
    public const string AppUpdateRootKey = "update.appRoot";
    public const string WebServiceUrlKey = "web.url";
    public const string ServerListHostKey = "serverlist.host";
    public const string ServerListPortKey = "serverlist.port";
    public const string CardGameUrlKey = "web.cardGameUrl";
    public const string AutoFireKey = "battle.autoFire";
    public const string PayTestServerKey = "pay.testServer";
    public const string LoginTestReplyKey = "login.testReply";
    public const string LoginLoadTimeoutKey = "login.loadTimeout";

    /// <summary>The script update address the channel SDK names ("VerInfo.txt" and the version folders below it).</summary>
    public string ScriptUpdateUrl { get; init; } = "";

    /// <summary>The channel's folder on the update server.</summary>
    public string ChannelFolder { get; init; } = ChannelSdkSettings.DefaultChannelFolder;

    /// <summary>The application update server's root; empty keeps the built-in version record's.</summary>
    public string AppUpdateRoot { get; init; } = "";

    /// <summary>The account and order web service's base address; empty keeps the built-in one.</summary>
    public string WebServiceUrl { get; init; } = "";

    /// <summary>The server-list service's host (no default) and port.</summary>
    public string ServerListHost { get; init; } = "";
    public int ServerListPort { get; init; } = MgrNetWork.ServerListDefaultPort;

    /// <summary>The card-game page's server (scheme, host, port; ends in "/"); empty: the card game is off.</summary>
    public string CardGameUrl { get; init; } = "";
    /// <summary>The practice table fires by itself at the nearest bird.</summary>
    public bool AutoFire { get; init; }

    /// <summary>The test deployment's server address: against it, channel "1000_0" pays by a simulated
    /// payment that only reports success. Empty (the default): never.</summary>
    public string PayTestServer { get; init; } = "";
    /// <summary>The test login reply the WeChat test login hands to the login handler; none by default.</summary>
    public string LoginTestReply { get; init; } = "";
    /// <summary>Game seconds the post-login loading may take to reach the hall before it gives up and
    /// returns to the login.</summary>
    public float LoginLoadTimeout { get; init; } = 30f;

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
            WebServiceUrl = WithSlash(Get(WebServiceUrlKey, defaults.WebServiceUrl)),
            ServerListHost = Get(ServerListHostKey, defaults.ServerListHost),
            ServerListPort = ReadPort(Get(ServerListPortKey, ""), defaults.ServerListPort),
            CardGameUrl = WithSlash(Get(CardGameUrlKey, defaults.CardGameUrl)),
            AutoFire = Get(AutoFireKey, "false").Equals("true", StringComparison.OrdinalIgnoreCase),
            PayTestServer = Get(PayTestServerKey, defaults.PayTestServer),
            LoginTestReply = Get(LoginTestReplyKey, defaults.LoginTestReply),
            LoginLoadTimeout = ReadSeconds(LoginLoadTimeoutKey, Get(LoginLoadTimeoutKey, ""), defaults.LoginLoadTimeout),
        };
    }

    private static float ReadSeconds(string key, string text, float fallback)
    {
        if (text.Length == 0) return fallback;
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 && float.IsFinite(s))
            return s;
        Log.Error($"setting {key}: \"{text}\" is not a number of seconds above 0; keeping {fallback}");
        return fallback;
    }

    private static int ReadPort(string text, int fallback)
    {
        if (text.Length == 0) return fallback;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
            return port;
        Log.Error($"setting {ServerListPortKey}: \"{text}\" is not a port; keeping {fallback}");
        return fallback;
    }

    /// <summary>
    /// When the settings name some servers and leave others to built-in defaults, the warning that says which
    /// addresses fall back and which settings to set (a setup pointed at one server rarely means the built-in
    /// placeholder for another); null when all or none are named.
    /// </summary>
    public string? FallbackWarning()
    {
        var named = new List<string>();
        var fallbacks = new List<string>();
        void Check(string value, string key, string fallback)
        {
            if (value.Length > 0) named.Add(key);
            else fallbacks.Add($"{fallback} (set {key})");
        }
        Check(ScriptUpdateUrl, ScriptUpdateUrlKey, "the script update has no address");
        Check(AppUpdateRoot, AppUpdateRootKey, "the application update uses the built-in version record's server");
        Check(WebServiceUrl, WebServiceUrlKey, $"the web service uses the built-in {MgrWebService.DefaultWebUrl}");
        Check(ServerListHost, ServerListHostKey, "the server list has no host");
        if (named.Count == 0 || fallbacks.Count == 0) return null;
        return $"settings name {string.Join(", ", named)} but not every server: {string.Join("; ", fallbacks)}";
    }

    internal static string WithSlash(string url) => url.Length == 0 || url.EndsWith('/') ? url : url + "/";
}

/// <summary>
/// Brings the client up inside a host: registers the client's components for content files, installs a
/// fresh client state over the services the host built (platform, Java side, credentials, settings), lets
/// scene loads find scenes in loaded packages, and loads the first scene. The host opens the engine's
/// storage (preferences, resource folder) over the platform's folders and handles the platform's quit.
/// </summary>
public static class ClientStartup
{
    public const string FirstSceneName = "first";

    /// <summary>Registers every concrete component type of the engine and the client under its own name.</summary>
    public static void RegisterComponents()
    {
        ComponentTypes.RegisterAssembly(typeof(Tabrin.Engine.Objects.GameObject).Assembly);
        ComponentTypes.RegisterAssembly(typeof(ClientStartup).Assembly);
        TweenContent.Register();
    }

    /// <summary>A fresh client state over the host's services; the settings take effect with it.</summary>
    public static ClientState Install(ClientServices services)
    {
        var state = ClientState.Install(services);
        var settings = services.Settings;
        if (settings.FallbackWarning() is { } warning) Log.Warning(warning);
        Log.Info($"client: script update address {(settings.ScriptUpdateUrl.Length > 0 ? settings.ScriptUpdateUrl : "(none)")}, channel {settings.ChannelFolder}"
                 + (settings.AppUpdateRoot.Length > 0 ? $", application update root {settings.AppUpdateRoot}" : ""));
        return state;
    }

    /// <summary>Everything above, then the first scene (loaded at the end of the current frame).</summary>
    public static void Start(ClientServices services)
    {
        RegisterComponents();
        Install(services);
        BundleSceneSource.Install();
        SceneManager.LoadScene(FirstSceneName);
    }
}
