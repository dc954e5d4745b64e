using Tabrin.Client;
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;

namespace Tabrin.Tests.Shared;

/// <summary>
/// An installed application in a temporary folder: the application data folder with its resources (the
/// built-in version record), the persistent data folder with the preferences, the platform, and a fresh client
/// state over a recording Java side and credentials in memory. Deleted on dispose.
/// </summary>
public sealed class TestApp : IDisposable
{
    public const string ScriptVersion = "1.0.0";
    public const string AppVersion = "1.2.3";

    private readonly IPlatformInfo _oldPlatform;

    public TestApp(PlatformKind platform = PlatformKind.Android, bool withRecord = true, ClientSettings? settings = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "tabrin-app-" + Guid.NewGuid().ToString("N"));
        AppData = Path.Combine(Root, "app");
        Persistent = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Path.Combine(AppData, Resources.FolderName));
        Directory.CreateDirectory(Persistent);
        _oldPlatform = AppPlatform.Current;
        UsePlatform(platform);
        Resources.Folder = new ResourceFolder(Path.Combine(AppData, Resources.FolderName));
        PlayerPrefs.Open(Persistent);
        Java = new RecordingJavaBridge();
        TestServices.Install(settings, Java, Credentials);
        if (withRecord) WriteRecord(new GameVersionInfo
        {
            _strGameName = "tabrin", _strPlatform = "Android", _strThirdPlat = "kelvorna", _strVersion = AppVersion,
            _strBaseServerAddressesUrl = "http://127.0.0.1:9/app", _strPatchCRC = "", _strLuaVersion = ScriptVersion,
        });
    }

    /// <summary>Makes the engine behave as another platform, with the same folders. Addresses the client
    /// opens in the browser are recorded in <see cref="Opened"/>, never launched.</summary>
    public void UsePlatform(PlatformKind platform, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork) =>
        AppPlatform.Current = new DesktopPlatformInfo(new PlatformSettings
        {
            Platform = platform,
            PersistentDataPath = Persistent,
            DataPath = AppData,
            Reachability = reachability,
            UrlLauncher = uri => { lock (_opened) _opened.Add(uri.ToString()); },
        });

    private readonly List<string> _opened = new();

    /// <summary>Every address opened in the browser or store, oldest first.</summary>
    public IReadOnlyList<string> Opened
    {
        get { lock (_opened) return _opened.ToArray(); }
    }

    public string Root { get; }
    public string AppData { get; }
    public string Persistent { get; }
    public RecordingJavaBridge Java { get; }
    public MemoryCredentialStore Credentials { get; } = new();

    /// <summary>The local data directory, ending in "/".</summary>
    public string DataDir => LocalPaths.DataPath;

    /// <summary>The application package's script folder (the built-in asset folder's "ScriptFramework").</summary>
    public string ScriptFramework => Path.Combine(AppData, AppPlatform.BuiltInAssetFolderName, "ScriptFramework");

    public void WriteRecord(GameVersionInfo record, string platformName = "Android") =>
        WriteResource(GameVersionInfo.ResourcePrefix + platformName + ".json", JsonCodec.ToJson(record));

    public void WriteResource(string fileName, string text)
    {
        File.WriteAllText(Path.Combine(AppData, Resources.FolderName, fileName), text);
        Resources.Folder.ClearCache();
    }

    public void Dispose()
    {
        AppPlatform.Current = _oldPlatform;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
