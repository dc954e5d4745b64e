namespace Tabrin.Engine.Platform;

/// <summary>Facts about the device and the application's folders, and the few device actions the client
/// needs. One implementation per host; tests install fakes through <see cref="AppPlatform.Current"/>.</summary>
public interface IPlatformInfo
{
    PlatformKind Platform { get; }

    /// <summary>Writable folder that survives restarts and updates (preferences, downloads, logs).</summary>
    string PersistentDataPath { get; }

    /// <summary>The application's own read-only data folder.</summary>
    string DataPath { get; }

    /// <summary>The built-in asset folder shipped with the application, read as plain files.</summary>
    string StreamingAssetsPath { get; }

    string DeviceModel { get; }

    /// <summary>Stable per device and installation; never the raw hardware identifier.</summary>
    string DeviceUniqueIdentifier { get; }

    NetworkReachability InternetReachability { get; }

    string GetClipboard();
    void SetClipboard(string text);

    /// <summary>Asks the host to end the program; the host handles <see cref="QuitRequested"/>.</summary>
    void Quit();
    event Action? QuitRequested;

    /// <summary>Opens an http or https address in the system browser. Any other address is refused,
    /// logged, and false is returned.</summary>
    bool OpenUrl(string url);
}
