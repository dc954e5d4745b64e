using Tabrin.Client;
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.Storage;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Http;
using Tabrin.LocalServer.Update;
using Tabrin.Pack;
using Tabrin.Tests.Shared;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>
/// An installed client against the local update server: the stand-in scripts packed into the application
/// package and published as the server's script version, the version record pointing at the server, the
/// platform's road to the script update address, a fresh engine on a headless host whose frames wait for
/// replies in flight. Log lines are kept with the frame they were written in.
/// </summary>
public sealed class StartupFixture : IDisposable
{
    public const string BuiltIn = TestApp.ScriptVersion;
    public const string Channel = "kelvorna";
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly IDisposable _logSink;
    private readonly bool _oldConsole;
    private readonly List<(int Frame, string Text)> _lines = new();

    /// <param name="loginLoadTimeout">The post-login loading's time-out in game seconds.</param>
    public StartupFixture(PlatformKind platform = PlatformKind.Android, bool withGameServer = false, float loginLoadTimeout = 30f)
    {
        _loginLoadTimeout = loginLoadTimeout;
        _oldConsole = Log.ToConsole;
        Log.ToConsole = false;
        EngineRuntime.Reset();
        App = new TestApp(platform);
        Server = LocalServerHost.StartAsync(new LocalServerSettings
            {
                DataFolder = Path.Combine(App.Root, "server"), ChannelCredentialKey = ChannelKey, PasswordIterations = 1000,
                // Without a game server of its own, the server list names a loopback address nobody answers on.
                GameServer = withGameServer ? null : new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 8101),
                StartGameServer = withGameServer,
            })
            .GetAwaiter().GetResult();
        PlatformName = platform switch { PlatformKind.Android => "Android", PlatformKind.IPhonePlayer => "IOS", _ => "PC" };
        Files = ScriptPacker.Pack(RepoFolders.Scripts, Path.Combine(RepoFolders.Content, "scenes", "launch.scene"));
        ScriptPacker.WriteSet(App.ScriptFramework, Files);
        Server.Update.PublishScriptVersion(BuiltIn, Files);
        Channel_ = platform == PlatformKind.Android ? Channel : "google";
        PublishApplication(TestApp.AppVersion);
        // The record of the platform's own name: the host and the update manager both load it.
        App.WriteRecord(new GameVersionInfo
        {
            _strGameName = "tabrin", _strPlatform = PlatformName, _strThirdPlat = Channel, _strVersion = TestApp.AppVersion,
            _strBaseServerAddressesUrl = "https://update.invalid/app", _strPatchCRC = "", _strLuaVersion = BuiltIn,
        }, PlatformName);
        _logSink = Log.AddSink(e => { lock (_lines) _lines.Add((EngineRuntime.IsMainThread ? Time.FrameCount : -1, e.Text)); });
        NewEngine();
    }

    private readonly float _loginLoadTimeout;

    /// <summary>The key the stand-in channel and the local web service share.</summary>
    public static readonly byte[] ChannelKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

    public TestApp App { get; }

    /// <summary>The stand-in channel SDK of the current engine (it answers what it would ask at once).</summary>
    public StandInChannelSdk Sdk { get; private set; } = null!;
    public LocalServerHost Server { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public SortedDictionary<string, byte[]> Files { get; }
    private string Channel_ { get; }

    /// <summary>The platform's name in the version record's resource name and the update address.</summary>
    public string PlatformName { get; }

    /// <summary>The channel folder of the update address.</summary>
    public string ChannelFolder => Channel_;

    public UpdateService Update => Server.Update;
    public string ScriptBase => Update.ScriptBaseAddress.ToString();
    public LuaManager Lua => LuaManager.Instance;

    /// <summary>A fresh engine and managers over the same installation (a new start of the program).</summary>
    public void NewEngine()
    {
        LuaManager.Destory(); // quits the state and unloads its packages, as the end of a process does
        AssetBundle.UnloadAllAssetBundles(true);
        EngineRuntime.Reset();
        PlayerPrefs.Open(App.Persistent); // read back from disk, as a new process would
        Host = new HeadlessHost { PendingIoWait = TimeSpan.FromSeconds(2) };
        ContentLibrary.ContentRoot = RepoFolders.Content;
        ClientStartup.RegisterComponents();
        BundleSceneSource.Install();
        var settings = new ClientSettings
        {
            ScriptUpdateUrl = ScriptBase,
            ChannelFolder = Channel,
            AppUpdateRoot = Update.AppServerRootAddress,
            WebServiceUrl = Server.Web.BaseAddress.ToString(),
            ServerListHost = Server.ServerList.BaseAddress.Host,
            ServerListPort = Server.ServerList.BaseAddress.Port,
            LoginLoadTimeout = _loginLoadTimeout,
        };
        // The Android road runs against the desktop's stand-in channel SDK, as the program does.
        Sdk = new StandInChannelSdk(new ChannelSdkSettings
        {
            ScriptUpdateUrl = settings.ScriptUpdateUrl,
            ChannelFolder = settings.ChannelFolder,
            CredentialKey = ChannelKey,
            Answer = StandInAnswer.Confirm,
        });
        ClientStartup.Install(TestServices.Create(settings, Sdk, App.Credentials));
    }

    public void PublishApplication(string version) =>
        Update.PublishApplication(new AppRelease("tabrin", PlatformName, Channel_, version));

    public void PublishApplication(AppRelease release) => Update.PublishApplication(release);

    /// <summary>A release of this platform and channel.</summary>
    public AppRelease Release(string version) => new("tabrin", PlatformName, Channel_, version);

    /// <summary>The server folder of this platform's application files, ending in "/".</summary>
    public string AppFolder => $"app/tabrin/{PlatformName}/{Channel_}/";

    /// <summary>The path of the application version file on the server, for faults.</summary>
    public string AppVersionPath => AppFolder + "VerInfo.txt";

    /// <summary>Publishes a script version made of the built-in packages with some replaced.</summary>
    public void PublishScripts(string version, params (string Name, byte[] Bytes)[] replaced)
    {
        var files = new SortedDictionary<string, byte[]>(Files, StringComparer.Ordinal);
        foreach (var (name, bytes) in replaced) files[name] = bytes;
        Update.PublishScriptVersion(version, files);
    }

    /// <summary>Publishes a version in which every package changed: each stand-in script gets a line naming
    /// the version, and the misc helpers (boot) and the window manager (full list) set a global to it, so a
    /// test can tell which set a start runs. Returns the version's files.</summary>
    public SortedDictionary<string, byte[]> PublishWholeNewVersion(string version)
    {
        var copy = Path.Combine(App.Root, "scripts-" + version);
        foreach (var file in Directory.EnumerateFiles(RepoFolders.Scripts, "*.lua", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(RepoFolders.Scripts, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var marker = Path.GetFileName(file) switch
            {
                "functions.lua" => $"BootScriptsVersion = \"{version}\"\n",
                "UIManagerLua.lua" => $"UIManagerLua.scriptsVersion = \"{version}\"\n",
                _ => "",
            };
            // Before the module's closing "return", which must stay the last statement.
            var source = File.ReadAllText(file).TrimEnd();
            var end = source.LastIndexOf("\nreturn", StringComparison.Ordinal) + 1;
            File.WriteAllText(target, source[..end] + $"-- {version}\n" + marker + source[end..] + "\n");
        }
        var files = ScriptPacker.Pack(copy, Path.Combine(RepoFolders.Content, "scenes", "launch.scene"));
        Update.PublishScriptVersion(version, files);
        return files;
    }

    /// <summary>Every file of the local data directory but the log, by relative name.</summary>
    public SortedDictionary<string, byte[]> LocalFiles()
    {
        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(App.DataDir, "*", SearchOption.AllDirectories))
            result[Path.GetRelativePath(App.DataDir, file).Replace(Path.DirectorySeparatorChar, '/')] = File.ReadAllBytes(file);
        return result;
    }

    /// <summary>A changed boot package: the misc helpers with one more line.</summary>
    public static byte[] ChangedMiscPackage(string note)
    {
        var source = File.ReadAllText(Path.Combine(RepoFolders.Scripts, "misc", "functions.lua")) + "\n-- " + note + "\n";
        return new AssetBundleBuilder("lua_misc.tbundle").AddText("functions.lua", source).ToBytes();
    }

    /// <summary>The state after an earlier start: the built-in script set and its list in place, their version recorded.</summary>
    public void InstallExtracted()
    {
        foreach (var (name, bytes) in Files)
        {
            var path = Path.Combine(App.DataDir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        File.WriteAllText(Path.Combine(App.DataDir, "files.txt"), UpdateFiles.FileListText(Files));
        PlayerPrefs.SetString(LuaManager.ExtractedVersionKey, BuiltIn);
    }

    public static readonly HashSet<string> Lua_BootNames = LuaManager.BootPackageNames.Select(n => n + AppConst.ExtName).ToHashSet();

    public byte[] LocalFile(string name) => File.ReadAllBytes(Path.Combine(App.DataDir, name));

    /// <summary>Starts from the first scene, as the program does.</summary>
    public void StartFromFirstScene() => SceneManager.LoadScene(ClientStartup.FirstSceneName);

    /// <summary>True once the boot scripts have had their first call.</summary>
    public bool BootScriptsCalled =>
        LuaManager.GetInstanceRef() is { } host && host.State is { } s && s.GetGlobal("BootUpdate.finishFlg") is true;

    /// <summary>Runs frames until the condition holds, within a bounded real time.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && clock.Elapsed < Bound; i++)
        {
            if (condition()) return true;
            Host.RunFrames(1);
            // A condition that waits on a socket or a web request: past the first frames, let the wall
            // clock catch up so a loaded machine's slow reply still lands within the frame budget.
            if (i >= 100) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames until the condition holds, each frame waiting a millisecond so that the game time
    /// does not run ahead of sockets; bounded by 30 s of wall time.</summary>
    public bool PumpWithSockets(Func<bool> condition, int maxFrames = 20_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && clock.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            if (condition()) return true;
            Host.RunFrames(1);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames until the start has failed (the retry waits) or the boot scripts ran.</summary>
    public void RunUntilSettled() => RunUntil(() => BootScriptsCalled || LuaManager.GetInstanceRef()?.IsWaitingForRetry == true);

    public IReadOnlyList<(int Frame, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Logged(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The first line containing the fragment, with its frame; fails when there is none.</summary>
    public (int Index, int Frame) Find(string fragment)
    {
        var lines = Lines;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Text.Contains(fragment, StringComparison.Ordinal)) return (i, lines[i].Frame);
        throw new Xunit.Sdk.XunitException($"no log line contains \"{fragment}\"");
    }

    public IReadOnlyList<RequestRecord> Requests => Update.Requests.Entries;

    public IEnumerable<RequestRecord> RequestsUnder(string prefix) => Requests.Where(r => r.Path.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        LuaManager.GetInstanceRef()?.State?.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        EngineRuntime.Reset();
        _logSink.Dispose();
        Server.Dispose();
        App.Dispose();
        Log.ToConsole = _oldConsole;
    }
}
